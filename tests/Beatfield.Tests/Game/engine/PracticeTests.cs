using Beatfield.Game.engine;
using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.scenes;
using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Game.engine;

public class PracticeTests
{
    // ---- rates ----

    [Fact]
    public void RatesStepByFiveHundredthsFromHalfToOneAndAHalfWithoutDrift()
    {
        var up = new List<int> { PracticeRate.MinPercent };
        for (var i = 0; i < 25; i++) up.Add(PracticeRate.Step(up[^1], +1));
        Assert.Equal(Enumerable.Range(0, 21).Select(k => 50 + 5 * k).Concat(Enumerable.Repeat(150, 5)), up);
        // a thousand steps up and down land exactly where they started, as the rate itself
        var p = 100;
        for (var i = 0; i < 1000; i++) p = PracticeRate.Step(PracticeRate.Step(p, i % 2 == 0 ? +1 : -1), i % 2 == 0 ? -1 : +1);
        Assert.Equal(100, p);
        Assert.Equal(0.5, PracticeRate.ToRate(PracticeRate.Step(50, -1)));
        Assert.Equal(1.5, PracticeRate.ToRate(PracticeRate.Step(150, +1)));
        Assert.Equal(0.95, PracticeRate.ToRate(95));
        Assert.Equal(new[] { "0.50×", "0.55×", "1.00×", "1.45×", "1.50×" }, new[] { 50, 55, 100, 145, 150 }.Select(PracticeRate.Label));
    }

    [Theory]
    [InlineData("0.5", 50)]
    [InlineData("1.5", 150)]
    [InlineData("0.75x", 75)]
    [InlineData("1.05", 105)]
    [InlineData("1", 100)]
    [InlineData("0.45", null)]
    [InlineData("1.55", null)]
    [InlineData("0.52", null)]
    [InlineData("fast", null)]
    [InlineData("NaN", null)]
    public void ARateGivenAsTextMustLieOnTheSteps(string text, int? percent) => Assert.Equal(percent, PracticeRate.Parse(text));

    [Theory]
    [InlineData("12.5", null, 12.5, null, null)]
    [InlineData("1:02.5", "0:40-0:48", 62.5, 40.0, 48.0)]
    [InlineData(null, "40-48.25", 0.0, 40.0, 48.25)]
    public void APlanFromTheCommandLineReadsMomentsInSecondsOrMinutes(string? from, string? loop, double start, double? a, double? b)
    {
        var plan = PracticePlan.Parse(from, loop, "0.8");
        Assert.Equal(start, plan.FromSeconds, 9);
        Assert.Equal(a, plan.A);
        Assert.Equal(b, plan.B);
        Assert.Equal(loop is not null, plan.Loop);
        Assert.Equal(80, plan.RatePercent);
    }

    [Theory]
    [InlineData("-3", null, "--from")]
    [InlineData("1:75", null, "--from")]
    [InlineData(null, "48-40", "B must come after A")]
    [InlineData(null, "40", "not A-B")]
    [InlineData(null, "x-48", "--loop")]
    public void ABadPlanNamesWhatIsWrong(string? from, string? loop, string expected) =>
        Assert.Contains(expected, Assert.Throws<ArgumentException>(() => PracticePlan.Parse(from, loop, null)).Message, StringComparison.Ordinal);

    // ---- the lead-in bar ----

    /// <summary>120 bpm in 4/4, 240 bpm from 4.0 s (tick 3840), 3/4 from 6.0 s (tick 7680).</summary>
    private static uSequence TempoChart(int offset = 0)
    {
        var seq = TestContent.Taps(120, 480);
        seq.defaultinfo.mole = 4;
        seq.defaultinfo.deno = 4;
        seq.defaultinfo.offset = offset;
        seq.eventinfo.Add(new uSequence.EventInfo { tg = 3840, type = (uint)uSequence.EVENT_TYPE.BPM, bpm = 240 });
        seq.eventinfo.Add(new uSequence.EventInfo { tg = 7680, type = (uint)uSequence.EVENT_TYPE.METER, mole = 3, deno = 4 });
        foreach (var e in seq.eventinfo) e.tm = ChartTiming.ConvertTimingToTime(seq, e.tg);
        return seq;
    }

