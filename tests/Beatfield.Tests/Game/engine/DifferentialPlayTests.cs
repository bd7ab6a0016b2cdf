/*
 * Draws seeded random setups, starts two headless plays of each and steps them in lockstep, with
 * LiteralNotesLoop replacing the note update in one of them. Start wires a host, and Compare owns
 * the frame loop. It calls CompareWindows on the first frame where both plays are ready and
 * CompareFrame on each such frame, which walks the object pools through CompareTree. Floats in
 * poses are compared bit for bit. A failure names the seed, so the same setup, chart and fingers
 * can be drawn again.
 */
using System.Numerics;
using Beatfield.Game.engine;
using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.scenes;
using Beatfield.Game.services;
using Beatfield.Platform;
using Beatfield.Tests.Support;
using Xunit.Abstractions;

namespace Beatfield.Tests.Game.engine;

/// <summary>The game's indexed update loop against the literal one, frame by frame on two hosts fed
/// the same random charts and fingers: the same windows, registry, judgements, scores, trail fields,
/// touch flags and the same pose of every pooled object.</summary>
public class DifferentialPlayTests : IDisposable
{
    private readonly TestContent content = new();
    private readonly ITestOutputHelper output;
    /// <summary>
    /// Totals from the indexed host: perfect, great plus good, fast plus slow, and miss. xUnit
    /// creates a new instance for each case, so they cover one batch. They only feed the printed
    /// line and assert nothing.
    /// </summary>
    private readonly int[] Tally = new int[4];

    public DifferentialPlayTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    public void Dispose() => content.Dispose();

    private sealed class Setup
    {
        public required int Seed;
        public required bool AutoPlay;
        public required float HighSpeed;
        public required int TimingDiff;
        public required uint Pool;
        public required GameSystem.Gauge Gauge;
        /// <summary>
        /// Null keeps the starting speed; otherwise both hosts switch to this value once the music
        /// time passes 3.
        /// </summary>
        public float? SpeedChangeTo;
        public int Fps = 60;
    }

    [Theory]
    [InlineData(1, 16)]
    [InlineData(2, 16)]
    [InlineData(3, 16)]
    public void IndexedLoopMatchesTheLiteralLoop(int batch, int charts)
    {
        long frames = 0;
        for (var i = 0; i < charts; i++)
        {
            // Batch 2, chart 5 gives seed 2005, so batches cannot share a seed while they hold
            // fewer than 1000 charts.
            var seed = batch * 1000 + i;
            var rng = new Random(seed);
            // Initialisers run in written order and the same generator goes on to make the chart
            // and fingers, so adding or moving a draw here changes what a seed stands for. Next
            // excludes its upper bound: pools range from 2 to 8 and the timing shift from -100 to
            // 100.
            var setup = new Setup
            {
                Seed = seed,
                AutoPlay = rng.Next(3) == 0,
                HighSpeed = new[] { 1f, 1.5f, 2f, 2.7f, 4f }[rng.Next(5)],
                TimingDiff = rng.Next(4) == 0 ? rng.Next(-100, 101) : 0,
                Pool = (uint)rng.Next(2, 9),
                Gauge = rng.Next(3) == 0 ? GameSystem.Gauge.GAUGE_REVERSE : GameSystem.Gauge.GAUGE_STANDARD,
                SpeedChangeTo = rng.Next(4) == 0 ? 1.25f + rng.Next(0, 10) * 0.3f : null,
                Fps = new[] { 30, 60, 60, 20 }[rng.Next(4)],
            };
            frames += Compare(setup, rng);
        }
        output.WriteLine($"batch {batch}: {charts} charts, {frames} frames compared; judged perfect {Tally[0]}, great/good {Tally[1]}, fast/slow {Tally[2]}, miss {Tally[3]}");
    }

