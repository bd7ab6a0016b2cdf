using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;
using P = Beatfield.Game.scenes.OptionsPanelPaths;

namespace Beatfield.Tests.Game.frontend;

/// <summary>The options panel on the song list, driven as a player would: the Options button, the
/// rows' buttons, sliders and keys, Reset and OK.</summary>
public sealed class OptionsPanelTests
{
    private static OptionManager Manager(MenuGame g) => g.Engine.Scenes.Find(P.Root)!.GetComponent<OptionManager>()!;

    private static InputCatcher Catcher(MenuGame g) => g.Engine.Scenes.Find(P.Root)!.GetComponent<InputCatcher>()!;

    private static void Open(MenuGame g)
    {
        g.Driver.Click(Beatfield.Game.scenes.MusicSelectPaths.ButtonMenu);
        g.Driver.RunSeconds(0.5); // the sheet rises into place
        Assert.True(Catcher(g).enabled);
    }

    private static string Shown(MenuGame g, string row) => g.Text(P.Text(OptionRows.Find(row)!));

    private static bool Pressable(MenuGame g, string path) => g.Engine.Scenes.Find(path)!.GetComponent<UIButton>()!.interactable;

    // a row below the list's fold is scrolled up first, as a player would
    private static void Click(MenuGame g, string path)
    {
        g.Driver.Reveal(path);
        g.Driver.Click(path);
    }

    // clicks a row's button until it dims at its limit; fails if it never does
    private static void ClickToLimit(MenuGame g, string row, int direction)
    {
        var path = direction < 0 ? P.Left(row) : P.Right(row);
        for (var i = 0; i < 250 && Pressable(g, path); i++) Click(g, path);
        Assert.False(Pressable(g, path), $"{path} never reached its limit");
    }

    [Fact]
    public void EveryRowGoesToBothLimitsAndResetThenOkStoresTheSettingsButNotThePlayOptions()
    {
        using var folders = new Beatfield.Tests.Game.services.TempFolders();
        using (var g = new MenuGame(folders: folders))
            ChangeEveryRowResetAndOk(g);
        // a new run over the same save: the settings back, auto play and the gauge mode as a game starts
        using var again = new MenuGame(folders: folders);
        Assert.Equal((1.6f, 2), (again.User.highSpeed, again.User.NotesSize));
        Assert.Equal((false, GameSystem.Gauge.GAUGE_STANDARD), (again.Game.isAutoPlay, again.Game.NowGaugeType));
    }

