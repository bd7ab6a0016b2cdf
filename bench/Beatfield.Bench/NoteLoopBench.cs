/*
 * Measures how the per-frame cost of the note loop grows with chart length. Run builds seeded
 * synthetic charts and passes each to Measure, which writes it as a temporary song, starts a
 * headless play and returns averages as one Row. Measure replaces the music clock with its own
 * variable, shared by Step, which advances it, and by the scripted fingers, which read it. At each
 * place in the chart it times whole frames first, then disables the two components and calls them
 * itself to time the loop alone. The table compares each row with the shortest chart of the same
 * mode.
 */
using System.Diagnostics;
using System.Numerics;
using Beatfield.Game.engine;
using Beatfield.Game.frontend;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Bench;

/// <summary>Cost of one frame of the note update loop with touch matching, on synthetic charts of
/// 1,000, 10,000 and 100,000 notes (about 8 notes a second, 50 tempo events), with auto play and with
/// scripted fingers, at three places of each chart. The play runs in the real scene; the music clock is
/// set by the bench so any place of a long chart can be reached at once.</summary>
public static class NoteLoopBench
{
    /// <summary>
    /// At 60 frames a second, 240 warm-up frames are 4 seconds of music and 600 measured frames are
    /// 10.
    /// </summary>
    private const int WarmFrames = 240;
    private const int MeasuredFrames = 600;
    private const double FrameMs = 1000.0 / 60;

    /// <summary>
    /// Times are in microseconds and, like the byte counts, are averages per frame; Active is the
    /// largest count seen, not an average.
    /// </summary>
    private sealed record Row(int Notes, string Mode, double LoopUs, double LoopBytes, double FrameUs, double FrameBytes, int Active);

    public static void Run()
    {
        var rows = new List<Row>();
        // a first pass warms the code up, so the first measured row is not paying for compilation
        Measure(Chart(1_000, new Random(1)), autoPlay: false);
        Measure(Chart(1_000, new Random(1)), autoPlay: true);
        foreach (var count in new[] { 1_000, 10_000, 100_000 })
        {
            // The note count is also the random seed, so a given size yields the same random
            // choices on each run, and both modes play the same chart.
            var chart = Chart(count, new Random(count));
            foreach (var auto in new[] { true, false }) rows.Add(Measure(chart, auto));
        }
        Console.WriteLine();
        Console.WriteLine("notes    mode     loop us/frame  loop B/frame  x1k   frame us/frame  frame B/frame  x1k   open notes");
        foreach (var r in rows)
        {
            // Rows are added in order of size, so the first one of a mode is its 1,000-note row,
            // and its own ratio prints as 1.00.
            var baseRow = rows.First(b => b.Mode == r.Mode);
            Console.WriteLine($"{r.Notes,7}  {r.Mode,-7}  {r.LoopUs,13:0.0}  {r.LoopBytes,12:0.0}  {r.LoopUs / baseRow.LoopUs,4:0.00}  {r.FrameUs,14:0.0}  {r.FrameBytes,13:0.0}  {r.FrameUs / baseRow.FrameUs,4:0.00}  {r.Active,10}");
        }
    }

