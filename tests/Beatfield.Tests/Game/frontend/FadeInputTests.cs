/*
 * Checks that input is cut off from the moment a fade is requested until it lifts. Both tests
 * start a real play from a small generated song, pause it with Escape and quit to the song list.
 * One then clicks or presses a key under the cover, the other lifts a press that began before it.
 * HandInput holds the raw state, and Press and Click change it and run the frames that let the
 * game see it. The scene load count and the active scene then show whether anything got through.
 */
using System.Numerics;
using Beatfield.Game.frontend;
using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Game.frontend;

/// <summary>While the fade covers the play, nothing the player does reaches the screen under it: a click
/// on the pause menu or a key neither loads another scene nor resumes the music.</summary>
public class FadeInputTests : IDisposable
{
    private sealed class HandInput : IInputSource
    {
        public readonly RawInput State = new();

        public void Poll(RawInput into) => State.CopyTo(into);
    }

    // the middle of a pause-menu button, wherever the menu's layout puts it
    private static Vector2 Centre(HeadlessPlay play, string path)
    {
        // The rectangle is a top left corner and a size. It is read from the live scene, so the
        // menu must exist when this is called.
        var (tl, size) = play.Engine.Scenes.Find(path)!.GetComponent<UIElement>()!.Rect;
        return tl + size / 2f;
    }

    private readonly TestContent content = new();
    private readonly HandInput input = new();

    public FadeInputTests()
    {
        content.Song("beep", 8).Chart("beep", 0, TestContent.Taps(120, 1920, 2400, 2880));
    }

    public void Dispose() => content.Dispose();

    public enum UnderTheCover
    {
        ClickRetry,
        ClickQuitAgain,
        KeyR,
        KeyEscape,
        KeySpace,
    }

    /// <summary>
    /// One frame sees the key down and the next sees it up, so no key is left held for the steps
    /// that follow.
    /// </summary>
    private void Press(HeadlessPlay play, Key key)
    {
        input.State.Keys[(int)key] = true;
        play.RunFrame();
        input.State.Keys[(int)key] = false;
        play.RunFrame();
    }

    /// <summary>
    /// Takes a point rather than a control, so it can aim at a button that the cover keeps out of
    /// reach.
    /// </summary>
    private void Click(HeadlessPlay play, Vector2 at)
    {
        input.State.MousePosition = at;
        input.State.MouseLeftDown = true;
        play.RunFrame();
        input.State.MouseLeftDown = false;
        play.RunFrame();
    }

    [Theory]
    [InlineData(UnderTheCover.ClickRetry)]
    [InlineData(UnderTheCover.ClickQuitAgain)]
    [InlineData(UnderTheCover.KeyR)]
    [InlineData(UnderTheCover.KeyEscape)]
    [InlineData(UnderTheCover.KeySpace)]
    public void QuitsFadeTakesEveryClickAndKeyUntilTheSongListShows(UnderTheCover what)
    {
        using var play = HeadlessPlay.Start(new PlayRequest { Song = "beep", ContentDirectory = content.ContentDirectory, DataDirectory = content.DataDirectory });
        play.Host.Input = input;
        Assert.True(play.Host.RunUntil(() => play.Player is { MyTime: > 1f }, 600));
        var player = play.Player!;
        Press(play, Beatfield.Platform.Key.Escape);
        Assert.True(player.isForcePause);
        // Proves that both centres really hit their buttons while the menu is usable. Without
        // this, a click that merely missed would look like one stopped by the cover.
        Assert.Same(play.Engine.Scenes.Find("Canvas_option/Button_Quit")?.GetComponent<UIButton>(), play.Engine.ControlAt(Centre(play, "Canvas_option/Button_Quit")));
        Assert.Same(play.Engine.Scenes.Find("Canvas_option/Button_Retry")?.GetComponent<UIButton>(), play.Engine.ControlAt(Centre(play, "Canvas_option/Button_Retry")));

        var quitAt = Centre(play, "Canvas_option/Button_Quit");
        var retryAt = Centre(play, "Canvas_option/Button_Retry");
        Click(play, quitAt);
        Assert.True(TransitionSystem.instance!.sceneFlg);
        // Read after the quit request but before its scene loads, so the final count must be
        // exactly one higher: the quit's own load and no other.
        var loadsBefore = play.Engine.Scenes.LoadCount;
        switch (what)
        {
            case UnderTheCover.ClickRetry: Click(play, retryAt); break;
            case UnderTheCover.ClickQuitAgain: Click(play, quitAt); break;
            case UnderTheCover.KeyR: Press(play, Beatfield.Platform.Key.R); break;
            case UnderTheCover.KeyEscape: Press(play, Beatfield.Platform.Key.Escape); break;
            case UnderTheCover.KeySpace: Press(play, Beatfield.Platform.Key.Space); break;
        }

        var seen = new List<string>();
        for (var i = 0; i < 120 && TransitionSystem.instance.sceneFlg; i++)
        {
            // The music is checked only while the play scene is active, since the player belongs
            // to that scene.
            if (play.Engine.Scenes.ActiveScene!.name == SceneNames.RhythmGame)
                Assert.False(player.songChannel!.isPlaying, "the music resumed under the cover");
            play.RunFrame();
            var name = play.Engine.Scenes.ActiveScene!.name;
            if (seen.Count == 0 || seen[^1] != name) seen.Add(name);
        }
        Assert.False(TransitionSystem.instance.sceneFlg);
        // The play scene is still active during the first part of the fade, so it is filtered out.
        // What remains must be the song list alone.
        Assert.Equal(new[] { SceneNames.MusicSelect3 }, seen.Where(n => n != SceneNames.RhythmGame));
        Assert.Equal(loadsBefore + 1, play.Engine.Scenes.LoadCount);
        Assert.False(play.Engine.Input.Blocked);
    }

    [Fact]
    public void APressHeldWhenTheFadeStartsNeverEndsAsAClick()
    {
        using var play = HeadlessPlay.Start(new PlayRequest { Song = "beep", ContentDirectory = content.ContentDirectory, DataDirectory = content.DataDirectory });
        play.Host.Input = input;
        Assert.True(play.Host.RunUntil(() => play.Player is { MyTime: > 1f }, 600));
        Press(play, Beatfield.Platform.Key.Escape);
        // the finger rests on Retry while Q quits; it lifts under the cover
        input.State.MousePosition = Centre(play, "Canvas_option/Button_Retry");
        input.State.MouseLeftDown = true;
        // This frame lets the press begin on Retry before Q starts the fade. The release then
        // comes with the cover already down.
        play.RunFrame();
        Press(play, Beatfield.Platform.Key.Q);
        Assert.True(TransitionSystem.instance!.sceneFlg);
        input.State.MouseLeftDown = false;
        Assert.True(play.Host.RunUntil(() => !TransitionSystem.instance.sceneFlg, 120));
        Assert.Equal(SceneNames.MusicSelect3, play.Engine.Scenes.ActiveScene!.name);
        // Half a minute of play is not needed: a click that got through late would load the play
        // again within these 30 frames.
        play.Host.RunFrames(30);
        Assert.Equal(SceneNames.MusicSelect3, play.Engine.Scenes.ActiveScene!.name);
    }
}
