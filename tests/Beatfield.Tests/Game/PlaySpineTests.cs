using Beatfield.Game.frontend;
using Beatfield.Game.services;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Game;

public class PlaySpineTests
{
    [Fact]
    public void ASilentSongPlaysToItsEndAndHandsOverOneResult()
    {
        using var content = new TestContent().Song("beep", 6).Chart("beep", 0, TestContent.Taps(120, 1920, 2400, 2880));
        using var play = HeadlessPlay.Start(new PlayRequest { Song = "beep", ContentDirectory = content.ContentDirectory, DataDirectory = content.DataDirectory });
        var outcome = play.RunToEnd();
        Assert.Null(outcome.Failure);
        Assert.True(outcome.Finished);
        Assert.Equal(1u, outcome.PlayCount);
        Assert.InRange(outcome.Seconds, 5.4, 6.0);
    }
}