    /// <summary>Takes every row to both limits, resets, and stores by OK; leaves auto play and the reverse gauge on.</summary>
    internal static void ChangeEveryRowResetAndOk(MenuGame g)
    {
        var user = g.User;
        var game = g.Game;
        Open(g);
        Assert.Equal(1, g.Popup.depth);
        Assert.Equal("1.5", Shown(g, OptionRows.HighSpeed)); // speed 2.0 at first start

        // the stepped rows by their buttons, down then up, the ends seen on the way
        var seenLow = new Dictionary<string, string>();
        foreach (var row in new[] { OptionRows.HighSpeed, OptionRows.NotesSize, OptionRows.JudgeMs, OptionRows.Brightness, OptionRows.BGM, OptionRows.SE })
        {
            ClickToLimit(g, row, -1);
            seenLow[row] = Shown(g, row);
            ClickToLimit(g, row, 1);
        }
        Assert.Equal(new Dictionary<string, string>
        {
            [OptionRows.HighSpeed] = "0.5", [OptionRows.NotesSize] = "小", [OptionRows.JudgeMs] = "-100",
            [OptionRows.Brightness] = "0", [OptionRows.BGM] = "0", [OptionRows.SE] = "0",
        }, seenLow);
        Assert.Equal((4.0f, 2, 100, 100, 100, 100), (user.highSpeed, user.NotesSize, user.TimingDiffJudgeMs, user.Brightness, user.systemBGMVolume, user.systemSEVolume));
        Assert.Equal("3.5", Shown(g, OptionRows.HighSpeed));
        Assert.Equal(20f, g.Engine.Scenes.Find(P.Slider(OptionRows.Find(OptionRows.BGM)!))!.GetComponent<UISlider>()!.value);

        // the tap sound both ways, the two switches on and off by their buttons and sliders
        Click(g, P.Right(OptionRows.TapSE));
        Assert.Equal(("02", "02"), (user.UserName, Shown(g, OptionRows.TapSE)));
        Click(g, P.Left(OptionRows.TapSE));
        Assert.Equal("01", user.UserName);
        // the play aids, each to its other value and back
        var aids = PlayAids.Of(g.Engine);
        foreach (var (row, setting) in new[] { (OptionRows.EarlyLateBar, PlayAids.EarlyLateBarSetting), (OptionRows.TwoAtOnce, PlayAids.TwoAtOnceSetting), (OptionRows.ResumeCountIn, PlayAids.ResumeCountInSetting) })
        {
            var was = aids.Get(setting);
            Click(g, was ? P.Left(row) : P.Right(row));
            Assert.Equal((!was, was ? "OFF" : "ON"), (aids.Get(setting), Shown(g, row)));
            Click(g, was ? P.Right(row) : P.Left(row));
            Assert.Equal(was, aids.Get(setting));
        }
        Click(g, P.Right(OptionRows.Autoplay));
        Assert.Equal((true, "ON"), (game.isAutoPlay, Shown(g, OptionRows.Autoplay)));
        Click(g, P.Left(OptionRows.Autoplay));
        Assert.False(game.isAutoPlay);
        if (game.NowGaugeType == GameSystem.Gauge.GAUGE_REVERSE)
        {
            Click(g, P.Left(OptionRows.DeadGauge));
            Assert.Equal((GameSystem.Gauge.GAUGE_STANDARD, "OFF"), (game.NowGaugeType, Shown(g, OptionRows.DeadGauge)));
        }
        Click(g, P.Right(OptionRows.DeadGauge));
        Assert.Equal((GameSystem.Gauge.GAUGE_REVERSE, "ON"), (game.NowGaugeType, Shown(g, OptionRows.DeadGauge)));
        // the switches' sliders: a press at the right end of the track turns it on
        var autoSlider = P.Slider(OptionRows.Find(OptionRows.Autoplay)!);
        g.Driver.Reveal(autoSlider);
        var (tl, size) = g.Engine.Scenes.Find(autoSlider)!.GetComponent<UISlider>()!.Rect;
        g.Driver.ClickAt(tl + new System.Numerics.Vector2(size.X - 2, size.Y / 2));
        Assert.True(game.isAutoPlay);

        // everything changed: reset brings the stored settings back, the play options stay
        Click(g, P.Right(OptionRows.TapSE));
        Click(g, P.Left(OptionRows.Brightness));
        Click(g, P.Reset);
        Assert.Equal(new[] { "1.0", "大", "0", "50", "100", "100", "01" },
            new[] { OptionRows.HighSpeed, OptionRows.NotesSize, OptionRows.JudgeMs, OptionRows.Brightness, OptionRows.BGM, OptionRows.SE, OptionRows.TapSE }.Select(r => Shown(g, r)));
        Assert.Equal((true, GameSystem.Gauge.GAUGE_REVERSE), (game.isAutoPlay, game.NowGaugeType));
        Assert.Equal(2.0f, g.Stored()!.personalSettings.highSpeed); // nothing stored before OK

        // a change after the reset, then OK: stored, the panel closed, the level given back
        Click(g, P.Right(OptionRows.HighSpeed));
        Click(g, P.Ok);
        Assert.False(Catcher(g).enabled);
        Assert.Equal(0, g.Popup.depth);
        g.Driver.RunSeconds(0.5);
        Assert.False(g.Active(P.Panel)); // played back to closed
        var stored = g.Stored()!.personalSettings;
        Assert.Equal((1.6f, 0, 2, 50, 100, 100, "01"),
            (stored.highSpeed, stored.TimingDiffJudgeMs, stored.NotesSize, stored.Brightness, stored.systemBGMVolume, stored.systemSEVolume, stored.userName));

    }