    /// <summary>
    /// Plays one setup on both hosts and returns how many frames were compared. The generator
    /// arrives already advanced by the setup draws.
    /// </summary>
    private long Compare(Setup setup, Random rng)
    {
        const double seconds = 9;
        // Each seed gets its own song code because the charts of a batch share one content
        // directory.
        var code = "d" + setup.Seed;
        var chart = RandomCharts.Chart(rng, seconds);
        content.Song(code, seconds).Chart(code, 0, chart);
        // Autoplay gets no finger input. Otherwise the generator is given the chart offset plus
        // the same judging shift that Start sets on the user.
        var fingers = setup.AutoPlay ? null : RandomCharts.Fingers(rng, chart, chart.defaultinfo.offset + setup.TimingDiff, seconds);

        // Both hosts receive the same finger list. This host's literal loop is discarded; the slow
        // host's one serves as the reference for windows, registry and judgements.
        using var fast = Start(code, setup, fingers, oracle: false, out _);
        using var slow = Start(code, setup, fingers, oracle: true, out var literal);
        var where = $"seed {setup.Seed}";
        long compared = 0;
        var speedChanged = false;
        // The limit is 1800 frames, which is 30 seconds at 60 fps and 90 at 20, against a song of
        // 9 seconds.
        for (var frame = 0; frame < 60 * 30; frame++)
        {
            fast.RunFrame();
            slow.RunFrame();
            var a = fast.Notes;
            var b = slow.Notes;
            // Frames before the player exists are skipped, and once something has been compared
            // its disappearance ends the run. Notes must be present or absent on both hosts in the
            // same frame.
            if (a is null || b is null || a.player is null)
            {
                Assert.Equal(a is null, b is null);
                if (compared > 0) break;
                continue;
            }
            if (literal.Value is null) continue;
            if (compared == 0) CompareWindows(a, literal.Value, where);
            CompareFrame(a, b, literal.Value, $"{where}, frame {frame}");
            compared++;
            // The change comes after the comparison and reaches both hosts, so the next frame of
            // each starts from the same speed. The flag keeps it to one change per play.
            if (setup.SpeedChangeTo is { } hs && !speedChanged && a.player.MyTime > 3)
            {
                speedChanged = true;
                fast.Engine.GetSingleton<UserInfoSystem>()!.highSpeed = hs;
                slow.Engine.GetSingleton<UserInfoSystem>()!.highSpeed = hs;
            }
            if (a.player.Finished || a.player.GameOverQuitCalled) break;
        }
        // Without this, a play that never started would pass with nothing compared. More than 100
        // frames are needed at 60 fps, 50 at 30 and, by integer division, 33 at 20.
        Assert.True(compared > 100 * setup.Fps / 60, $"{where}: the play never ran ({compared} frames)");
        // One host is enough here, since CompareFrame has matched these counters on the compared
        // frames.
        var u = fast.Engine.GetSingleton<UserInfoSystem>()!;
        Tally[0] += u.ScorePerfectCount;
        Tally[1] += u.ScoreGreatCount + u.ScoreGoodCount;
        Tally[2] += u.ScoreFastCount + u.ScoreSlowCount;
        Tally[3] += u.ScoreMissCount;
        return compared;
    }

    /// <summary>
    /// A lambda cannot capture an out parameter, so the scene callback in Start fills this holder
    /// instead. Value stays null until the scene has been built.
    /// </summary>
    private sealed class Box<T> where T : class
    {
        public T? Value;
    }

    /// <summary>
    /// Registers its own RhythmGame builder before the caller runs a frame, so pool sizes, speed
    /// and timing shift are set while the scene is being built.
    /// </summary>
    private HeadlessPlay Start(string code, Setup setup, List<ChartFingerEvent>? fingers, bool oracle, out Box<LiteralNotesLoop> literal)
    {
        var box = new Box<LiteralNotesLoop>();
        literal = box;
        var play = HeadlessPlay.Start(new PlayRequest
        {
            Song = code,
            Gauge = setup.Gauge,
            AutoPlay = setup.AutoPlay,
            ContentDirectory = content.ContentDirectory,
            DataDirectory = content.DataDirectory,
            Input = fingers,
            Fps = setup.Fps,
        });
        play.Engine.Scenes.Register("RhythmGame", scene =>
        {
            RhythmGameScene.Build(scene);
            var notes = scene.Find("Notes")!.GetComponent<Notes>()!;
            // With as few as two objects per kind a dense chart can use up a pool, which brings
            // the reuse of objects into the comparison. The slide group pool always gets two more.
            notes.MAX_NOTE_TAP_OBJECTS = notes.MAX_NOTE_FLICK_OBJECTS = notes.MAX_NOTE_LONG_OBJECTS = notes.MAX_NOTE_SLIDE_OBJECTS = setup.Pool;
            notes.MAX_NOTE_SLIDE_GROUP_OBJECTS = setup.Pool + 2;
            // Taken from the parity of the seed, so it uses up no random draw.
            notes.NoteRotate = setup.Seed % 2 == 0;
            var user = scene.Engine.GetSingleton<UserInfoSystem>()!;
            user.highSpeed = setup.HighSpeed;
            user.TimingDiffJudgeMs = setup.TimingDiff;
            if (oracle)
            {
                // Here the literal loop takes over the updates of this host. In the other branch
                // it is built but not hooked in.
                box.Value = new LiteralNotesLoop(notes);
                notes.updateNotesReplacement = box.Value.UpdateNotes;
            }
            else box.Value = new LiteralNotesLoop(notes);
        });
        return play;
    }