    [Theory]
    // a section just after the tempo change leads in with a bar of the new tempo (1 s), although most
    // of the music before it is still at 120 bpm
    [InlineData(4.5, 0, 3.5)]
    [InlineData(4.0, 0, 3.0)]   // the event's own moment is at the new tempo
    [InlineData(3.9, 0, 1.9)]   // just before it: a bar at 120
    [InlineData(6.5, 0, 5.75)]  // 3/4 at 240: three quarters of a second
    [InlineData(1.0, 0, 0.0)]   // never before the song starts
    [InlineData(3.6, 500, 2.6)] // the offset: song 3.6 s is play time 4.1 s, past the change
    public void TheLeadInIsOneBarAtTheTempoAndMetreInForceAtTheSectionStart(double a, int offset, double leadIn) =>
        Assert.Equal(leadIn, PracticeTiming.LeadInStart(TempoChart(offset), a, offset), 9);

    // ---- plays ----

    private static readonly uint[] BeatTicks = Enumerable.Range(4, 24).Select(k => (uint)(k * 480)).ToArray(); // 2 s to 13.5 s at 120 bpm

    private static TestContent BeatContent() => new TestContent().Song("beep", 20).Chart("beep", 0, TestContent.Taps(120, BeatTicks));

    /// <summary>A finger on every note 70 ms late in song time: great in every window that is counted in song time.</summary>
    private static ChartFingerEvent[] LateTaps(uSequence seq) => seq.noteinfo.SelectMany(n => new[]
    {
        new ChartFingerEvent(n.tm + 70, 1, FingerAction.Down, 4, 3),
        new ChartFingerEvent(n.tm + 110, 1, FingerAction.Up, 4, 3),
    }).ToArray();

    [Theory]
    [InlineData(50)]
    [InlineData(100)]
    [InlineData(150)]
    public void TheSongClockFollowsTheRateSoNotesFallDueAtTheSameSongTimesAndAreJudgedInSongTime(int percent)
    {
        using var content = BeatContent();
        var seq = TestContent.Taps(120, BeatTicks);
        using var play = HeadlessPlay.Start(new PlayRequest
        {
            Song = "beep",
            ContentDirectory = content.ContentDirectory,
            DataDirectory = content.DataDirectory,
            Input = LateTaps(seq),
            Practice = new PracticePlan { RatePercent = percent },
        });
        var rate = percent / 100.0;
        var judgedAt = new List<(double Song, double Engine)>();
        while (play.PracticeControl is not { AtEnd: true } && play.Engine.Time.frameCount < 20000)
        {
            play.RunFrame();
            if (play.Notes is not { } notes || play.Player is not { } player) continue;
            var judged = notes.noteIdList.Count(n => n.judge != Notes.Judge.NOT_JUDGE);
            while (judgedAt.Count < judged) judgedAt.Add((player.MyTime, play.Engine.Time.time));
        }
        var pass = play.PracticeControl!.LastPass!;
        Assert.Equal((BeatTicks.Length, 0, 0), (pass.Great, pass.Perfect, pass.Miss));
        // each note is judged in the first frame whose song time passed its time + 70 ms …
        var step = rate / 60.0;
        for (var i = 0; i < seq.noteinfo.Count; i++)
            Assert.InRange(judgedAt[i].Song, (seq.noteinfo[i].tm + 70) / 1000.0 - 1e-6, (seq.noteinfo[i].tm + 70) / 1000.0 + step + 1e-6);
        // … and the song runs at the rate: a beat of 0.5 s takes 0.5 / rate seconds of play
        var beat = (judgedAt[^1].Engine - judgedAt[0].Engine) / (seq.noteinfo.Count - 1);
        Assert.Equal(0.5 / rate, beat, 2);
    }