    [Fact]
    public void TheTwoOffsetRowsReachTheirLimitsAndCalibrateStoresThenOpensTheTapAlong()
    {
        using var g = new MenuGame();
        var correction = new HeldAudioCorrection();
        AudioCorrection.Use(g.Engine, correction);
        Open(g);
        foreach (var (row, min, max, value) in new (string, int, int, Func<float>)[]
        {
            (OptionRows.VisualOffset, -300, 300, () => TimingSettings.Of(g.Engine).VisualOffsetMs),
            (OptionRows.AudioOffset, -500, 500, () => correction.Ms),
        })
        {
            // near an end by the slider, then the last steps by the button
            var slider = P.Slider(OptionRows.Find(row)!);
            g.Driver.Reveal(slider);
            var (tl, size) = g.Engine.Scenes.Find(slider)!.GetComponent<UISlider>()!.Rect;
            g.Driver.ClickAt(tl + new System.Numerics.Vector2(1, size.Y / 2));
            ClickToLimit(g, row, -1);
            Assert.Equal((min, min.ToString(System.Globalization.CultureInfo.InvariantCulture)), ((int)value(), Shown(g, row)));
            g.Driver.ClickAt(tl + new System.Numerics.Vector2(size.X - 1, size.Y / 2));
            ClickToLimit(g, row, 1);
            Assert.Equal(max, (int)value());
        }
        Assert.Contains("300", File.ReadAllText(TimingSettings.Of(g.Engine).FilePath));

        g.Driver.Click(P.Calibrate);
        Assert.False(Catcher(g).enabled);
        Assert.NotNull(g.Stored()); // stored as by OK
        g.Driver.RunUntilScene(SceneNames.Calibration);
    }

    [Fact]
    public void TheScrollBarShowsWhereTheListStands()
    {
        using var g = new MenuGame();
        Open(g);
        var track = g.Engine.Scenes.Find(P.ScrollTrack)!.GetComponent<UIImage>()!.Rect;
        UIImage Thumb() => g.Engine.Scenes.Find(P.ScrollThumb)!.GetComponent<UIImage>()!;
        Assert.Equal(track.topLeft.Y, Thumb().Rect.topLeft.Y, 2);
        Assert.InRange(Thumb().Rect.size.Y, 40f, track.size.Y - 1);
        // the wheel over the list to its end: the bar's thumb reaches the track's foot
        var list = g.Engine.Scenes.Find(P.ScrollView)!.GetComponent<UIScrollView>()!;
        g.Driver.Hover(list.Rect.topLeft + new System.Numerics.Vector2(4, list.Rect.size.Y / 2));
        for (var i = 0; i < 20; i++) g.Driver.Wheel(-1);
        Assert.Equal(list.MaxOffset.Y, list.offset.Y);
        Assert.Equal(track.topLeft.Y + track.size.Y, Thumb().Rect.topLeft.Y + Thumb().Rect.size.Y, 2);
    }

    private static AudioChannel Channel(MenuGame g, OptionManager.OPTION_AUDIO_SOURCE which)
    {
        var channels = new List<AudioChannel>();
        g.Engine.Scenes.Find(P.Root)!.GetComponents(channels);
        return channels[(int)which];
    }

    /// <summary>Whether the action played the count sound (run after the channel has fallen silent).</summary>
    private static bool Counts(MenuGame g, Action act)
    {
        var count = Channel(g, OptionManager.OPTION_AUDIO_SOURCE.SE_COUNT);
        g.Driver.RunUntil(() => !count.isPlaying, "the count sound to end");
        act();
        return count.isPlaying;
    }

    private static UIImage Picture(MenuGame g, string path) => g.Engine.Scenes.Find(path)!.GetComponent<UIImage>()!;