    /// <summary>A chart of taps, flicks, long notes and slides at about 8 notes a second (or as asked), with
    /// 50 tempo events between 110 and 190 beats per minute (or as asked).</summary>
    internal static uSequence Chart(int count, Random rng, int notesPerSecond = 8, int tempoEvents = 50)
    {
        var seq = new uSequence();
        seq.defaultinfo.bpm = 150;
        // With the default 8 notes a second this is 1200 / 8 = 150 ticks.
        var ticksPerNote = 150 * 480 / 60 / notesPerSecond; // 1200 ticks a second at 150 beats per minute
        var span = (uint)(count * ticksPerNote);
        // Spreads the events evenly inside the span, leaving out both ends. For 1,000 notes the
        // span is 150,000 ticks, and 150,000 / 51 rounds down to 2,941, so events fall at 2,941,
        // 5,882 and so on.
        for (var i = 1; i <= tempoEvents; i++)
            seq.eventinfo.Add(new uSequence.EventInfo { tg = (uint)(span / (tempoEvents + 1L) * i), type = (uint)uSequence.EVENT_TYPE.BPM, bpm = rng.Next(110, 191) });
        var tg = 1920u;
        var group = 1u;
        while (seq.noteinfo.Count < count)
        {
            var x = rng.Next(0, 9);
            var y = rng.Next(0, 7);
            // Out of 100 draws, 0 to 49 make a tap, 50 to 69 a flick, 70 to 84 a long note and 85
            // to 99 a slide.
            var kind = rng.Next(100);
            if (kind < 50) seq.noteinfo.Add(new uSequence.NoteInfo { tg = tg, type = 0, pos = new uSequence.Point(x, y) });
            else if (kind < 70) seq.noteinfo.Add(new uSequence.NoteInfo { tg = tg, type = 2, pos = new uSequence.Point(x, y), fli = (uint)rng.Next(8) * 45 });
            else
            {
                var slide = kind >= 85;
                // The draw gives 2 or 3 points, cut to the room left so the chart ends with
                // exactly the requested count; the last group may therefore have a single point.
                var points = Math.Min(rng.Next(2, 4), count - seq.noteinfo.Count);
                var t = tg;
                for (var k = 0; k < points; k++)
                {
                    // Each point lasts 240 ticks up to the next, and the last has no length. A
                    // three-point group at tick 1920 has points at 1920, 2160 and 2400, while the
                    // next item starts at 2070, so the list is not in strict tick order across
                    // groups.
                    var len = k + 1 < points ? 240u : 0u;
                    seq.noteinfo.Add(new uSequence.NoteInfo
                    {
                        tg = t, type = 1, pos = new uSequence.Point(Math.Clamp(x + k, 0, 8), y), lenTg = len, gId = group, gPa = (uint)k, ex = slide ? 1u : 0u,
                    });
                    t += len;
                }
                group++;
            }
            tg += (uint)ticksPerNote;
        }
        // Times are filled in after all tempo events exist, since the conversion takes the whole
        // chart.
        foreach (var e in seq.eventinfo) e.tm = ChartTiming.ConvertTimingToTime(seq, e.tg);
        foreach (var n in seq.noteinfo)
        {
            n.tm = ChartTiming.ConvertTimingToTime(seq, n.tg);
            // The length is the difference of two converted positions rather than a conversion of
            // lenTg, which is a tick count and not a position in the chart.
            n.lenTm = ChartTiming.ConvertTimingToTime(seq, n.tg + n.lenTg) - n.tm;
        }
        seq.defaultinfo.notes = (uint)seq.noteinfo.Count;
        return seq;
    }

    /// <summary>Fingers for every note: a tap on time, a stroke through each flick, a hold along each group.</summary>
    private static List<FingerEvent> Fingers(uSequence seq, Camera camera)
    {
        Vector2 Screen(float x, float y) => camera.WorldToScreenPoint(new Vector3(Notes.getNoteWorldPosX(x), Notes.getNoteWorldPosY(y), 0));
        var events = new List<FingerEvent>();
        var finger = 0;
        var notes = seq.noteinfo;
        for (var i = 0; i < notes.Count; i++)
        {
            var n = notes[i];
            // Taps and flicks rotate through ids 1 to 9, so nearby notes get different fingers.
            var id = 1 + finger++ % 9;
            if (n.type == 0) events.AddRange(new[] { new FingerEvent(n.tm - 10, id, FingerAction.Down, Screen(n.pos.X, n.pos.Y)), new FingerEvent(n.tm + 40, id, FingerAction.Up, default) });
            else if (n.type == 2)
            {
                var dir = n.fli * MathF.PI / 180f;
                float dx = MathF.Sin(dir), dy = -MathF.Cos(dir);
                // Four points cross the note's centre at offsets -1.05, -0.35, 0.35 and 1.05 along
                // the direction, from 40 ms before the note to 10 ms after. An angle of 0 gives
                // (0, -1) and 90 gives about (1, 0).
                for (var k = 0; k <= 3; k++)
                    events.Add(new FingerEvent(n.tm - 40 + k * FrameMs, id, k == 0 ? FingerAction.Down : FingerAction.Move, Screen(n.pos.X + dx * (k - 1.5f) * 0.7f, n.pos.Y + dy * (k - 1.5f) * 0.7f)));
                events.Add(new FingerEvent(n.tm + 60, id, FingerAction.Up, default));
            }
            else if (n.gPa == 0)
            {
                // Holds use ids 10 to 18, apart from the taps, so a tap during a hold does not
                // reuse its finger.
                id = 10 + finger % 9;
                events.Add(new FingerEvent(n.tm - 10, id, FingerAction.Down, Screen(n.pos.X, n.pos.Y)));
                var j = i + 1;
                // Relies on a group's points being adjacent in the list, as Chart writes them.
                // Afterwards j - 1 is the last point, or the first one again if the group has just
                // one.
                for (; j < notes.Count && notes[j].gId == n.gId; j++) events.Add(new FingerEvent(notes[j].tm - 20, id, FingerAction.Move, Screen(notes[j].pos.X, notes[j].pos.Y)));
                events.Add(new FingerEvent(notes[j - 1].tm + 30, id, FingerAction.Up, default));
            }
        }
        return events;
    }

