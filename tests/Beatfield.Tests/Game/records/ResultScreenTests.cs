/*
 * Checks the result screen by running the real engine without a window and reading the screen's
 * texts, pictures and flags after a known number of frames. Most tests go through Open, which
 * boots to the song list, lets a callback write the play's counters into the user and game
 * systems, loads the result scene and runs its first frame. The test then runs more frames or
 * presses OK and compares what is shown. The mission test instead plays a song to its end with
 * HeadlessPlay, twice on the same folders. The systems are reached through static instances, so a
 * host must be running before they are read.
 */
using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.scenes;
using Beatfield.Game.services;
using Beatfield.Platform;
using Beatfield.Tests.Support;
using Sound = Beatfield.Game.records.Result.AUDIO_SOURCE_SET;

namespace Beatfield.Tests.Game.records;

/// <summary>The result screen on the headless host, opened straight over the song list with counters set
/// by the test: the count-up frame by frame, OK stepping through the awards, the new-record test, the
/// rank pictures, and a play whose result clears a mission and announces it.</summary>
public class ResultScreenTests : IDisposable
{
    private readonly TestContent content = new();
    /// <summary>
    /// Null until Open runs. The accuracy and mission tests never set it, which is why Dispose has
    /// to accept null.
    /// </summary>
    private HeadlessHost? host;

    public ResultScreenTests()
    {
        content.Song("beep", 6).Chart("beep", 0, TestContent.Taps(120, 1920, 2400, 2880));
        var sounds = Path.Combine(content.ContentDirectory, "Sound");
        Directory.CreateDirectory(sounds);
        // The asset names are relative to the content folder and the extension is added here, so
        // the sounds must be written before a host is opened on that folder.
        foreach (var s in new[] { AssetNames.SeCountUp, AssetNames.SeRank, AssetNames.SeResultFullCombo, AssetNames.SeMisticClear })
            File.WriteAllBytes(Path.Combine(content.ContentDirectory, s + ".wav"), TestContent.Wav(0.05, 2000));
    }

    public void Dispose()
    {
        // The host goes first because it was opened on the folders that content owns.
        host?.Dispose();
        content.Dispose();
    }

    private Engine Engine => host!.Engine;

    /// <summary>
    /// Looked up again on each use, so it throws if the result scene is not loaded. A test that
    /// leaves the scene should hold on to the value Open returned.
    /// </summary>
    private Result Screen => Engine.Scenes.Find(ResultPaths.Controller)!.GetComponent<Result>()!;

    private string Text(string path) => Engine.Scenes.Find(path)!.GetComponent<UIText>()!.text;

    /// <summary>Boots to the song list, lets the test set the play's counters, then opens the result
    /// screen; the first frame of the screen has run when this returns.</summary>
    private Result Open(Action<UserInfoSystem, GameSystem> setup, string? renamed = null)
    {
        host = new HeadlessHost(content.ContentDirectory, content.DataDirectory);
        EncDec.Configure(Engine, CipherSettings.Default);
        GameSetup.Install(Engine, new GameOptions());
        // Registering "Result" after Install makes this builder take the place of the game's own.
        // It builds the same scene and then changes one object's name, so that a lookup by the old
        // path finds nothing.
        if (renamed is not null)
            Engine.Scenes.Register("Result", s =>
            {
                ResultScene.Build(s);
                s.Find(renamed)!.name = "Renamed";
            });
        // past the logo and the title, as a player would come to the song list
        Assert.True(host.RunUntil(() => Engine.Scenes.ActiveScene?.name == SceneNames.Title && !Engine.Input.Blocked, 1200));
        Engine.Scenes.LoadScene(SceneNames.MusicSelect3);
        Assert.True(host.RunUntil(() => Engine.Scenes.ActiveScene?.name == SceneNames.MusicSelect3, 600));
        // the first visit shows how to play: answered, as a player would before choosing a song
        if (NoticePopupSystem.instance is { IsOpen: true } popup)
        {
            host.RunFrames(60);
            popup.pushOKButton();
            host.RunFrames(30);
        }
        // Read only after the boot, since both instances belong to the running game.
        var user = UserInfoSystem.instance!;
        var game = GameSystem.instance!;
        game.setCurrentMCode("beep");
        game.setCurrentDifficulty(GameSystem.Difficulty.DIFFICULTY_NORMAL);
        // Clearing comes before the callback; the other way round it would wipe the counters the
        // test has just set.
        user.clearResults();
        setup(user, game);
        Engine.Scenes.LoadScene("Result");
        // Exactly one frame: the scene change and the screen's first frame both happen in it. The
        // frame-by-frame tests count this as frame 1, so a second frame here would shift their
        // expected numbers.
        host.RunFrame();
        Assert.Equal("Result", Engine.Scenes.ActiveScene!.name);
        return Screen;
    }