    /// <summary>
    /// Compares what the indexed loop holds per note with values the literal loop works out on
    /// request.
    /// </summary>
    private static void CompareWindows(Notes a, LiteralNotesLoop literal, string where)
    {
        literal.CreateNoteId();
        var notes = a.seq!.noteinfo;
        for (var c = 0; c < notes.Count; c++)
        {
            // Notes without windows are passed over here, but the slide queries further down still
            // cover them.
            if (!a.TryGetWindows(c, out var w)) continue;
            var note = notes[c];
            var (A, E, M) = literal.Windows(note);
            Assert.True(A == w.A && E == w.E && M == w.M, $"{where}: windows of note {c}: {(w.A, w.E, w.M)} vs {(A, E, M)}");
            Assert.Equal(literal.ShowTime(note), w.S);
            // With 480 ticks to a beat, the touch range reaches one beat to either side of the
            // note and LaterFrom lies four beats before it.
            Assert.Equal(literal.CTT(note.tg - 480), w.TouchFrom);
            Assert.Equal(literal.CTT(note.tg + 480), w.TouchTo);
            Assert.Equal(literal.CTT(note.tg - 1920), w.LaterFrom);
        }
        Assert.Equal(literal.Registry.Count, a.noteIdList.Count);
        for (var i = 0; i < a.noteIdList.Count; i++)
        {
            var x = a.noteIdList[i];
            var y = literal.Registry[i];
            Assert.True(x.type == y.type && x.id == y.id && x.noteindex == y.noteindex && x.sameParam == y.sameParam, $"{where}: registry entry {i}");
        }
        // There is no filter on the note type, so the answers for notes outside a slide must agree
        // as well.
        foreach (var n in notes)
        {
            Assert.Equal(literal.GetParentNoteindex(n.gId), a.getParentNoteindex(n.gId));
            Assert.Equal(literal.GetSlideWholeLengthTiming(n.gId, n.gPa), a.getSlideWholeLengthTiming(n.gId, n.gPa));
            Assert.Equal(literal.GetSlideGroupLineId(n, 4), a.getSlideGroupLineId(n, 4));
            Assert.Equal(literal.GetSlideGroupLineId(n, 1), a.getSlideGroupLineId(n, 1));
        }
    }

