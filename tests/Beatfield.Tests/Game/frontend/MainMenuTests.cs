/*
 * Drives the real game through MenuGame, which boots to the song list over small mission and text
 * lists, so each test loads the main menu itself. Input goes in as clicks and keys through the
 * driver or as direct calls on the menu component. Results are read from the popup, the transition
 * flag, the scene load count and the log. Game time passes only while the driver runs frames, so a
 * check straight after a press sees the state before the fade has finished.
 */
using System.Numerics;
using Beatfield.Game.frontend;
using Beatfield.Game.services;
using Beatfield.Platform;
using M = Beatfield.Game.scenes.MainMenuPaths;

namespace Beatfield.Tests.Game.frontend;

/// <summary>The main menu, loaded directly: its music, the notices as it opens, its polygon buttons and
/// when they take no press.</summary>
public class MainMenuTests
{
    private static bool MenuMusic(MenuGame g) => g.Game.isBGMPlaying(GameSystem.AUDIO_SOURCE_SET.BGM_01);

    [Fact]
    public void FromAnotherSceneTheMenuMusicStartsAtOnceAndAfterTheTitlesSlowFadeAfterAMoment()
    {
        // The first load comes from the song list with titleSceneFlg untouched, which gives the
        // immediate start; the second load sets the flag to get the delayed one.
        using var g = new MenuGame();
        g.Load("MainMenu");
        Assert.True(MenuMusic(g));
        Assert.Equal(1f, g.Game.audioSource[1].volume, 3);

        // Stopped by hand, or the music of the first load could still be playing and the silence
        // expected below would prove nothing.
        g.Game.audioSource[1].Stop();
        g.Load("MusicSelect3");
        TransitionSystem.instance!.titleSceneFlg = true; // as the title's slow fade leaves it
        g.Load("MainMenu");
        // The two waits bracket the delayed start: still silent 1.1 seconds after the load,
        // playing by 1.25 seconds.
        g.Driver.RunSeconds(1.1);
        Assert.False(MenuMusic(g));
        g.Driver.RunSeconds(0.15);
        Assert.True(MenuMusic(g));
    }

    [Fact]
    public void OpeningTheMenuJudgesTheMissionsAndAnnouncesTheUnshownOnes()
    {
        using var g = new MenuGame();
        // The mission states follow the mission list after a frame, so they need one before the
        // menu judges them.
        g.Driver.Frame();
        g.User.UserResultList.Add(new Beatfield.Game.records.UserInfoSystem.Result("abc", 0, 3, g.User.CurrentSolt + 91000, g.User.CurrentSolt, 10, "2026/12/24", 1, false, false));
        g.Load("MainMenu");
        Assert.True(g.Popup.IsOpen);
        // One result on abc clears 101 (any song), 103 (grade A, any song) and 205 (grade C on
        // abc). Missions 102 and 301 ask for Difficulty 1 and 206 for xyz, so they stay out. The
        // window starts with the text of 101, the first in the list.
        Assert.Equal(new uint[] { 101, 103, 205 }, g.Popup.untreatedList);
        Assert.Equal("First clear", g.Text(Beatfield.Game.scenes.NoticePopupPaths.TextPopupTitle));
    }

    [Fact]
    public void PlayFadesToTheSongListWithTheButtonSound()
    {
        using var g = new MenuGame();
        g.Load("MainMenu");
        g.Driver.Click(M.ButtonGamePlay);
        Assert.True(g.Game.isSePlaying());
        Assert.True(TransitionSystem.instance!.sceneFlg);
        g.Driver.RunUntilScene("MusicSelect3");
    }

    [Fact]
    public void AboutOpensHowToPlayAndTheMenuButtonThePopupMenu()
    {
        using var g = new MenuGame();
        g.Load("MainMenu");
        g.Driver.Click(M.ButtonAbout);
        Assert.Equal(Beatfield.Game.scenes.NoticePopupPaths.TutorialPopup, g.ActivePage);
        Assert.Equal("遊び方", g.Text(Beatfield.Game.scenes.NoticePopupPaths.Caption));
        // Gives the window time to open before Esc, and the wait after it lets the window close
        // before IsOpen is read.
        g.Driver.RunSeconds(1);
        g.Driver.PressKey(Key.Escape);
        g.Driver.RunSeconds(1);
        Assert.False(g.Popup.IsOpen);
        Assert.Equal("MainMenu", g.Engine.Scenes.ActiveScene!.name); // Esc answered the window, not the menu
    }

    [Fact]
    public void TheButtonsTakeNoPressWhileANoticeIsOpenOrAFadeRuns()
    {
        using var g = new MenuGame();
        g.Load("MainMenu");
        var menu = g.Engine.Scenes.Find("MainMenu")!.GetComponent<MainMenu>()!;
        // Taken before the window opens, so the click below lands where the button was seen.
        var play = g.Driver.PointOf(M.ButtonGamePlay);

        g.Popup.pushHelpButton();
        g.Driver.Frame();
        g.Driver.ClickAt(play); // on the window's catcher
        // Calls the component directly, past the hit test, so the menu's own refusal is tested and
        // not just the window covering the button.
        menu.pushButton(M.ButtonGamePlay); // and even a press that got through
        Assert.False(TransitionSystem.instance!.sceneFlg);
        g.Driver.RunSeconds(1);
        g.Popup.pushOKButton();
        g.Driver.Frame();
        menu.pushButton(M.ButtonGamePlay); // still closing
        Assert.False(TransitionSystem.instance.sceneFlg);
        g.Driver.RunSeconds(1);

        TransitionSystem.instance.startTrantision("MainMenu");
        // Read while the fade is running and before its load, so exactly one more load is the
        // fade's own; a press that got through would add another or open the window.
        var loads = g.Engine.Scenes.LoadCount;
        menu.pushButton(M.ButtonLibrary);
        menu.pushButton(M.ButtonAbout);
        Assert.False(g.Popup.IsOpen);
        g.Driver.RunUntilScene("MainMenu");
        g.Driver.RunSeconds(1);
        Assert.Equal(loads + 1, g.Engine.Scenes.LoadCount);
    }