    /// <summary>
    /// The score is stored with CurrentSolt added, and the screen shows it without. Use this inside
    /// the Open callback, where CurrentSolt is the one that belongs to the current play.
    /// </summary>
    private static void SetScore(UserInfoSystem u, int score) => u.ScoreScore = u.CurrentSolt + score;

    [Fact]
    public void TheBuilderMakesEveryObjectTheScreenLooksUp()
    {
        Open((_, _) => { });
        var missing = ResultPaths.All().Where(p => Engine.Scenes.Find(p) is null).ToList();
        Assert.Empty(missing);
        // A lookup that failed would have written a line with "result:" in it. No captured lines
        // at all counts as an empty log.
        Assert.DoesNotContain(((TextLog)host!.Log).Captured ?? new List<string>(), l => l.Contains("result:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The path is renamed before the scene opens, so the lookup fails during opening. The save
    /// must still be written. After that OK has no effect: 30 frames later the screen still reports
    /// counting and has not changed scene. The third row covers an object nested below another.
    /// </summary>
    [Theory]
    [InlineData(ResultPaths.HighScoreNum)]
    [InlineData(ResultPaths.FullCombo)]
    [InlineData(ResultPaths.Difficulty + "/07m")]
    public void AMissingObjectIsLoggedAndStopsTheScreenButTheResultIsStillSaved(string path)
    {
        var screen = Open((u, _) => SetScore(u, 90000), renamed: path);
        Assert.True(screen.OpenFailed);
        Assert.True(screen.Saved);
        Assert.True(File.Exists(Path.Combine(content.DataDirectory, "preferences.json")));
        Assert.Contains(((TextLog)host!.Log).Captured!, l => l.Contains($"result: no object \"{path}\"", StringComparison.Ordinal));
        screen.pushOKButton();
        host.RunFrames(30);
        Assert.True(screen.IsCounting);
        Assert.Equal("Result", Engine.Scenes.ActiveScene!.name);
    }

    /// <summary>
    /// A row shows value / 37 + 2 frames, with the division cut to a whole number: 36 gives 2, 37
    /// gives 3 and 74 gives 4. The next row then needs one frame for its 0 before it shows 37, so
    /// the last column is the length of the list plus 2.
    /// </summary>
    public static TheoryData<int, string[], int> CountUpRows => new()
    {
        // value of the first row, what it shows frame by frame, the frame the second row first shows 37
        { 0, new[] { "0", "0" }, 4 },
        { 74, new[] { "0", "37", "74", "74" }, 6 },
        { 36, new[] { "0", "36" }, 4 },
        { 37, new[] { "0", "37", "37" }, 5 },
    };

    [Theory]
    [MemberData(nameof(CountUpRows))]
    public void AJudgementRowCountsInStepsOf37AndEndsOnItsValueBeforeTheNextRowStarts(int value, string[] shown, int nextRowAt37)
    {
        Open((u, _) =>
        {
            u.ScorePerfectCount = value;
            // At least 37, so that the second row passes through the text "37" the test searches
            // for.
            u.ScoreGreatCount = 100;
            SetScore(u, 90000);
        });
        var perfect = new List<string> { Text(ResultPaths.PerfectNum) };
        var great = new List<string> { Text(ResultPaths.GreatNum) };
        // Open has already run frame 1, so the loop starts at 2 and the lists end up with eight
        // entries, index 0 being frame 1.
        for (var f = 2; f <= 8; f++)
        {
            host!.RunFrame();
            perfect.Add(Text(ResultPaths.PerfectNum));
            great.Add(Text(ResultPaths.GreatNum));
        }
        Assert.Equal(shown, perfect.Take(shown.Length));
        Assert.All(perfect.Skip(shown.Length), t => Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), t));
        // Adding 1 turns the index into a frame number. If "37" never appears, IndexOf gives -1
        // and the sum is 0, which matches no row.
        Assert.Equal(nextRowAt37, great.IndexOf("37") + 1);
    }

    /// <summary>
    /// The score moves by 1337 a frame and is cut to its value: 4011 + 1337 would be 5348, so the
    /// fifth frame shows 5000.
    /// </summary>
    [Fact]
    public void TheScoreCountsInStepsOf1337WithTheCountSoundEveryThirdFrameAndTheAwardsDoNotWaitForTheRows()
    {
        var screen = Open((u, _) =>
        {
            u.ScorePerfectCount = 1000; // 28 frames of counting, longer than the score's
            SetScore(u, 5000);
        });
        var shown = new List<string> { Text(ResultPaths.ScoreNum) };
        for (var f = 0; f < 5; f++)
        {
            host!.RunFrame();
            shown.Add(Text(ResultPaths.ScoreNum));
        }
        Assert.Equal(new[] { "0", "1337", "2674", "4011", "5000", "5000" }, shown);
        Assert.Equal(1, screen.Played(Sound.SE_COUNTUP)); // on the third frame; the fourth's count never came back to 3
        // IsCounting follows the score alone. After six frames the perfect row can have reached
        // 185 at most, yet counting is over and the rank has begun.
        Assert.False(screen.IsCounting);
        Assert.True(screen.Animating); // the rank started while the perfect row still counts
        Assert.NotEqual("1000", Text(ResultPaths.PerfectNum));
    }

    /// <summary>
    /// Names the first step that is not finished, testing the flags in the order the screen goes
    /// through them. "waiting" is the gap between the last award and the judging of the missions.
    /// The order of the tests matters, because later flags are still false while an earlier step
    /// runs.
    /// </summary>
    private static string Phase(Result r) =>
        r.IsCounting ? "count" : !r.RankFinished ? "rank" : !r.FullComboFinished ? "fullcombo" : !r.MisticClearFinished ? "mistic" : !r.MissionsChecked ? "waiting" : "missions";

    public static TheoryData<bool, bool, string[]> AwardSteps => new()
    {
        // full combo, reverse gauge: the step in progress after each OK (and two frames)
        { true, true, new[] { "rank", "fullcombo", "mistic", "missions" } },
        { true, false, new[] { "rank", "fullcombo", "missions" } },
        { false, true, new[] { "rank", "mistic", "missions" } },
        { false, false, new[] { "rank", "missions" } },
    };

    [Theory]
    [MemberData(nameof(AwardSteps))]
    public void OkFinishesTheCountThenEachEarnedAwardInTurnAndLeavesOnlyOnceTheMissionsAreJudged(bool fullCombo, bool reverse, string[] steps)
    {
        var screen = Open((u, g) =>
        {
            u.ScorePerfectCount = 500;
            u.ScoreMaxComboCount = 500;
            // The reverse case sets both the result's flag and the gauge type, so that the award
            // and the choice of OK button agree.
            u.ScoreIsFullcombo = fullCombo;
            u.ScoreIsDeadMode = reverse;
            SetScore(u, 97000);
            g.setGaugeType(reverse ? GameSystem.Gauge.GAUGE_REVERSE : GameSystem.Gauge.GAUGE_STANDARD);
        });
        // The reverse gauge has an OK button of its own, and the other one must be inactive;
        // clicking the wrong one would not step the screen.
        var ok = reverse ? ResultPaths.ButtonOkMistic : ResultPaths.ButtonOk;
        var driver = new UiDriver(host!);
        Assert.False(Engine.Scenes.Find(reverse ? ResultPaths.ButtonOk : ResultPaths.ButtonOkMistic)!.activeSelf);
        var seen = new List<string>();
        foreach (var _ in steps)
        {
            driver.Click(ok); // the press lands at the end of a frame
            // Two frames give an award that was not earned time to be passed over. With neither
            // award, the second OK ends the rank and the missions are judged before Phase is read.
            host!.RunFrames(2);
            seen.Add(Phase(screen));
            Assert.Equal("Result", Engine.Scenes.ActiveScene!.name);
        }
        Assert.Equal(steps, seen);
        Assert.Equal("500", Text(ResultPaths.PerfectNum));
        // At 1337 a frame, 97000 would take 73 steps, so this checks that the first OK wrote the
        // end values rather than waiting for the count.
        Assert.Equal("97000", Text(ResultPaths.ScoreNum));
        Assert.Equal(1, screen.Played(Sound.SE_RANK));
        Assert.Equal(fullCombo ? 1 : 0, screen.Played(Sound.SE_FULLCOMBO));
        Assert.Equal(reverse ? 1 : 0, screen.Played(Sound.SE_MISTICCLEAR));
        // One press more than there are steps: only now, with the missions judged, may OK leave
        // the screen.
        driver.Click(ok);
        driver.RunUntilScene("MusicSelect3", 300);
    }

    /// <summary>
    /// Goes through all three keys: Enter ends the count, Escape ends the rank and Space leaves.
    /// The focus is checked first because Enter acts on the focused control.
    /// </summary>
    [Fact]
    public void EnterOnTheFocusedOkAndEscStepLikeTheButtonAndNoKeyPressesTwice()
    {
        var screen = Open((u, _) =>
        {
            u.ScorePerfectCount = 300;
            SetScore(u, 91000);
        });
        var driver = new UiDriver(host!);
        Assert.Same(Engine.Scenes.Find(ResultPaths.ButtonOk)!.GetComponent<UIButton>(), Engine.FocusedControl);
        driver.PressKey(Key.Enter);
        Assert.False(screen.IsCounting);
        Assert.False(screen.RankFinished); // one step only: the same press did not also skip the rank
        host!.RunFrame();
        driver.PressKey(Key.Escape);
        host.RunFrames(2);
        Assert.True(screen.RankFinished && screen.MissionsChecked);
        driver.PressKey(Key.Space);
        driver.RunUntilScene("MusicSelect3", 300);
    }

    /// <summary>
    /// In the frame where the rank ends, the later flags must still be false. One frame later all
    /// three are set, since awards that were not earned take no time.
    /// </summary>
    [Fact]
    public void WithoutPressesTheAwardsRunOutAndTheMissionsAreJudgedInTheFrameAfterTheRank()
    {
        var screen = Open((u, _) => SetScore(u, 85000));
        Assert.True(host!.RunUntil(() => screen.RankFinished, 600));
        Assert.False(screen.FullComboFinished || screen.MissionsChecked);
        host.RunFrame();
        Assert.True(screen.FullComboFinished && screen.MisticClearFinished && screen.MissionsChecked);
    }

    public static TheoryData<int, int?, bool> Records => new()
    {
        // the score, the previous best (null: the first play of the chart), a new record?
        { 0, null, true },
        { 85000, null, true },
        { 85000, 85000, true },
        { 84999, 85000, false },
        { 85001, 85000, true },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void ANewRecordIsAScoreNotBelowThePreviousBest(int score, int? best, bool newRecord)
    {
        var screen = Open((u, g) =>
        {
            SetScore(u, score);
            // By the time the screen opens, a play has been merged into the list, so the entry
            // holds the higher of the two scores. For 85001 against 85000 the list already says
            // 85001, and the previous best must come from lastHighScore instead.
            u.UserResultList.Add(new UserInfoSystem.Result("beep", 0, 3, u.CurrentSolt + Math.Max(score, best ?? 0), 10, "", false, false));
            // With no previous best the three fields are left alone, and the screen must show 0
            // and accept even a score of 0 as a record.
            if (best is { } b)
            {
                u.lastHighScore = u.CurrentSolt + b;
                u.lastHighScoreSolt = u.CurrentSolt;
                u.lastHighScoreRefReshFlg = true;
            }
        });
        Assert.Equal((best ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture), Text(ResultPaths.HighScoreNum));
        screen.pushOKButton();
        host!.RunFrames(2);
        var scoreText = Engine.Scenes.Find(ResultPaths.ScoreNum)!.GetComponent<UIText>()!;
        var recordAnim = Engine.Scenes.Find(ResultPaths.NewRecord)!.GetComponent<Animator>()!;
        Assert.Equal(newRecord, screen.IsNewRecord);
        // Comparing two booleans checks both directions: yellow for a record, and not yellow
        // otherwise.
        Assert.Equal(newRecord, scoreText.color == new Color(1f, 1f, 0f, 1f));
        Assert.Equal(newRecord ? 0.75f : 0f, recordAnim.GetFloat(ResultPaths.SpeedParameter));
    }

    /// <summary>
    /// Scores on both sides of 95000 separate S from A. A game over gives F whatever the score,
    /// here 99000, and 100001 lies beyond the range that has a letter.
    /// </summary>
    public static TheoryData<int, bool, string> Ranks => new()
    {
        { 95000, false, AssetNames.GradeS },
        { 94999, false, AssetNames.GradeA },
        { 80000, false, AssetNames.GradeB },
        { 0, false, AssetNames.GradeC },
        { 99000, true, AssetNames.GradeF },
        { 100001, false, AssetNames.GradeNone }, // "-": no picture is set, the scene's own stays
    };

    [Theory]
    [MemberData(nameof(Ranks))]
    public void TheRankPictureFollowsTheLetterAndTheRankAnimationPlaysEvenForADash(int score, bool gameOver, string picture)
    {
        var screen = Open((u, _) =>
        {
            SetScore(u, score);
            u.isGameOver = gameOver;
        });
        Assert.Equal(picture, Engine.Scenes.Find(ResultPaths.ClearRank)!.GetComponent<UIImage>()!.texture);
        // The ghost is a second image of the same letter and must change together with the first.
        Assert.Equal(picture, Engine.Scenes.Find(ResultPaths.ClearRankGhost)!.GetComponent<UIImage>()!.texture);
        Assert.True(host!.RunUntil(() => screen.MissionsChecked, 600));
        Assert.Equal(1, screen.Played(Sound.SE_RANK));
    }

    [Fact]
    public void OpeningWritesTheSaveAndOneAnalyticsEventAndShowsTheAccuracyAndFastSlowSplit()
    {
        var screen = Open((u, g) =>
        {
            u.ScorePerfectCount = 6;
            u.ScoreGreatCount = 2;
            // No bad count is set. The fast and slow hits are what the bad row shows, 1 + 1 = 2.
            u.ScoreFastCount = 1;
            u.ScoreSlowCount = 1;
            SetScore(u, 81234);
            g.setCurrentDifficulty(GameSystem.Difficulty.DIFFICULTY_MASTER);
        });
        Assert.True(screen.Saved);
        Assert.True(File.Exists(Path.Combine(content.DataDirectory, "preferences.json")));
        // Exactly one line in the file, so opening the screen reports one event. Its value is the
        // score without CurrentSolt, and the number after the song code is the difficulty, 2 for
        // master.
        var line = Assert.Single(File.ReadAllLines(AnalyticsLog.For(Engine).FilePath));
        Assert.Contains("\"event\":\"select_content\"", line, StringComparison.Ordinal);
        Assert.Contains("\"content_type\":\"beep_2\",\"item_id\":\"B\",\"value\":81234", line, StringComparison.Ordinal);
        // 6 perfect, 2 great at 0.8 and 2 bad at 0.1 make 7.8 of 10 notes, so 78.00%.
        Assert.Equal("ACCURACY 78.00%", Text(ResultPaths.Accuracy));
        Assert.Equal("FAST 1", Text(ResultPaths.FastNum));
        Assert.Equal("SLOW 1", Text(ResultPaths.SlowNum));
        Assert.True(Engine.Scenes.Find(ResultPaths.DifficultyExpert)!.activeSelf);
        Assert.False(Engine.Scenes.Find(ResultPaths.DifficultyNormal)!.activeSelf);
        screen.pushOKButton();
        // Read without running a frame: the press itself writes the final numbers.
        Assert.Equal("2", Text(ResultPaths.BadNum));
    }

    /// <summary>
    /// The rows fix the weights: one perfect and one great average 90%, so a great is worth 0.8,
    /// and one good with one bad averages 25%, so together they are worth 0.5. Without notes there
    /// is nothing to divide by and a dash is shown.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, "ACCURACY -")]
    [InlineData(1, 0, 0, 0, 0, "ACCURACY 100.00%")]
    [InlineData(1, 1, 0, 0, 0, "ACCURACY 90.00%")]
    [InlineData(2, 0, 0, 0, 1, "ACCURACY 66.66%")] // cut, not rounded up: 100% only when every note is perfect
    [InlineData(0, 0, 1, 1, 0, "ACCURACY 25.00%")]
    public void AccuracyWeighsTheJudgementsAsTheScoreDoes(int perfect, int great, int good, int bad, int miss, string expected) =>
        Assert.Equal(expected, Result.AccuracyText(perfect, great, good, bad, miss));

    [Fact]
    public void AMissionClearedByThePlayIsAnnouncedOnTheScreenStoredAndReportedOnce()
    {
        var lists = Path.Combine(content.ContentDirectory, "DataList");
        Directory.CreateDirectory(lists);
        // 101 accepts any song and difficulty, and 201 matches the difficulty the request plays
        // when it names none. 102 asks for difficulty 2, so this play must leave it uncleared.
        File.WriteAllText(Path.Combine(lists, "Enc_MissionList.json"), CipherSettingsText(new uMission
        {
            MissionList =
            {
                new uMission.Mission { MissionId = 101, Type = MissionSystem.TYPE_CLEAR, Mcode = "-", Difficulty = -1, Grade = "C" },
                new uMission.Mission { MissionId = 102, Type = MissionSystem.TYPE_CLEAR, Mcode = "beep", Difficulty = 2, Grade = "S" },
                new uMission.Mission { MissionId = 201, Type = MissionSystem.TYPE_CLEAR, Mcode = "beep", Difficulty = 0, Grade = "F" },
            },
        }.ToJson()));
        // Mission 201 has no text under its own id. The entry for 200 is shown for it, with
        // "Mcode" replaced by the song's code.
        File.WriteAllText(Path.Combine(lists, "Enc_TextList.json"), CipherSettingsText(new uPopupText
        {
            TextList =
            {
                new uPopupText.PopupText { TextId = 1, Type = "MISSION", Title = "First clear", Text = "", MissionId = 101 },
                new uPopupText.PopupText { TextId = 2, Type = "MISSION", Title = "Gallery: Mcode", Text = "", MissionId = 200 },
            },
        }.ToJson()));

        PlayOutcome outcome;
        // The block disposes the first game before the second starts, because both use the same
        // data folder and the same static instances.
        using (var play = HeadlessPlay.Start(new PlayRequest { Song = "beep", AutoPlay = true, ContentDirectory = content.ContentDirectory, DataDirectory = content.DataDirectory }))
        {
            outcome = play.RunToEnd();
            Assert.Equal("Result", play.Engine.Scenes.ActiveScene!.name);
            var screen = play.ResultScreen!;
            Assert.Equal(new uint[] { 101, 201 }, screen.NewlyClearedMissions);
            var shown = play.Engine.Scenes.Find(ResultPaths.Missions)!.GetComponent<UIText>()!.text;
            Assert.Contains("First clear", shown, StringComparison.Ordinal);
            Assert.Contains("Gallery: beep", shown, StringComparison.Ordinal);
        }
        Assert.Equal(new MissionIds(new uint[] { 101, 201 }), outcome.MissionsCleared);

        // a second run reads them back as cleared: nothing new to report
        using var again = HeadlessPlay.Start(new PlayRequest { Song = "beep", AutoPlay = true, ContentDirectory = content.ContentDirectory, DataDirectory = content.DataDirectory });
        var second = again.RunToEnd();
        Assert.Empty(second.MissionsCleared);
        // The instance now belongs to the second run, so this list was read from disk. Mission 102
        // must be in it too, as an entry that is not cleared; Single throws if it is absent or
        // there twice.
        Assert.True(UserInfoSystem.instance!.UserMissionList.Single(m => m.missionId == 101).isCleared);
        Assert.False(UserInfoSystem.instance.UserMissionList.Single(m => m.missionId == 102).isCleared);
    }

    /// <summary>
    /// Encrypts any JSON text, in spite of its name, with the default cipher, which the content
    /// lists must use for the game to read them.
    /// </summary>
    private static string CipherSettingsText(string json) => DataCipher.Default.Encrypt(json);
}