    // a row, the value it starts from, a press (−1 left, +1 right): the value after, the text, whether
    // the count sounded, and whether the pressed side is dimmed (alpha 0.5, not pressable) after
    public static TheoryData<string, float, int, float, string, bool, bool> LimitCases() => new()
    {
        { OptionRows.HighSpeed, 1.0f, -1, 1.0f, "0.5", false, true },
        { OptionRows.HighSpeed, 1.1f, -1, 1.0f, "0.5", true, true },
        { OptionRows.HighSpeed, 3.9f, 1, 4.0f, "3.5", true, true },
        { OptionRows.HighSpeed, 4.0f, 1, 4.0f, "3.5", false, true },
        { OptionRows.HighSpeed, 2.0f, 1, 2.1f, "1.6", true, false },
        { OptionRows.NotesSize, 0, -1, 0, "小", false, true },
        { OptionRows.NotesSize, 1, 1, 2, "大", true, true },
        { OptionRows.NotesSize, 2, -1, 1, "中", true, false },
        { OptionRows.JudgeMs, -99, -1, -100, "-100", true, true },
        { OptionRows.JudgeMs, -100, -1, -100, "-100", false, true },
        { OptionRows.JudgeMs, 100, 1, 100, "100", false, true },
        { OptionRows.Brightness, 95, 1, 100, "100", true, true },
        { OptionRows.Brightness, 0, -1, 0, "0", false, true },
        { OptionRows.Brightness, 97, 1, 100, "100", false, true }, // past the limit: held there, silently
        { OptionRows.BGM, 100, 1, 100, "100", false, true },
        { OptionRows.BGM, 5, -1, 0, "0", true, true },
        { OptionRows.SE, 0, -1, 0, "0", false, true },
        { OptionRows.SE, 50, 1, 55, "55", true, false },
    };

    [Theory]
    [MemberData(nameof(LimitCases))]
    public void AStepStopsAtTheRowsLimitsSilentlyAndDimsTheButtonThere(string rowName, float from, int direction, float after, string text, bool sound, bool dimmed)
    {
        using var g = new MenuGame();
        var row = OptionRows.Find(rowName)!;
        var user = g.User;
        if (row.Kind == OptionRowKind.Speed) user.highSpeed = from;
        else row.Set!(user, g.Game, (int)from);
        Open(g);
        var manager = Manager(g);
        manager.refreshAll();
        Assert.Equal(sound, Counts(g, () => manager.Press(rowName, direction)));
        Assert.Equal(after, row.Kind == OptionRowKind.Speed ? user.highSpeed : row.Get!(user, g.Game));
        Assert.Equal(text, Shown(g, rowName));
        var side = direction < 0 ? P.Left(rowName) : P.Right(rowName);
        Assert.Equal(dimmed ? 0.5f : 1f, Picture(g, side).color.a);
        Assert.Equal(!dimmed, Pressable(g, side));
        Assert.Equal(1f, Picture(g, side).color.r / StepColour(g).r); // only the alpha shows a limit
        if (row.HasSlider)
            Assert.Equal((int)after / row.SliderScale, g.Engine.Scenes.Find(P.Slider(row))!.GetComponent<UISlider>()!.value);
    }

    private static Color StepColour(MenuGame g) => Picture(g, P.Left(OptionRows.TapSE)).color; // a row that never dims

    // the note speed a tenth further, brought to the nearest tenth with ties to the even one: these
    // sums land exactly on a half in single precision
    [Theory]
    [InlineData(1.15f, 1, 1.2f)] // 12.5 → 12
    [InlineData(1.35f, -1, 1.2f)]
    [InlineData(2.15f, 1, 2.2f)] // 22.5 → 22
    [InlineData(3.35f, -1, 3.2f)] // 32.5 → 32
    [InlineData(2.25f, 1, 2.4f)] // 23.5 → 24
    [InlineData(1.25f, 1, 1.4f)] // 13.5 → 14
    [InlineData(1.45f, 1, 1.6f)] // 15.500001: no tie
    [InlineData(0.5f, 1, 1.0f)] // a stored value below the range comes up to it
    public void TheNoteSpeedStepRoundsToATenthWithTiesToEven(float from, int direction, float expected)
    {
        Assert.Equal(expected, OptionManager.StepSpeed(from, direction, out _));
    }

