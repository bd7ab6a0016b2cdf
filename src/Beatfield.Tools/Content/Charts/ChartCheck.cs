/*
 * Inspects a finished chart and returns a message for each rule it breaks, so an empty list means
 * it passed. Problems recomputes times and lengths with the same conversion the builder used and
 * compares them exactly, then hands groups, hand reach and note density to helpers that append to
 * the same list. Notes are expected in tick order: the order check reports a breach but doesn't
 * stop the later checks, which rely on that order for their windows. The last step adds the kinds
 * of note the chart lacks.
 */
using Beatfield.Game.engine;
using static Beatfield.Game.engine.uSequence;

namespace Beatfield.Tools.Content.Charts;

/// <summary>The playability rules every generated chart must meet; the build stops on any breach.</summary>
internal static class ChartCheck
{
    public const int PoolWindowTicks = 5 * 480;
    public const int PoolLimit = 40;
    public const int SlidePointLimit = 60;

    public static List<string> Problems(uSequence seq, double audioMs)
    {
        var p = new List<string>();
        var notes = seq.noteinfo;
        uint lastTg = 0;
        foreach (var e in seq.eventinfo)
        {
            if (e.tg < lastTg) p.Add($"event at {e.tg} out of order");
            // Equal ticks are allowed, but the stored time must match the conversion exactly, so
            // changing a tick means recomputing tm.
            if (e.tm != ChartTiming.ConvertTimingToTime(seq, e.tg)) p.Add($"event at {e.tg}: tm {e.tm}");
            lastTg = e.tg;
        }
        lastTg = 0;
        for (var i = 0; i < notes.Count; i++)
        {
            var n = notes[i];
            if (n.tg < 1920) p.Add($"note {i} before tick 1920");
            if (n.tg < lastTg) p.Add($"note {i} out of order");
            lastTg = n.tg;
            if (n.tm != ChartTiming.ConvertTimingToTime(seq, n.tg)) p.Add($"note {i}: tm {n.tm} is not the tick's time");
            // Wider than the placer's own area: single notes stay within 1 to 7 across and 1 to 5
            // down, and slide points may go 0.2 beyond that.
            if (n.pos.X < 0.5f || n.pos.X > 7.5f || n.pos.Y < 0.5f || n.pos.Y > 5.5f) p.Add($"note {i} off the field at ({n.pos.X}, {n.pos.Y})");
        }
        CheckGroups(seq, p);
        if (seq.defaultinfo.notes != JudgedNotes.DeclaredNeeded(seq)) p.Add($"notes {seq.defaultinfo.notes}, needed {JudgedNotes.DeclaredNeeded(seq)}");
        else if (JudgedNotes.MaxCombo(seq) <= 0) p.Add("notes: none to judge");
        // Compares each two notes sharing a tick once. The placer's tightest pair, one above the
        // other, is 2 × 1.25 = 2.5 apart, well over the limit.
        foreach (var g in notes.GroupBy(n => n.tg).Where(g => g.Count() > 1))
        {
            var at = g.ToList();
            for (var a = 0; a < at.Count; a++)
                for (var b = a + 1; b < at.Count; b++)
                    if (Dist(at[a], at[b]) < 1.5) p.Add($"notes at {g.Key} too close together");
        }
        for (var i = 0; i < notes.Count; i++)
        {
            var n = notes[i];
            if (n.type is not ((uint)NOTE_TYPE.FLICK or (uint)NOTE_TYPE.LONGFLICK)) continue;
            // TakeWhile can stop early because the notes are in tick order. A flick at 1920 is
            // checked against notes from 1921 to 2159; one at 2160 is far enough away, and notes
            // on the same tick are left to the pair check.
            foreach (var m in notes.Skip(i + 1).TakeWhile(m => m.tg < n.tg + 240))
                if (m.tg > n.tg && Dist(n, m) < 1.0) p.Add($"flick at {n.tg} followed at the same place at {m.tg}");
        }
        CheckReach(notes, p);
        CheckPools(notes, p);
        // The count is tested first because Max throws on an empty list.
        if (notes.Count > 0 && notes.Max(n => n.tm) > audioMs - 2000) p.Add("last note less than 2 s before the audio ends");
        p.AddRange(MissingKinds(seq).Select(k => "no " + k));
        return p;
    }

    /// <summary>
    /// Checks that each group is a gapless chain. GroupBy keeps list order, so a point's index must
    /// equal its rank, and each length must reach exactly to the next point, with 0 on the last.
    /// </summary>
    private static void CheckGroups(uSequence seq, List<string> p)
    {
        foreach (var g in seq.noteinfo.Where(n => n.gId != 0).GroupBy(n => n.gId))
        {
            var pts = g.ToList();
            for (var k = 0; k < pts.Count; k++)
            {
                if (pts[k].gPa != k) p.Add($"group {g.Key}: point {k} has rank {pts[k].gPa}");
                var last = k == pts.Count - 1;
                var expectTg = last ? 0 : pts[k + 1].tg - pts[k].tg;
                var expectTm = last ? 0 : ChartTiming.ConvertTimingToTime(seq, pts[k + 1].tg) - ChartTiming.ConvertTimingToTime(seq, pts[k].tg);
                if (pts[k].lenTg != expectTg || pts[k].lenTm != expectTm) p.Add($"group {g.Key}: point {k} length");
                if (!last && expectTg < 120) p.Add($"group {g.Key}: segment {k} shorter than a quarter beat");
                // A long flick may only close a held note: it must be the last point, not the only
                // one, and the group's head must not carry the slide mark.
                var okType = pts[k].type == (uint)NOTE_TYPE.LONG || (last && k > 0 && pts[k].type == (uint)NOTE_TYPE.LONGFLICK && pts[0].ex == 0);
                if (!okType) p.Add($"group {g.Key}: point {k} of type {pts[k].type}");
                if (pts[k].type == (uint)NOTE_TYPE.LONG && pts[k].ex != pts[0].ex) p.Add($"group {g.Key}: mixed slide marks");
            }
            // A lone LONG point with rank 0 and zero lengths passes every test in the loop, so it
            // needs its own.
            if (pts.Count < 2) p.Add($"group {g.Key} has one point");
        }
    }

