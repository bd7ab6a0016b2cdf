/*
 * Drives the song select through simulated input and checks what the screen shows and what the
 * later scenes receive. Game() seeds a game with eight songs, and the small helpers look
 * components up by path on each call, so they still work after g.Load has rebuilt the scene. Tests
 * call Settle to let the wheel rest before they read its position or the current song. Missions,
 * results and the difficulty are set first and followed by a load, so that the scene opens with
 * them. Two tests go on into the play, one as far as the save, the other to the replay.
 */
using System.Numerics;
using Beatfield.Game.engine;
using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.scenes;
using Beatfield.Game.services;
using Beatfield.Platform;
using Beatfield.Tests.Support;
using P = Beatfield.Game.scenes.MusicSelectPaths;

namespace Beatfield.Tests.Game.frontend;

/// <summary>The song select driven as a player drives it: the wheel by drags, keys and the mouse wheel,
/// the difficulty and Mistic toggles, select, play and back.</summary>
public class MusicSelectTests
{
    /// <summary>
    /// The index here is the song's place on the wheel: song i rests at i * 250, so "xyz" is at 250
    /// and "s3" at 500. The tests turn a position back into a code with the same division, so
    /// reordering this array moves their expected songs.
    /// </summary>
    private static readonly string[] Codes = { "abc", "xyz", "s3", "s4", "s5", "s6", "s7", "s8" };