    // a slider's value (on its scale) and the setting it gives: whole steps of 5, truncated, clamped
    [Theory]
    [InlineData(OptionRows.JudgeMs, 12.9f, 12, "12")]
    [InlineData(OptionRows.JudgeMs, -12.9f, -12, "-12")]
    [InlineData(OptionRows.JudgeMs, -100f, -100, "-100")]
    [InlineData(OptionRows.Brightness, 11.7f, 55, "55")]
    [InlineData(OptionRows.Brightness, 20f, 100, "100")]
    [InlineData(OptionRows.BGM, 25f, 100, "100")]
    [InlineData(OptionRows.SE, 0.99f, 0, "0")]
    public void ASliderSetsItsRowInWholeStepsOfItsScaleWithTheCountSound(string rowName, float slider, int expected, string text)
    {
        using var g = new MenuGame();
        var row = OptionRows.Find(rowName)!;
        Open(g);
        Assert.True(Counts(g, () => Manager(g).Slide(rowName, slider))); // always, at a limit too
        Assert.Equal(expected, row.Get!(g.User, g.Game));
        Assert.Equal(text, Shown(g, rowName));
        Assert.Equal(expected == row.Min, !Pressable(g, P.Left(rowName)));
        Assert.Equal(expected == row.Max, !Pressable(g, P.Right(rowName)));
    }

    [Fact]
    public void OpeningShowsAStoredPercentOnTheSliderInWholeFifthsAndLeavesTheSetting()
    {
        using var g = new MenuGame();
        g.User.Brightness = 57; // an edited save: not a multiple of the step
        Open(g);
        Assert.Equal(11f, g.Engine.Scenes.Find(P.Slider(OptionRows.Find(OptionRows.Brightness)!))!.GetComponent<UISlider>()!.value);
        Assert.Equal((57, "57"), (g.User.Brightness, Shown(g, OptionRows.Brightness)));
        Manager(g).pressBrightnessLeft();
        Assert.Equal(52, g.User.Brightness);
        Assert.Equal(10f, g.Engine.Scenes.Find(P.Slider(OptionRows.Find(OptionRows.Brightness)!))!.GetComponent<UISlider>()!.value);
    }

    [Theory]
    [InlineData("01", 1, "02")]
    [InlineData("02", -1, "01")]
    [InlineData("02", 1, "01")]
    [InlineData("03", 1, "01")] // a stored text the game does not know
    [InlineData("", -1, "01")]
    public void EitherTapSoundButtonSwitchesBetweenTheTwo(string from, int direction, string expected)
    {
        using var g = new MenuGame();
        g.User.UserName = from;
        Open(g);
        Assert.True(Counts(g, () => Manager(g).Press(OptionRows.TapSE, direction)));
        Assert.Equal((expected, expected), (g.User.UserName, Shown(g, OptionRows.TapSE)));
    }

    [Fact]
    public void WhileThePanelIsClosedChangesMakeNoSoundAndOkAloneSounds()
    {
        using var g = new MenuGame();
        var manager = Manager(g);
        Assert.False(Catcher(g).enabled);
        Assert.False(Counts(g, manager.pressBrightnessRight));
        Assert.Equal(55, g.User.Brightness); // the value still changes
        Assert.False(Counts(g, () => manager.moveBGMSlider(10)));
        Assert.Equal(50, g.User.systemBGMVolume);
        Assert.False(Counts(g, manager.pressTapSERight));
        manager.callSESlider();
        Assert.False(Channel(g, OptionManager.OPTION_AUDIO_SOURCE.SE_SLIDER).isPlaying);
        manager.callSEOK();
        Assert.True(Channel(g, OptionManager.OPTION_AUDIO_SOURCE.SE_OK).isPlaying);
        Open(g);
        Assert.True(Counts(g, manager.pressBrightnessRight));
    }