    /// <summary>
    /// Stops at the first difference. Time and judgements come before score, gauge and poses, so
    /// the message tends to point at the cause rather than at what followed from it.
    /// </summary>
    private static void CompareFrame(Notes a, Notes b, LiteralNotesLoop literal, string where)
    {
        Assert.True(a.player!.MyTime == b.player!.MyTime, $"{where}: music time");
        // The reference judgements come from the literal loop's Registry, not from b.noteIdList.
        // CompareWindows has already found both lists equally long, which keeps the index in
        // range.
        for (var i = 0; i < a.noteIdList.Count; i++)
            if (a.noteIdList[i].judge != literal.Registry[i].judge)
                Assert.Fail($"{where}: note {i} judged {a.noteIdList[i].judge} vs {literal.Registry[i].judge}");
        var ua = a.Engine.GetSingleton<UserInfoSystem>()!;
        var ub = b.Engine.GetSingleton<UserInfoSystem>()!;
        Assert.True(ua.getNowScore() == ub.getNowScore(), $"{where}: score {ua.getNowScore()} vs {ub.getNowScore()}");
        Assert.True(a.combo == b.combo && ua.ScoreMaxComboCount == ub.ScoreMaxComboCount, $"{where}: combo");
        Assert.True(ua.ClearGauge == ub.ClearGauge && ua.isGameOver == ub.isGameOver && ua.ScoreIsFullcombo == ub.ScoreIsFullcombo, $"{where}: gauge");
        Assert.True((ua.ScorePerfectCount, ua.ScoreGreatCount, ua.ScoreGoodCount, ua.ScoreFastCount, ua.ScoreSlowCount, ua.ScoreMissCount)
                    == (ub.ScorePerfectCount, ub.ScoreGreatCount, ub.ScoreGoodCount, ub.ScoreFastCount, ub.ScoreSlowCount, ub.ScoreMissCount), $"{where}: counters");
        Assert.True(a.nowbpm == b.nowbpm, $"{where}: tempo {a.nowbpm} vs {b.nowbpm}");
        var ta = a.ptrail!;
        var tb = b.ptrail!;
        Assert.True((ta.isForcePause, ta.nowtime, ta.baseTime, ta.nexttime, ta.nextBaseLife) == (tb.isForcePause, tb.nowtime, tb.baseTime, tb.nexttime, tb.nextBaseLife), $"{where}: trail");
        Assert.True(a.tempVec == b.tempVec && a.movepos == b.movepos, $"{where}: spray");

        ComparePool(a.noteTapList, b.noteTapList, where);
        ComparePool(a.noteFlickList, b.noteFlickList, where);
        ComparePool(a.noteLongList, b.noteLongList, where);
        ComparePool(a.noteSlideList, b.noteSlideList, where);
        ComparePool(a.noteSlideGroupList, b.noteSlideGroupList, where);
        ComparePool(a.groupLines, b.groupLines, where);

        // Touches are matched by position, so their order must agree as well as their keys and
        // judged flags.
        var touchesA = a.myTouch!.getTouchList();
        var touchesB = b.myTouch!.getTouchList();
        Assert.Equal(touchesA.Count, touchesB.Count);
        for (var i = 0; i < touchesA.Count; i++)
            Assert.True(touchesA.KeyAt(i) == touchesB.KeyAt(i) && touchesA.ValueAt(i).isJudged == touchesB.ValueAt(i).isJudged, $"{where}: touch {i}");
    }

    /// <summary>
    /// Pools are matched slot by slot: both loops must pick the same object for a note, and an
    /// equal pose in another slot fails.
    /// </summary>
    private static void ComparePool(List<SceneObject> xs, List<SceneObject> ys, string where)
    {
        Assert.Equal(xs.Count, ys.Count);
        for (var i = 0; i < xs.Count; i++) CompareTree(xs[i], ys[i], where);
    }

    /// <summary>
    /// Checks the object's own transform and animator before its children, so a difference is
    /// reported at the parent first. Local values keep a moved parent from showing up again in each
    /// child.
    /// </summary>
    private static void CompareTree(SceneObject x, SceneObject y, string where)
    {
        if (!Same(x.localPosition, y.localPosition) || !Same(x.localScale, y.localScale) || !SameFloat(x.localRotation, y.localRotation))
            Assert.Fail($"{where}: {x.Path} at {x.localPosition}/{x.localScale}/{x.localRotation} vs {y.localPosition}/{y.localScale}/{y.localRotation}");
        var ax = x.GetComponent<Animator>();
        var ay = y.GetComponent<Animator>();
        if (ax is not null && ay is not null)
        {
            var sx = ax.GetCurrentAnimatorStateInfo(0);
            var sy = ay.GetCurrentAnimatorStateInfo(0);
            if (sx.stateName != sy.stateName || !SameFloat(sx.normalizedTime, sy.normalizedTime))
                Assert.Fail($"{where}: {x.Path} plays {sx.stateName}@{sx.normalizedTime} vs {sy.stateName}@{sy.normalizedTime}");
        }
        for (var i = 0; i < x.Children.Count; i++) CompareTree(x.Children[i], y.Children[i], where);
    }

    /// <summary>
    /// Comparing bits is stricter than == for zeros, as 0 and -0 differ, and looser for NaN, which
    /// matches a NaN of the same bits.
    /// </summary>
    private static bool SameFloat(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private static bool Same(Vector3 a, Vector3 b) => SameFloat(a.X, b.X) && SameFloat(a.Y, b.Y) && SameFloat(a.Z, b.Z);
}