    // eight songs; "abc" has a song and a hard chart, so it can be played
    private static MenuGame Game() => new(seed: f =>
    {
        // The $$ prefix makes single braces plain JSON and only double braces a value. Levels come
        // from the index: "abc" gets Normal 1, Hard 3 and Master 5, "xyz" gets 2, 4 and 6.
        var entries = Codes.Select((c, i) =>
            $$"""{"MCode":"{{c}}","DispNum":{{i + 1}},"Title":"Song {{c}}","Song":"Band {{c}}","Bpm":120,"Normal":{{i + 1}},"Hard":{{i + 3}},"Master":{{i + 5}},"NoteEditor":"t","ProjectType":"t","IngameVolume":100,"PreviewVolume":60}""");
        f.DataFile(MusicInfoSystem.ListPath, "{\"MusicInfoList\":[" + string.Join(",", entries) + "]}");
        var song = Path.Combine(f.Content, "Music", "abc", "abc.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(song)!);
        File.WriteAllBytes(song, TestContent.Wav(4, 2000));
        // The _1 in the name is the number that hard has in the results and record rows below, so
        // a test that plays must choose hard. The three taps are what the play test later finds as
        // a combo of 3 and three perfects.
        f.File("Music/abc/Enc_abc_1.seq", DataCipher.Default.Encrypt(ChartJson.Write(TestContent.Taps(120, 1920, 2400, 2880))));
    });

    private static ScrollContent List(MenuGame g) => g.Engine.Scenes.Find(P.ListController)!.GetComponent<ScrollContent>()!;

    private static SetDifficulty Modes(MenuGame g) => g.Engine.Scenes.Find(P.Controller)!.GetComponent<SetDifficulty>()!;

    private static MusicSelect3 Select(MenuGame g) => g.Engine.Scenes.Find(P.SceneController)!.GetComponent<MusicSelect3>()!;

    private static T At<T>(MenuGame g, string path) where T : class => g.Engine.Scenes.Find(path)!.GetComponent<T>()!;

    /// <summary>
    /// Waits for both signs of rest, the finished snap and zero speed. List(g) sits inside the
    /// condition, so the component is looked up again on each check and the wait also works right
    /// after a scene load.
    /// </summary>
    private static void Settle(MenuGame g) => g.Driver.RunUntil(() => List(g).isSnapCompleted && List(g).Speed == 0, "the wheel to settle");

    /// <summary>
    /// Sets both flags in memory only, without saving or telling the scene. Callers therefore load
    /// the scene again, or go on to another one, before they expect an effect. An id that is not in
    /// the list is passed over silently.
    /// </summary>
    private static void Confirm(MenuGame g, params uint[] ids)
    {
        foreach (var m in g.User.UserMissionList)
            if (ids.Contains(m.missionId)) m.isCleared = m.isChecked = true;
    }

    private static readonly Vector2 OnTheWheel = new(900, MusicSelectScene.LineY + 30);

    /// <summary>
    /// Follows one fling through its three phases: the glide, the frame that fixes the target, and
    /// the snap. The glide's length is left open, but the snap is checked frame by frame against
    /// WheelGeometry, so a change to its curve or length must be made there and in the frame count
    /// here.
    /// </summary>
    [Fact]
    public void AFlingGlidesUntilItIsSlowThenSnapsInEightFramesOntoTheNearestItem()
    {
        using var g = Game();
        var list = List(g);
        Settle(g);
        // A negative Y moves the wheel on to later songs and makes Position grow, which is why the
        // target is later expected above 0.
        g.Driver.DragAt(OnTheWheel, new Vector2(0, -160));
        Assert.True(MathF.Abs(list.Speed) >= ScrollContent.SnapSpeed, "the release is a fling");
        // no snap while it is fast; the first slow frame fixes the target
        while (!list.isDecitionEndPos)
        {
            Assert.True(MathF.Abs(list.Speed) >= ScrollContent.SnapSpeed);
            g.Driver.Frame();
        }
        var start = list.startPos;
        var end = list.endPos;
        // The frame that fixes the target does not move the list yet: it still stands at startPos,
        // and the first snap step comes with the next frame.
        Assert.Equal(start.Y, list.Position);
        Assert.Equal(WheelGeometry.SnapTarget(start.Y, 250f), end.Y);
        // A target of 0 would also be a multiple of 250, so the first half makes sure the fling
        // really left the first song.
        Assert.True(end.Y > 0 && end.Y % 250f == 0);
        var factors = WheelGeometry.SnapFactors();
        // Starts at 1 because factors[0] belongs to the start position, already checked above. The
        // list must not report completion during these steps, even when it is almost there.
        for (var frame = 1; frame < factors.Count; frame++)
        {
            g.Driver.Frame();
            Assert.Equal(WheelGeometry.Slerp(start, end, factors[frame]).Y, list.Position, 3);
            Assert.False(list.isSnapCompleted);
        }
        g.Driver.Frame(); // the eighth
        // The last step is compared without a tolerance: the list must land on the target itself,
        // because the index below is found by dividing by 250 and cutting off the rest.
        Assert.Equal(end.Y, list.Position);
        Assert.True(list.isSnapCompleted);
        // Thirty more frames show that nothing pulls the list on once the snap is done.
        g.Driver.RunFrames(30);
        Assert.Equal(end.Y, list.Position);
        // A target of 500, for example, gives index 2 and so "s3". The wheel, the game's current
        // song and the preview must all agree on it.
        var index = (int)(end.Y / 250f);
        Assert.Equal(index, list.currentIndex);
        Assert.Equal(Codes[index], g.Game.CurrentMcode);
        Assert.Equal(Codes[index], g.Game.CurrentPreviewMcode);
    }

    /// <summary>
    /// Checks the resting layout twice, as numbers in Layout and as applied to the scene objects,
    /// so a layout that is computed but not carried over to the items fails too.
    /// </summary>
    [Fact]
    public void AtRestTheItemsBendAndFadeByTheirDistance()
    {
        using var g = Game();
        var list = List(g);
        Settle(g);
        list.MoveTo(3);
        Settle(g);
        // Song 3 is in the middle at 685, and the values fall off evenly on both sides: 610 at one
        // step, 485 at two, 285 at three. Songs 1 and 5, both two steps away, therefore share 485
        // and 0.75. Song 7, four steps away, lies outside that series with 460 and 1.
        var expected = new (float x, float alpha)[] { (285, 0.4f), (485, 0.75f), (610, 0.9f), (685, 0.975f), (610, 0.9f), (485, 0.75f), (285, 0.4f), (460, 1f) };
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].x, list.Layout[i].x, 3);
            Assert.Equal(expected[i].alpha, list.Layout[i].alpha, 4);
            var item = g.Engine.Scenes.Find(P.Item(Codes[i]))!;
            // Layout holds x in units while the scene object is placed in pixels, hence the
            // factor.
            Assert.Equal(expected[i].x * ScrollContent.PixelsPerUnit, item.localPosition.X, 3);
            Assert.Equal(expected[i].alpha, item.Find(P.ItemParts.Text)!.GetComponent<UIText>()!.color.a, 4);
        }
    }

    public static TheoryData<string> Moves => new() { "keys", "wheel" };

    [Theory]
    [MemberData(nameof(Moves))]
    public void UpDownAndTheMouseWheelMoveOneSongWithTheSnap(string how)
    {
        using var g = Game();
        var list = List(g);
        Settle(g);
        // The wheel call below carries only an amount, so the pointer has to be over the list
        // beforehand.
        g.Driver.Hover(OnTheWheel);
        // One step in either direction by the input under test. Down is the next song, and so is a
        // negative wheel amount. The key is held for one frame before it is released, so that a
        // frame sees it down.
        void Next(int by)
        {
            if (how == "keys") g.Driver.KeyDown(by > 0 ? Key.Down : Key.Up);
            else g.Driver.Wheel(by > 0 ? -1 : 1);
            if (how == "keys") g.Driver.Frame();
            if (how == "keys") g.Driver.KeyUp(by > 0 ? Key.Down : Key.Up);
        }
        Next(+1);
        var frames = 0;
        while (!list.isSnapCompleted) { g.Driver.Frame(); frames++; }
        // The lower bound also proves that a snap took place, since a list that never started one
        // would leave the loop with 0. The range allows for the key path, which spends a frame
        // inside Next that is not counted.
        Assert.InRange(frames, 6, 8);
        Assert.Equal(250f, list.Position);
        Assert.Equal("xyz", g.Game.CurrentMcode);
        Assert.Equal("xyz", g.Game.CurrentPreviewMcode);
        // From 250 the two settled steps go to 500 and back to 250. The two steps after that
        // follow without a wait between them and must still end at 0.
        Next(+1);
        Settle(g);
        Next(-1);
        Settle(g);
        Assert.Equal(250f, list.Position);
        Next(-1);
        Next(-1); // already at the first song: it stays
        Settle(g);
        Assert.Equal(0f, list.Position);
        Assert.Equal("abc", g.Game.CurrentMcode);
    }

    /// <summary>
    /// Gives "abc" a result at hard only and "xyz" one at normal only, then changes the difficulty
    /// once. The two songs must swap between a mark and none, which a screen that ignored the
    /// difficulty or mixed up the songs could not do.
    /// </summary>
    [Fact]
    public void TheRecordMarksFollowTheChosenDifficulty()
    {
        using var g = Game();
        // The score is given as 97,000 plus the 55 that is also passed on its own, and the screen
        // is expected to show 97,000. The last two flags come back as the full combo and Mistic
        // marks.
        g.User.UserResultList.Add(new UserInfoSystem.Result("abc", 1, UserInfoSystem.CLEARRANK_S, 97_000 + 55, 55, 3, "", 1, true, true));
        g.User.UserResultList.Add(new UserInfoSystem.Result("xyz", 0, UserInfoSystem.CLEARRANK_B, 85_000 + 55, 55, 3, "", 1, false, false));
        g.Game.CurrentDifficulty = GameSystem.Difficulty.DIFFICULTY_NORMAL;
        g.Load(SceneNames.MusicSelect3);
        Settle(g);
        string Rank(string code) => g.Engine.Scenes.Find(P.Item(code) + "/" + P.ItemParts.Rank)!.GetComponent<UIImage>()!.texture!;
        bool Mark(string path) => g.Engine.Scenes.Find(path)!.GetComponent<UIImage>()!.enabled;
        // normal: abc has a result only at hard
        Assert.Equal(AssetNames.GradeNone, Rank("abc"));
        Assert.False(Mark(P.Item("abc") + "/" + P.ItemParts.FullCombo));
        Assert.Equal(AssetNames.GradeB, Rank("xyz"));
        // A missing result reads "0" as the high score but "-" in the table, so the two places
        // need separate checks.
        Assert.Equal("0", g.Text(P.HighScore));
        Assert.Equal(AssetNames.GradeNone, At<UIImage>(g, P.SelectedClearRank).texture);
        Assert.False(Mark(P.SelectedFullCombo));
        // the table shows every difficulty at once
        Assert.Equal("97,000", g.Text(P.RecordRow(P.Records, 1) + "/" + P.RowParts.Score));
        Assert.True(Mark(P.RecordRow(P.Records, 1) + "/" + P.RowParts.FullCombo));
        Assert.True(Mark(P.RecordRow(P.DetailRecords, 1) + "/" + P.RowParts.ClearMistic));
        Assert.Equal("-", g.Text(P.RecordRow(P.Records, 0) + "/" + P.RowParts.Score));

        // Right goes from normal to hard without a reload, so the marks have to refresh in the
        // open scene.
        g.Driver.PressKey(Key.Right);
        Assert.Equal(GameSystem.Difficulty.DIFFICULTY_HARD, g.Game.CurrentDifficulty);
        Assert.Equal(AssetNames.GradeS, Rank("abc"));
        Assert.True(Mark(P.Item("abc") + "/" + P.ItemParts.FullCombo));
        Assert.True(Mark(P.Item("abc") + "/" + P.ItemParts.ClearMistic));
        Assert.Equal(AssetNames.GradeNone, Rank("xyz"));
        Assert.Equal("97000", g.Text(P.HighScore));
        Assert.Equal(AssetNames.GradeS, At<UIImage>(g, P.DetailClearRank).texture);
        Assert.True(Mark(P.SelectedFullCombo) && Mark(P.DetailClearMistic));
    }

    /// <summary>
    /// Walks through the lock step by step: no mission, mission cleared only, cleared and shown,
    /// then another song. The scene is loaded again after each change to the missions.
    /// </summary>
    [Fact]
    public void MasterStaysLockedUntilTheSongsOwnMissionIsClearedAndShown()
    {
        using var g = Game();
        g.Game.CurrentDifficulty = GameSystem.Difficulty.DIFFICULTY_MASTER;
        g.Load(SceneNames.MusicSelect3);
        Settle(g);
        var master = At<UIToggle>(g, P.ToggleMaster);
        // A locked difficulty chosen beforehand is kept when the scene opens: the toggle is on but
        // cannot be used, and the play button is what holds the player back.
        Assert.True(master.isOn);
        Assert.False(master.interactable);
        Assert.False(At<UIButton>(g, P.ButtonPlay).interactable);
        Assert.Equal(AssetNames.PlayButtonLocked, At<UIImage>(g, P.ButtonPlay).texture);
        Assert.Equal(AssetNames.ExpertOnLocked, At<UIImage>(g, P.MasterCheckmark).texture);
        // a press on the locked toggle says how to unlock it
        g.Driver.Click(P.MasterLockPress);
        g.Driver.RunUntil(() => g.Popup.IsOpen, "the locked-master notice");
        Assert.Equal("Expert is locked", g.Text(NoticePopupPaths.TextPopupTitle));
        // This is the game's own Settle, for the popup, not the wheel's above. OK pressed while
        // the window is still opening does not close it.
        g.Settle();
        g.Popup.pushOKButton();
        g.Settle();
        g.Driver.Click(P.ToggleHard);
        Assert.Equal(GameSystem.Difficulty.DIFFICULTY_HARD, g.Game.CurrentDifficulty);
        g.Driver.Frame();
        Assert.True(At<UIButton>(g, P.ButtonPlay).interactable);
        Assert.Equal(AssetNames.ExpertLocked, At<UIImage>(g, P.MasterBackground).texture);

        // 301 is abc's: cleared but not shown unlocks nothing, shown it does (for abc only)
        foreach (var m in g.User.UserMissionList.Where(m => m.missionId == 301)) m.isCleared = true;
        g.Load(SceneNames.MusicSelect3);
        Settle(g);
        Assert.False(At<UIToggle>(g, P.ToggleMaster).interactable);
        Confirm(g, 301);
        g.Load(SceneNames.MusicSelect3);
        Settle(g);
        Assert.Equal("abc", g.Game.CurrentMcode);
        Assert.True(At<UIToggle>(g, P.ToggleMaster).interactable);
        g.Driver.Click(P.ToggleMaster);
        g.Driver.Frame();
        Assert.Equal(AssetNames.ExpertOn, At<UIImage>(g, P.MasterCheckmark).texture);
        Assert.True(At<UIButton>(g, P.ButtonPlay).interactable);
        // Master is still the chosen difficulty when the wheel moves on, so the lock has to be
        // worked out again for "xyz", whose own mission is not cleared.
        g.Driver.PressKey(Key.Down);
        Settle(g);
        Assert.Equal("xyz", g.Game.CurrentMcode);
        Assert.False(At<UIToggle>(g, P.ToggleMaster).interactable);
        Assert.False(At<UIButton>(g, P.ButtonPlay).interactable);
    }

    /// <summary>
    /// Runs the switch one frame at a time, with a second call in the middle, and records the
    /// photo's width after each frame.
    /// </summary>
    [Fact]
    public void ASecondSwitchDuringThePhotoPopIsIgnoredAndThePopReturnsThePhotoToItsSize()
    {
        using var g = Game();
        Settle(g);
        Assert.False(At<UIToggle>(g, P.ToggleMistic).interactable); // 103 not shown yet
        Confirm(g, 103);
        g.Load(SceneNames.MusicSelect3);
        Settle(g);
        var toggle = At<UIToggle>(g, P.ToggleMistic);
        Assert.True(toggle.interactable);
        var photo = At<UIImage>(g, P.Photo);
        // A fixed start of 800 makes the expected widths below round numbers.
        photo.size = new Vector2(800, 460);
        var widths = new List<float>();
        // Down and up are sent by hand, with one frame each, so that the width can be read right
        // after the frame in which the click counts.
        g.Driver.Down(g.Driver.PointOf(P.ToggleMistic));
        g.Driver.Frame();
        g.Driver.Up(g.Driver.PointOf(P.ToggleMistic));
        g.Driver.Frame(); // the click: the switch and the pop's first step
        Assert.Equal(GameSystem.Gauge.GAUGE_REVERSE, g.Game.NowGaugeType);
        Assert.True(Modes(g).animationFlg);
        Assert.False(toggle.interactable);
        widths.Add(photo.size.X);
        // Calls the method directly because the toggle is blocked during the pop. The gauge must
        // stay reversed; a second switch would have put it back to standard.
        Modes(g).setDeadModeGauge(); // falls into the running switch
        Assert.Equal(GameSystem.Gauge.GAUGE_REVERSE, g.Game.NowGaugeType);
        while (Modes(g).animationFlg)
        {
            g.Driver.Frame();
            widths.Add(photo.size.X);
        }
        // The width moves in steps of 48, which is 6% of 800: two up to 896, then three down to
        // 752. In the last frame it stays put while animationFlg goes off.
        Assert.Equal(new[] { 848f, 896f, 848f, 800f, 752f, 752f }, widths.Select(w => MathF.Round(w, 3)));
        Assert.True(toggle.interactable);
        Assert.Equal(AssetNames.SongPhoto("abc", 1), photo.texture);
        Assert.Equal(AssetNames.SongPhoto("abc", 2), At<UIImage>(g, P.Photo2).texture);
        // opening the scene in the reverse mode keeps it, silently, and pops once
        g.Load(SceneNames.MusicSelect3);
        Assert.Equal(GameSystem.Gauge.GAUGE_REVERSE, g.Game.NowGaugeType);
        Assert.True(At<UIToggle>(g, P.ToggleMistic).isOn);
        Assert.Equal(4f, Modes(g).speed);
    }

    /// <summary>
    /// Here the gauge changes behind the toggle's back. Closing the panel has to bring the toggle,
    /// the speed and the photo in line without running the switch and its pop.
    /// </summary>
    [Fact]
    public void TheOptionsPanelsMisticRowMovesTheToggleAndItsLooksWithoutASwitchSound()
    {
        using var g = Game();
        Confirm(g, 103);
        g.Load(SceneNames.MusicSelect3);
        Settle(g);
        g.Driver.PressKey(Key.O); // as the Menu button
        g.Driver.RunSeconds(0.5);
        Assert.True(g.Engine.IsInputCaught, "the options panel is open over the list");
        g.Game.NowGaugeType = GameSystem.Gauge.GAUGE_REVERSE; // what the panel's row does
        g.Driver.PressKey(Key.Escape); // closes the panel (its OK), and only that
        g.Driver.RunSeconds(0.5);
        // Esc also leaves the list for the menu, so the scene must be unchanged and no other one
        // requested: one press may close only the panel.
        Assert.Equal(SceneNames.MusicSelect3, g.Engine.Scenes.ActiveScene!.name);
        Assert.Null(g.Engine.Scenes.PendingScene);
        Assert.True(At<UIToggle>(g, P.ToggleMistic).isOn);
        Assert.Equal(4f, Modes(g).speed);
        Assert.Equal(AssetNames.SongPhoto("abc", 1), At<UIImage>(g, P.Photo).texture);
        Assert.False(Modes(g).animationFlg);
        // the toggle then switches back, as it shows
        g.Driver.Click(P.ToggleMistic);
        Assert.Equal(GameSystem.Gauge.GAUGE_STANDARD, g.Game.NowGaugeType);
    }

    [Fact]
    public void EscBacksOutFromTheDetailToTheListToTheMenu()
    {
        using var g = Game();
        Settle(g);
        var select = Select(g);
        g.Driver.PressKey(Key.Enter);
        Assert.Equal(1, select.detailState);
        Assert.False(At<UIImage>(g, P.ButtonSelect).enabled);
        Assert.True(At<UIImage>(g, P.ButtonPlay).enabled);
        g.Driver.PressKey(Key.Escape); // still opening: only the sound
        Assert.Equal(1, select.detailState);
        // Half a second lets the detail finish opening. Before that Esc does not close it, as the
        // press above has shown.
        g.Driver.RunSeconds(0.5);
        g.Driver.PressKey(Key.Escape);
        Assert.Equal(0, select.detailState);
        Assert.True(At<UIImage>(g, P.ButtonSelect).enabled);
        g.Driver.RunSeconds(0.5);
        // detailState is 0 as soon as the closing starts, but the view counts as the list only
        // after it has run. The Esc that leaves for the menu is sent after that.
        Assert.True(select.IsListView);
        Assert.Equal(SceneNames.MusicSelect3, g.Engine.Scenes.ActiveScene!.name);
        g.Driver.PressKey(Key.Escape);
        g.Driver.RunUntilScene(SceneNames.MainMenu);
    }

    /// <summary>
    /// Follows one set of choices from the list to the start screen, the play, the result and the
    /// save, then starts a second game to see which of them last.
    /// </summary>
    [Fact]
    public void TheChosenSongDifficultyModeAndAutoPlayReachThePlay()
    {
        using var g = Game();
        Settle(g);
        Confirm(g, 103);
        g.Load(SceneNames.MusicSelect3);
        Settle(g);
        var list = List(g);
        // drag the wheel down a little past the second song and back: it settles on a song
        g.Driver.DragAt(OnTheWheel, new Vector2(0, -90), holdFrames: 20);
        Settle(g);
        Assert.Equal(250f, list.Position);
        Assert.Equal("xyz", g.Game.CurrentMcode);
        g.Driver.DragAt(OnTheWheel, new Vector2(0, 90), holdFrames: 20);
        Settle(g);
        Assert.Equal("abc", g.Game.CurrentMcode);

        // master is locked for abc, so hard; then the Mistic gauge
        Assert.False(At<UIToggle>(g, P.ToggleMaster).interactable);
        g.Driver.Click(P.ToggleHard);
        Assert.Equal(GameSystem.Difficulty.DIFFICULTY_HARD, g.Game.CurrentDifficulty);
        g.Driver.Click(P.ToggleMistic);
        g.Driver.RunUntil(() => !Modes(g).animationFlg, "the photo pop");
        Assert.Equal(GameSystem.Gauge.GAUGE_REVERSE, g.Game.NowGaugeType);
        // every option row to both limits, reset, a change, OK: auto play and the gauge stay on
        OptionsPanelTests.ChangeEveryRowResetAndOk(g);
        Assert.Equal((true, GameSystem.Gauge.GAUGE_REVERSE), (g.Game.isAutoPlay, g.Game.NowGaugeType));

        g.Driver.Click(P.ButtonSelect);
        g.Driver.RunSeconds(0.5);
        g.Driver.Click(P.ButtonPlay);
        g.Driver.RunUntilScene(SceneNames.MusicStart);
        Assert.EndsWith("Enc_abc_1.seq", g.Game.NowMusicSequencePath, StringComparison.Ordinal);
        Assert.Equal("Music/abc/abc", g.Game.NowMusicPath);
        g.Driver.RunUntilScene(SceneNames.RhythmGame);
        Assert.Equal(1.6f, g.User.highSpeed);
        g.Driver.RunUntilScene(SceneNames.Result);
        var result = Assert.Single(g.User.UserResultList);
        // Single also proves that the play was recorded once only. Difficulty 1 is hard, and the
        // combo of 3 matches the three taps of the seeded chart, all hit because auto play is on.
        Assert.Equal(("abc", 1u, 3u), (result.Mcode, result.Difficulty, result.MaxCombo));
        Assert.True(result.DeadMode, "cleared on the reverse gauge");
        Assert.Equal(3, g.User.ScorePerfectCount);
        // the settings are in the save; the play options are not part of it
        var stored = g.Stored()!;
        Assert.Equal((1.6f, 2), (stored.personalSettings.highSpeed, stored.personalSettings.NotesSize));
        // A second game over the same folders acts as the next start and knows only what was
        // written to disk.
        using var again = new MenuGame(folders: g.Folders);
        Assert.Equal((false, GameSystem.Gauge.GAUGE_STANDARD), (again.Game.isAutoPlay, again.Game.NowGaugeType));
    }

    [Fact]
    public void TheDetailWatchesTheChartsKeptReplayOrSaysThereIsNone()
    {
        using var g = Game();
        Settle(g);
        g.Load(SceneNames.MusicSelect3); // past the first visit's how-to-play
        Settle(g);
        g.Driver.Click(P.ToggleHard);
        g.Driver.Click(P.ButtonSelect);
        g.Driver.RunSeconds(0.5);
        g.Driver.Click(P.ButtonWatch);
        Assert.StartsWith("No replay of this chart yet", g.Text(P.Message), StringComparison.Ordinal);
        // The refused watch must leave the player in the detail, where the play button is clicked
        // next.
        Assert.Null(g.Engine.Scenes.PendingScene);

        // a play of it keeps one (no mission notice after it: all are shown); back on the list, W in the detail watches it
        Confirm(g, g.User.UserMissionList.Select(m => m.missionId).ToArray());
        // Auto play brings the chart to its end without any input from the test.
        g.Game.isAutoPlay = true;
        g.Driver.Click(P.ButtonPlay);
        g.Driver.RunUntilScene(SceneNames.Result);
        // Enter steps through the result and leaves it for the list
        for (var i = 0; i < 30 && g.Engine.Scenes.ActiveScene!.name == SceneNames.Result; i++)
        {
            g.Driver.PressKey(Key.Enter);
            g.Driver.RunFrames(10);
        }
        g.Driver.RunUntilScene(SceneNames.MusicSelect3);
        g.Driver.RunSeconds(1);
        Settle(g);
        g.Driver.Click(P.ButtonSelect);
        g.Driver.RunSeconds(0.5);
        g.Driver.PressKey(Key.W);
        g.Driver.RunUntilScene(SceneNames.RhythmGame);
        // Reaching the play scene would not tell a replay from an ordinary play, so the deck must
        // name the song and difficulty it plays back. The null checks cover the frames before the
        // object or its deck can be found.
        g.Driver.RunUntil(() => g.Engine.Scenes.Find(RhythmGamePaths.Play)?.GetComponent<ReplayDeck>()?.PlayingBack is { Song: "abc", Difficulty: 1 }, "the kept replay to play back");
    }
}