    /// <summary>A note shortly after another must lie within reach of where a hand just was (a
    /// note of the previous moment or of the beat before it); free-hand notes during holds aside.</summary>
    private static void CheckReach(List<NoteInfo> notes, List<string> p)
    {
        var holds = notes.Where(n => n.gId != 0).GroupBy(n => n.gId).Select(g => (from: g.First().tg, to: g.Last().tg)).ToList();
        var ticks = notes.Select(n => n.tg).Distinct().ToList();
        // Starts at the second distinct tick, as the first has nothing before it to be reached
        // from.
        for (var i = 1; i < ticks.Count; i++)
        {
            var prevTick = ticks[i - 1];
            // Only ungrouped notes are tested. The hold bounds are strict, so a note on the very
            // tick where a hold starts or ends is still tested.
            foreach (var n in notes.Where(n => n.tg == ticks[i] && n.gId == 0 && !holds.Any(h => n.tg > h.from && n.tg < h.to)))
            {
                // Takes the notes of the previous tick and up to 480 ticks before it: with a
                // previous tick of 2400, those from 1920 on. It always holds the previous tick's
                // notes, so Max and Min have something to work on.
                var prev = notes.Where(q => q.tg < n.tg && q.tg + 480 >= prevTick).ToList();
                if (n.tm - prev.Max(q => q.tm) >= 400) continue;
                // Being near any one of the recent notes is enough, since either hand may have
                // played it. A wait of 400 ms or more since the latest of them lifts the limit.
                if (prev.Min(q => Dist(q, n)) > 4.0) p.Add($"note at {n.tg} out of reach");
            }
        }
    }

    private static void CheckPools(List<NoteInfo> notes, List<string> p)
    {
        // Sorts notes into five counts: taps, flicks, held-note points, slide heads and later
        // slide points. A plain held note adds two to its count, one per end, while a long flick's
        // end counts as a flick.
        static int Kind(NoteInfo n) => n.type switch
        {
            (uint)NOTE_TYPE.TAP => 0,
            (uint)NOTE_TYPE.FLICK or (uint)NOTE_TYPE.LONGFLICK => 1,
            (uint)NOTE_TYPE.LONG when n.ex == 0 => 2,
            (uint)NOTE_TYPE.LONG when n.gPa == 0 => 3,
            _ => 4,
        };
        // For each note, j moves up to the oldest note less than 2400 ticks behind it. Ticks are
        // unsigned, so the subtraction needs ascending order.
        for (int i = 0, j = 0; i < notes.Count; i++)
        {
            while (notes[i].tg - notes[j].tg >= PoolWindowTicks) j++;
            var counts = new int[5];
            for (var k = j; k <= i; k++) counts[Kind(notes[k])]++;
            for (var k = 0; k < 4; k++)
                if (counts[k] > PoolLimit) p.Add($"more than {PoolLimit} notes of kind {k} within 5 beats at {notes[i].tg}");
            // Later slide points have a higher limit of their own, which is why the loop above
            // stops before index 4.
            if (counts[4] > SlidePointLimit) p.Add($"more than {SlidePointLimit} slide points within 5 beats at {notes[i].tg}");
        }
    }

    /// <summary>Note kinds a chart lacks, from: tap, each flick direction, a diagonal flick, a long
    /// note, a long flick, a slide and two notes at once.</summary>
    public static IEnumerable<string> MissingKinds(uSequence seq)
    {
        var n = seq.noteinfo;
        if (!n.Any(x => x.type == (uint)NOTE_TYPE.TAP)) yield return "tap";
        foreach (var d in new uint[] { 0, 90, 180, 270 })
            if (!n.Any(x => x.type == (uint)NOTE_TYPE.FLICK && x.fli == d)) yield return $"flick {d}";
        // Matches 45, 135, 225 and 315.
        if (!n.Any(x => x.type == (uint)NOTE_TYPE.FLICK && x.fli % 90 == 45)) yield return "diagonal flick";
        // Rank 1 of an unmarked group is its end, so this needs a hold that closes without a
        // flick; long flicks don't count.
        if (!n.Any(x => x.type == (uint)NOTE_TYPE.LONG && x.ex == 0 && x.gPa == 1)) yield return "long note";
        if (!n.Any(x => x.type == (uint)NOTE_TYPE.LONGFLICK && x.gPa > 0)) yield return "long flick";
        // Rank 2 means a head and at least two more points, the shortest slide the planner makes.
        if (!n.Any(x => x.type == (uint)NOTE_TYPE.LONG && x.ex != 0 && x.gPa == 2)) yield return "slide";
        if (!n.GroupBy(x => x.tg).Any(g => g.Count() > 1)) yield return "simultaneous notes";
    }

    private static double Dist(NoteInfo a, NoteInfo b) =>
        Math.Sqrt((a.pos.X - b.pos.X) * (a.pos.X - b.pos.X) + (a.pos.Y - b.pos.Y) * (a.pos.Y - b.pos.Y));
}