    private static Row Measure(uSequence chart, bool autoPlay)
    {
        var root = Path.Combine(Path.GetTempPath(), "beatfield-notebench-" + Guid.NewGuid().ToString("N"));
        var dir = Path.Combine(root, "content", "Music", "b");
        Directory.CreateDirectory(dir);
        // A new array is all zeros, so the music is silent.
        File.WriteAllBytes(Path.Combine(dir, "b.wav"), Beatfield.Tools.Content.Sounds.Wav.Encode(new float[2 * 2000], 2000));
        File.WriteAllText(Path.Combine(dir, "Enc_b_0.seq"), DataCipher.Default.Encrypt(ChartJson.Write(chart)));
        // One variable on purpose: the input's lambda captures it and Step changes it by
        // reference, so fingers and player share the same time.
        var musicMs = 0.0;
        try
        {
            using var play = HeadlessPlay.Start(new PlayRequest
            {
                Song = "b",
                AutoPlay = autoPlay,
                ContentDirectory = Path.Combine(root, "content"),
                DataDirectory = Path.Combine(root, "data"),
                RethrowErrors = true,
            });
            while (play.Notes?.player is not { IsFirstStart: false }) play.RunFrame();
            // Installed after the scene is up because the finger positions need its camera.
            if (!autoPlay) play.Host.Input = new ScriptedInput(Fingers(chart, play.Engine.MainCamera), () => musicMs);
            var notes = play.Notes!;
            var player = notes.player!;
            var touch = notes.myTouch!;
            player.enabled = false; // the bench moves the music clock itself

            var end = chart.noteinfo[^1].tm;
            double loopTicks = 0, frameTicks = 0;
            long loopBytes = 0, frameBytes = 0;
            var frames = 0;
            var activeMax = 0;
            foreach (var place in new[] { 0.1, 0.5, 0.9 })
            {
                musicMs = end * place;
                // whole frames: the engine runs the tracker, the loop, the HUD, animation and particles
                notes.enabled = true;
                touch.enabled = true;
                for (var i = 0; i < WarmFrames; i++) Step(play, player, ref musicMs);
                var before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                for (var i = 0; i < MeasuredFrames; i++) Step(play, player, ref musicMs);
                // ElapsedTicks and GetTimestamp use the same unit, so both totals convert with one
                // factor below.
                frameTicks += sw.ElapsedTicks;
                frameBytes += GC.GetAllocatedBytesForCurrentThread() - before;

                // the loop alone: the tracker and the update loop called by the bench after each frame
                notes.enabled = false;
                touch.enabled = false;
                for (var i = 0; i < WarmFrames; i++)
                {
                    Step(play, player, ref musicMs);
                    touch.updateTouch();
                    notes.updateNotes();
                }
                for (var i = 0; i < MeasuredFrames; i++)
                {
                    Step(play, player, ref musicMs);
                    var b = GC.GetAllocatedBytesForCurrentThread();
                    var t0 = Stopwatch.GetTimestamp();
                    touch.updateTouch();
                    notes.updateNotes();
                    loopTicks += Stopwatch.GetTimestamp() - t0;
                    loopBytes += GC.GetAllocatedBytesForCurrentThread() - b;
                    // Counted after the clock and byte readings, so walking the lists is not
                    // charged to the loop.
                    activeMax = Math.Max(activeMax, OpenNotes(notes));
                }
                // Added once per place although two phases ran, since each phase measured this
                // many frames; each total is thus divided by 3 * 600 = 1,800.
                frames += MeasuredFrames;
            }
            var u = play.Engine.GetSingleton<Beatfield.Game.records.UserInfoSystem>()!;
            Console.WriteLine($"{chart.noteinfo.Count} notes, {(autoPlay ? "auto play" : "fingers")}: judged perfect {u.ScorePerfectCount}, other {u.ScoreGreatCount + u.ScoreGoodCount + u.ScoreFastCount + u.ScoreSlowCount}, missed {u.ScoreMissCount}");
            var us = 1e6 / Stopwatch.Frequency;
            return new Row(chart.noteinfo.Count, autoPlay ? "auto" : "fingers", loopTicks * us / frames, loopBytes / (double)frames,
                frameTicks * us / frames, frameBytes / (double)frames, activeMax);
        }
        finally
        {
            // The play is declared inside the try block, so it is disposed before its folders are
            // deleted here.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static void Step(HeadlessPlay play, uPlayer player, ref double musicMs)
    {
        // The clock moves before the frame runs, so the frame sees the new time; MyTime is in
        // seconds, hence the division.
        musicMs += FrameMs;
        player.MyTime = (float)(musicMs / 1000.0);
        play.Host.RunFrame();
    }

    /// <summary>
    /// Counts the entries of all five lists whose local X is below 14, as the measure of how many
    /// notes are open.
    /// </summary>
    private static int OpenNotes(Notes notes)
    {
        var n = 0;
        foreach (var t in notes.noteTapList) if (t.localPosition.X < 14) n++;
        foreach (var t in notes.noteFlickList) if (t.localPosition.X < 14) n++;
        foreach (var t in notes.noteLongList) if (t.localPosition.X < 14) n++;
        foreach (var t in notes.noteSlideList) if (t.localPosition.X < 14) n++;
        foreach (var t in notes.noteSlideGroupList) if (t.localPosition.X < 14) n++;
        return n;
    }
}