    [Fact]
    public void ALoopedSectionStartsABarEarlyAndEveryPassJudgesExactlyTheNotesFromAToB()
    {
        using var content = BeatContent();
        using var play = HeadlessPlay.Start(new PlayRequest
        {
            Song = "beep",
            AutoPlay = true,
            ContentDirectory = content.ContentDirectory,
            DataDirectory = content.DataDirectory,
            Practice = PracticePlan.Parse(null, "5-8", "1.5"),
            PracticeLoops = 3,
        });
        var starts = new List<float>();
        var passes = 0;
        var lowest = float.MaxValue;
        while (!(play.PracticeControl is { } p && p.Passes > 3) && play.Engine.Time.frameCount < 20000)
        {
            play.RunFrame();
            if (play.PracticeControl is not { } practice || play.Player is not { } player) continue;
            if (practice.Passes != passes)
            {
                passes = practice.Passes;
                starts.Add(player.MyTime);
            }
            if (passes > 0) lowest = Math.Min(lowest, player.MyTime);
        }
        // a bar at 120 bpm is 2 s: every pass starts at 3 s and none plays anything before it
        Assert.All(starts, s => Assert.Equal(3.0, s, 3));
        Assert.Equal(3.0, lowest, 3);
        // the beats from 5.0 s to 8.0 s are 7 notes; the lead-in's notes and those past B are never judged nor missed
        var last = play.PracticeControl!.LastPass!;
        Assert.Equal((7, 0, 7u), (last.Perfect, last.Miss, last.MaxCombo));
        Assert.Empty(UserInfoSystem.instance!.UserResultList);
    }

    [Fact]
    public void WithoutALoopThePracticeWaitsPausedAtItsStartWhenTheSongRunsOutAndResumePlaysItAgain()
    {
        using var content = BeatContent();
        using var play = HeadlessPlay.Start(new PlayRequest
        {
            Song = "beep",
            AutoPlay = true,
            ContentDirectory = content.ContentDirectory,
            DataDirectory = content.DataDirectory,
            Practice = PracticePlan.Parse("12", null, null),
        });
        while (play.PracticeControl is not { AtEnd: true } && play.Engine.Time.frameCount < 5000) play.RunFrame();
        var practice = play.PracticeControl!;
        // the beats at 12, 12.5, 13 and 13.5 s counted; the song stands a bar before 12 s, under the pause menu
        Assert.Equal((4, 0), (practice.LastPass!.Perfect, practice.LastPass.Miss));
        Assert.True(play.Player!.isForcePause);
        Assert.Equal(10f, play.Player.MyTime, 3);
        Assert.True(play.Engine.Scenes.Find(RhythmGamePaths.PauseMenu)!.GetComponent<Canvas>()!.enabled);
        play.Notes!.TogglePauseByKey();
        play.Host.RunFrames(150);
        Assert.False(practice.AtEnd);
        // the song goes on from there (after the resume's count-in, where there is one), not from the end
        Assert.InRange(play.Player.songChannel!.time, 10.2f, 12.6f);
    }

    [Fact]
    public void ALostPracticeLeavesAsALostPlayDoesAndAJumpBackCannotRevive()
    {
        using var content = BeatContent();
        using var play = HeadlessPlay.Start(new PlayRequest
        {
            Song = "beep",
            Gauge = Beatfield.Game.services.GameSystem.Gauge.GAUGE_REVERSE,
            ContentDirectory = content.ContentDirectory,
            DataDirectory = content.DataDirectory,
            Practice = new PracticePlan(),
        });
        while (UserInfoSystem.instance is not { isGameOver: true } && play.Engine.Time.frameCount < 5000) play.RunFrame();
        Assert.True(UserInfoSystem.instance!.isGameOver);
        play.PracticeControl!.JumpBack();
        Assert.True(UserInfoSystem.instance.isGameOver);
        var outcome = play.RunToEnd();
        Assert.True(play.Player!.GameOverQuitCalled);
        Assert.True(outcome.GameOver);
        Assert.Empty(UserInfoSystem.instance.UserResultList);
    }