    [Fact]
    public void TheSwitchesAreSilentAndTheirSlidersTurnOnForAnyWholeValue()
    {
        using var g = new MenuGame();
        Open(g);
        var manager = Manager(g);
        Assert.False(Counts(g, manager.pressAutoPlayRight));
        Assert.True(g.Game.isAutoPlay);
        Assert.Equal(1f, g.Engine.Scenes.Find(P.Slider(OptionRows.Find(OptionRows.Autoplay)!))!.GetComponent<UISlider>()!.value);
        Assert.False(Counts(g, () => manager.moveAutoPlaySlider(0.9f)));
        Assert.Equal((false, "OFF"), (g.Game.isAutoPlay, Shown(g, OptionRows.Autoplay)));
        manager.moveDeadGaugeSlider(1f);
        Assert.Equal(GameSystem.Gauge.GAUGE_REVERSE, g.Game.NowGaugeType);
        manager.pressDeadGaugeLeft();
        Assert.Equal(GameSystem.Gauge.GAUGE_STANDARD, g.Game.NowGaugeType);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void TheKeysMoveOverTheRowsChangeThemAndCloseAsOkDoesWithoutActingOnTheList(Key close)
    {
        using var g = new MenuGame();
        Open(g);
        var focus = () => g.Engine.FocusedControl?.gameObject.Path;
        Assert.Equal(P.Row(OptionRows.HighSpeed), focus());
        g.Driver.PressKey(Key.Down);
        Assert.Equal(P.Row(OptionRows.NotesSize), focus());
        g.Driver.PressKey(Key.Left);
        Assert.Equal(1, g.User.NotesSize);
        g.Driver.PressKey(Key.Down);
        // held, Right repeats: once at once, then from 0.4 s every 0.08 s
        g.Driver.KeyDown(Key.Right);
        g.Driver.RunSeconds(1.0);
        g.Driver.KeyUp(Key.Right);
        g.Driver.Frame();
        Assert.InRange(g.User.TimingDiffJudgeMs, 7, 10);
        g.Driver.PressKey(Key.Up);
        g.Driver.PressKey(Key.Up);
        g.Driver.PressKey(Key.Up); // round to the last: OK
        Assert.Equal(P.Ok, focus());
        g.Driver.PressKey(Key.Left);
        Assert.Equal(P.Reset, focus());
        g.Driver.PressKey(Key.Down); // round to the first row
        g.Driver.PressKey(close);
        Assert.False(Catcher(g).enabled);
        Assert.Equal(1, g.Stored()!.personalSettings.NotesSize);
        g.Driver.RunFrames(60);
        Assert.Null(g.Engine.Scenes.PendingScene); // neither the play (Enter) nor the menu (Esc)
        Assert.Equal("MusicSelect3", g.Engine.Scenes.ActiveScene!.name);
        Assert.Null(g.Engine.FocusedControl);
    }

    [Fact]
    public void EnterOnResetResetsAndTheWheelOverASliderStepsItWithoutScrolling()
    {
        using var g = new MenuGame();
        g.User.systemBGMVolume = 40;
        Open(g);
        var bgm = P.Slider(OptionRows.Find(OptionRows.BGM)!);
        var (tl, size) = g.Engine.Scenes.Find(bgm)!.GetComponent<UISlider>()!.Rect;
        g.Driver.Hover(tl + size / 2);
        g.Driver.Frame();
        g.Driver.Wheel(-2);
        Assert.Equal(30, g.User.systemBGMVolume);
        Assert.Equal("30", Shown(g, OptionRows.BGM));
        Assert.Equal(0f, g.Engine.Scenes.Find(P.ScrollView)!.GetComponent<UIScrollView>()!.offset.Y);
        g.Driver.PressKey(Key.Up); // from the first row round to OK, then Reset
        g.Driver.PressKey(Key.Left);
        g.Driver.PressKey(Key.Enter);
        Assert.Equal(100, g.User.systemBGMVolume);
        Assert.True(Catcher(g).enabled); // reset does not close
    }
}