    [Fact]
    public void AButtonIsPressedOnItsSlantedOutlineNotOnTheCornersOfItsRectangle()
    {
        using var g = new MenuGame();
        g.Load("MainMenu");
        var button = g.Driver.Find(M.ButtonGamePlay).GetComponent<UIButton>()!;
        var (topLeft, size) = button.Rect;
        // Both points lie 6 units inside opposite corners of the rectangle, so a plain rectangle
        // test would accept them and only the outline can turn them down. The centre then shows
        // that the button does work.
        g.Driver.ClickAt(topLeft + new Vector2(6, 6)); // inside the rectangle, left of the slanted edge
        g.Driver.ClickAt(topLeft + size - new Vector2(6, 6));
        Assert.False(TransitionSystem.instance!.sceneFlg);
        g.Driver.ClickAt(topLeft + size / 2);
        Assert.True(TransitionSystem.instance.sceneFlg);
    }

    [Fact]
    public void TheKeysMoveTheFocusOverTheButtonsAndEnterPressesIt()
    {
        using var g = new MenuGame();
        g.Load("MainMenu");
        Assert.Equal(M.ButtonGamePlay, g.Engine.FocusedControl!.gameObject.Path); // a keyboard player starts on PLAY
        g.Driver.PressKey(Key.Down);
        g.Driver.PressKey(Key.Down);
        Assert.Equal(M.ButtonAbout, g.Engine.FocusedControl!.gameObject.Path);
        g.Driver.PressKey(Key.Enter);
        Assert.Equal(Beatfield.Game.scenes.NoticePopupPaths.TutorialPopup, g.ActivePage);
    }

    [Fact]
    public void AMissingSceneIsLoggedAndTheMenuStaysUsable()
    {
        using var g = new MenuGame();
        // The assert makes sure the scene was registered until now, so the failed load comes from
        // this removal.
        Assert.True(g.Engine.Scenes.Unregister("Library"));
        g.Load("MainMenu");
        g.Driver.Click(M.ButtonLibrary);
        Assert.Contains(g.LogLines, l => l.Contains("no scene \"Library\"", StringComparison.Ordinal));
        // A flag left set would make the menu refuse every later press, as it does during a fade;
        // the press on Play below confirms it does not.
        Assert.False(TransitionSystem.instance!.sceneFlg);
        g.Driver.Click(M.ButtonGamePlay);
        g.Driver.RunUntilScene("MusicSelect3");
    }

    /// <summary>
    /// Each value runs the theory once. The switch there names only "button", so any other value
    /// added here would run as the Esc case.
    /// </summary>
    public static TheoryData<string> WaysBack => new() { "button", "escape" };

    [Theory]
    [MemberData(nameof(WaysBack))]
    public void TheLibraryButtonLeadsToTheGalleryAndBackLeadsToTheMenuWithItsMusicPlayingOn(string way)
    {
        using var g = new MenuGame();
        g.Load("MainMenu");
        g.Driver.RunSeconds(1.5);
        g.Driver.Click(M.ButtonLibrary);
        g.Driver.RunUntilScene("Library");
        // The scene becomes active before the fade has lifted, and input is blocked until then, so
        // a press made now would be lost.
        g.Driver.RunUntil(() => !g.Engine.Input.Blocked, "the fade to lift");
        Assert.Equal(Beatfield.Game.scenes.LibraryScene.HeadingText, g.Text(Beatfield.Game.scenes.LibraryPaths.Heading));
        Assert.True(g.Game.isBGMPlaying(GameSystem.AUDIO_SOURCE_SET.BGM_01));
        // Counted with the gallery already loaded, so the only load still allowed is the one back
        // to the menu.
        var loads = g.Engine.Scenes.LoadCount;
        switch (way)
        {
            case "button":
                var back = g.Driver.PointOf(Beatfield.Game.scenes.LibraryPaths.BackCollider);
                g.Driver.ClickAt(back);
                g.Driver.ClickAt(back); // pressed again under the fade: no second load
                break;
            default:
                g.Driver.PressKey(Key.Escape);
                g.Driver.PressKey(Key.Escape);
                break;
        }
        g.Driver.RunUntilScene("MainMenu");
        // Leaves time for a second load from the repeated press to show up before the count is
        // compared.
        g.Driver.RunSeconds(2);
        Assert.Equal("MainMenu", g.Engine.Scenes.ActiveScene!.name);
        Assert.Equal(loads + 1, g.Engine.Scenes.LoadCount);
        Assert.True(g.Game.isBGMPlaying(GameSystem.AUDIO_SOURCE_SET.BGM_01));
    }

    [Fact]
    public void EveryPathTheMenuUsesIsBuilt()
    {
        using var g = new MenuGame();
        g.Load("MainMenu");
        foreach (var path in M.All) Assert.NotNull(g.Engine.Scenes.Find(path));
        // Without a polygon collider a button would have no slanted outline to be pressed on.
        foreach (var path in M.PolygonButtons) Assert.NotNull(g.Engine.Scenes.Find(path)!.GetComponent<PolygonCollider2D>());
        Assert.DoesNotContain(g.LogLines, l => l.Contains("main menu: no", StringComparison.Ordinal));
    }
}