    [Fact]
    public void APracticeThatWouldClearMissionsAndSetABestLeavesTheRecordsAndMissionsUntouched()
    {
        var data = Path.Combine(Path.GetTempPath(), "beatfield-practice-" + Guid.NewGuid().ToString("N"));
        try
        {
            PlayRequest Request(PracticePlan? practice) => new()
            {
                Song = "intro",
                AutoPlay = true,
                ContentDirectory = Beatfield.Tests.Desktop.RepositoryPaths.Content,
                DataDirectory = data,
                Practice = practice,
            };
            using (var practice = HeadlessPlay.Start(Request(new PracticePlan { RatePercent = 150 })))
            {
                var outcome = practice.RunToEnd();
                // the whole chart was hit perfectly …
                Assert.Equal((100000, true), (outcome.Score, outcome.Perfect == 136));
                // … and nothing of it reached the records, the missions or the result screen
                Assert.Null(outcome.PlayCount);
                Assert.Null(outcome.BestScore);
                Assert.Empty(outcome.MissionsCleared);
                Assert.Empty(UserInfoSystem.instance!.UserResultList);
                Assert.DoesNotContain(UserInfoSystem.instance.UserMissionList, m => m.isCleared);
                Assert.Equal(SceneNames.RhythmGame, practice.Engine.Scenes.ActiveScene!.name);
                Assert.False(practice.Player!.Finished);
                // even an end latched while the song stands paused hands nothing over
                practice.Player.setIsFinishGame();
                practice.Host.RunFrames(30);
                Assert.False(practice.Player.Finished);
                // quitting writes the settings, as after any play, and still no result
                practice.Player.pressQuitButton();
                practice.Host.RunFrames(120);
                Assert.Empty(UserInfoSystem.instance.UserResultList);
            }
            // the same play counted afterwards is the first on record and clears what the practice did not
            using var counted = HeadlessPlay.Start(Request(null));
            var real = counted.RunToEnd();
            Assert.Equal((1u, 100000), (real.PlayCount, real.BestScore));
            Assert.NotEmpty(real.MissionsCleared);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    [Fact]
    public void ThePracticeControlsSayNothingIsRecordedAndWorkByButton()
    {
        using var content = BeatContent();
        using var play = HeadlessPlay.Start(new PlayRequest
        {
            Song = "beep",
            ContentDirectory = content.ContentDirectory,
            DataDirectory = content.DataDirectory,
            Practice = new PracticePlan(),
        });
        while (play.PracticeControl is not { } p || play.Player!.MyTime < 6.2f) play.RunFrame();
        var driver = new UiDriver(play.Host);
        Assert.Equal(Practice.NotRecorded, driver.Find(PracticePaths.Label).GetComponent<UIText>()!.text);
        // the builder makes every object the controller finds
        foreach (var f in typeof(PracticePaths).GetFields().Where(f => f.IsLiteral && f.FieldType == typeof(string)))
            Assert.True(play.Engine.Scenes.Find((string)f.GetValue(null)!) is not null, $"no {f.Name} at \"{f.GetValue(null)}\"");
        driver.Click(PracticePaths.Faster);
        driver.Click(PracticePaths.Faster);
        driver.Click(PracticePaths.SetA);
        var a = play.PracticeControl!.Plan.A!.Value;
        play.Host.RunFrames(60);
        driver.Click(PracticePaths.SetB);
        var plan = play.PracticeControl.Plan;
        Assert.Equal((110, true), (plan.RatePercent, plan.Loop));
        Assert.True(plan.B > a + 1.0, $"B {plan.B} after A {a}");
        play.Host.RunFrames(2);
        Assert.Equal(1.1, play.Player!.songChannel!.rate, 9);
        // setting B starts the loop at once, a bar before A
        Assert.InRange(play.Player.MyTime, a - 2.0, a - 1.9);
        Assert.Equal("1.10×", driver.Find(PracticePaths.Rate).GetComponent<UIText>()!.text);
    }
}
