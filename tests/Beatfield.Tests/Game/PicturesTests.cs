using Beatfield.Game.frontend;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Game;

public class PicturesTests
{
    [Fact]
    public void PicturesMadeByCodeAreRegisteredOnceAtStartNotByEveryPlay()
    {
        // a renderer makes every newly registered picture at once: one registered by a play would be made mid-song
        using var content = new TestContent().Song("beep", 3).Chart("beep", 0, TestContent.Taps(120, 1920));
        using var play = HeadlessPlay.Start(new PlayRequest { Song = "beep", ContentDirectory = content.ContentDirectory, DataDirectory = content.DataDirectory });
        var atStart = play.Engine.Textures.Version;
        Assert.True(atStart > 0);
        Assert.True(play.Engine.Textures.TryGet("gen:fx/label_perfect", out _));
        for (var i = 0; i < 600 && play.Player is null; i++) play.RunFrame();
        Assert.NotNull(play.Player);
        play.Player!.pressRetryButton();
        for (var i = 0; i < 600 && play.Player is not { IsFirstStart: false }; i++) play.RunFrame();
        Assert.Equal(atStart, play.Engine.Textures.Version);
    }
}
