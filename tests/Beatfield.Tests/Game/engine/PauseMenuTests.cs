/*
 * Drives the pause menu of a running play through clicks and key presses and checks when each
 * option takes hold. Paused starts a play on a small made-up song, lets it run for a second and
 * opens the menu with Escape; the tests then change rows and look at the player's record, the
 * notes, the audio channels and the focus. Some tests also call the option manager directly, to
 * reach handlers whose buttons are disabled or whose menu is closed.
 */
using Beatfield.Game.engine;
using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;
using Beatfield.Tests.Support;
using P = Beatfield.Game.scenes.OptionsPanelPaths;

namespace Beatfield.Tests.Game.engine;

/// <summary>The options rows as the play's pause menu: what the play reads every frame changes at once,
/// volumes and note size at the next press of the pause button, and the options of the next plays stay.</summary>
public sealed class PauseMenuTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of this class for each test, so each has its own
    /// content and data folders and no saved option passes from one to the next.
    /// </summary>
    private readonly TestContent content = new();

    public PauseMenuTests() => content.Song("s", 12).Chart("s", 0, TestContent.Taps(120, 3840, 7680, 11520));

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Gives back a play that is already paused, with a driver for its host. The caller owns the
    /// play and must dispose it.
    /// </summary>
    private (HeadlessPlay play, UiDriver driver) Paused(bool autoPlay = false)
    {
        var play = HeadlessPlay.Start(new PlayRequest { Song = "s", AutoPlay = autoPlay, ContentDirectory = content.ContentDirectory, DataDirectory = content.DataDirectory });
        Assert.True(play.Host.RunUntil(() => play.Player is { MyTime: > 1f }, 600));
        var driver = new UiDriver(play.Host);
        driver.PressKey(Key.Escape);
        Assert.True(play.Player!.isForcePause);
        return (play, driver);
    }

    private static OptionManager Manager(HeadlessPlay play) => play.Engine.Scenes.Find(P.Root)!.GetComponent<OptionManager>()!;

    [Fact]
    public void NoteSpeedJudgeTimingAndBrightnessChangeThePlayAtOnce()
    {
        var (play, driver) = Paused();
        using var _ = play;
        var user = UserInfoSystem.instance!;
        Assert.Equal(2.0f, play.Notes!.WindowSpeed);
        // One click is one step: 2.0 becomes 2.1 for the speed, and the judge timing goes up by 1.
        driver.Click(P.Right(OptionRows.HighSpeed));
        driver.Click(P.Right(OptionRows.JudgeMs));
        driver.Click(P.Left(OptionRows.Brightness));
        Assert.Equal((2.1f, 1, 45), (user.highSpeed, user.TimingDiffJudgeMs, user.Brightness));
        var background = play.Engine.Scenes.FindByName(Background.ObjectName)!.GetComponent<Background>()!;
        // The mask is what the brightness leaves over: 1 − 45 / 100 = 0.55.
        Assert.Equal(0.55f, background.backgroundMaskAlpha, 5); // the mask follows while paused
        driver.Click("Canvas_option/Button_Resume");
        Assert.False(play.Player!.isForcePause);
        // The new speed reaches WindowSpeed when a frame of the play runs, so one is needed
        // between resuming and the check.
        driver.Frame();
        Assert.Equal(2.1f, play.Notes.WindowSpeed); // the windows of the first frame after resuming
    }

    [Fact]
    public void VolumesAndNoteSizeWaitForTheNextPressOfThePauseButton()
    {
        var (play, driver) = Paused();
        using var _ = play;
        var notes = play.Notes!;
        // Kept as the base for later: the music channel has a level of its own, which the option
        // scales, so the expected value is a share of it and not 0.9 itself.
        var music = notes.Channels[0].volume;
        driver.Click(P.Left(OptionRows.BGM));
        driver.Click(P.Left(OptionRows.BGM));
        driver.Click(P.Left(OptionRows.SE));
        driver.Click(P.Left(OptionRows.NotesSize));
        // Volumes move in steps of 5: two clicks take the music from 100 to 90, one takes the
        // sounds to 95. The stored values change at once; only their effect waits.
        Assert.Equal((90, 95, 1), (UserInfoSystem.instance!.systemBGMVolume, UserInfoSystem.instance.systemSEVolume, UserInfoSystem.instance.NotesSize));
        Assert.Equal(music, notes.Channels[0].volume); // not yet
        Assert.Equal(1.3f, notes.noteScale.X);
        driver.PressKey(Key.Escape); // the pause key resumes, as the pause button does
        Assert.False(play.Player!.isForcePause);
        Assert.Equal(music * 0.9f, notes.Channels[0].volume, 5);
        Assert.Equal(0.95f, notes.Channels[1].volume, 5);
        Assert.Equal(1.0f, notes.noteScale.X);
    }

    [Fact]
    public void AutoPlayAndTheGaugeModeStayAsTheyAreInAPausedPlay()
    {
        var (play, driver) = Paused(autoPlay: true);
        using var _ = play;
        var game = GameSystem.instance!;
        // Gives the menu time to set its rows to the state of this play before they are read.
        driver.RunFrames(2);
        foreach (var row in new[] { OptionRows.Autoplay, OptionRows.DeadGauge })
        {
            var def = OptionRows.Find(row)!;
            Assert.False(play.Engine.Scenes.Find(P.Left(row))!.GetComponent<UIButton>()!.interactable);
            Assert.False(play.Engine.Scenes.Find(P.Right(row))!.GetComponent<UIButton>()!.interactable);
            Assert.False(play.Engine.Scenes.Find(P.Slider(def))!.GetComponent<UISlider>()!.interactable);
            Assert.False(play.Engine.Scenes.Find(P.Row(row))!.GetComponent<UIControl>()!.focusable);
        }
        Assert.Equal("ON", play.Engine.Scenes.Find(P.Text(OptionRows.Find(OptionRows.Autoplay)!))!.GetComponent<UIText>()!.text);
        var manager = Manager(play);
        // Called directly because the disabled buttons would swallow a click: the handlers and the
        // reset must themselves refuse to change these two options during a play.
        manager.pressDeadGaugeRight();
        manager.moveAutoPlaySlider(0);
        manager.allReset();
        Assert.Equal((true, GameSystem.Gauge.GAUGE_STANDARD), (game.isAutoPlay, game.NowGaugeType));
        // the focus passes them by: from the last row a play can change down to Reset
        var changeable = OptionRows.All.Where(r => !r.FixedDuringPlay).ToList();
        // The focus starts on the first row, so one press fewer than there are changeable rows
        // ends on the last of them. Stopping at a fixed row on the way would leave it short.
        for (var i = 0; i < changeable.Count - 1; i++) driver.PressKey(Key.Down);
        Assert.Equal(P.Row(changeable[^1].Name), play.Engine.FocusedControl?.gameObject.Path);
        driver.PressKey(Key.Down);
        Assert.Equal(P.Reset, play.Engine.FocusedControl?.gameObject.Path);
    }

    [Fact]
    public void TheMenuSoundsOnlyWhilePausedAndEnterOnARowResumes()
    {
        var (play, driver) = Paused();
        using var _ = play;
        var manager = Manager(play);
        var channels = new List<AudioChannel>();
        // Channels are listed in component order, and the enum value is used as an index into that
        // list.
        play.Engine.Scenes.Find(P.Root)!.GetComponents(channels);
        var count = channels[(int)OptionManager.OPTION_AUDIO_SOURCE.SE_COUNT];
        count.clip = SilentAudioDevice.MakeClip("count", 0.1); // this content has no sounds of its own
        driver.RunFrames(2);
        Assert.True(manager.IsOpen);
        manager.pressJudgeMsRight();
        Assert.True(count.isPlaying);
        driver.PressKey(Key.Enter); // on the first row: resume
        Assert.False(play.Player!.isForcePause);
        Assert.False(manager.IsOpen);
        // The sound from the first press must have ended, or isPlaying could not show whether the
        // next press makes one.
        driver.RunUntil(() => !count.isPlaying, "the count sound to end");
        manager.pressJudgeMsRight();
        Assert.False(count.isPlaying);
        // Both presses counted, the silent one too: a closed menu holds back the sound, not the
        // change.
        Assert.Equal(2, UserInfoSystem.instance!.TimingDiffJudgeMs);
    }
}
