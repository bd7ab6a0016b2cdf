/*
 * Turns a seeded Random into a chart and then into finger events aimed at it, so one seed
 * reproduces a whole play. Chart lays out tempo events and notes in ticks, and only at its end
 * converts those ticks to milliseconds. Fingers reads the converted times, so it needs a chart
 * that Chart has finished. Both draw from the generator they are given, so adding, removing or
 * reordering a draw changes everything that follows for a seed.
 */
using Beatfield.Game.engine;
using Beatfield.Game.frontend;
using Beatfield.Platform;

namespace Beatfield.Tests.Game.engine;

/// <summary>Random charts and finger scripts for differential tests: tempo changes, notes before the
/// first beats, notes sharing a moment, long notes and slides, notes out of play, heads whose held part
/// is switched off, and fingers that tap, stroke, hold, swipe and wander.</summary>
internal static class RandomCharts
{
    /// <summary>
    /// The notes are spread over roughly the first 80 percent of the given seconds, as reckoned
    /// from the starting tempo alone; tempo changes can stretch or shorten that.
    /// </summary>
    public static uSequence Chart(Random rng, double seconds)
    {
        var seq = new uSequence();
        seq.defaultinfo.bpm = rng.Next(90, 200);
        seq.defaultinfo.offset = rng.Next(4) == 0 ? rng.Next(-150, 150) : 0;
        // At 120 beats per minute this is 0.96, so 9 seconds give a maxTick of 9000 · 0.96 · 0.8 =
        // 6912.
        var tickRate = seq.defaultinfo.bpm * 8f / 1000f; // ticks per ms, roughly
        var maxTick = (uint)(seconds * 1000 * tickRate * 0.8);

        var tempoChanges = rng.Next(0, 8);
        var at = 0u;
        for (var i = 0; i < tempoChanges; i++)
        {
            // Each step is at least 240 ticks, so the events come out in rising tick order. The
            // floor of 300 keeps the upper bound above 240, since Random.Next throws when the
            // bounds are reversed.
            at += (uint)rng.Next(240, (int)Math.Max(300, maxTick / Math.Max(1, tempoChanges)));
            // About one tempo event in twelve has a tempo of zero, so that case is met as well.
            var bpm = rng.Next(12) == 0 ? 0f : rng.Next(70, 240) + (float)rng.NextDouble();
            seq.eventinfo.Add(new uSequence.EventInfo { tg = at, type = (uint)uSequence.EVENT_TYPE.BPM, bpm = bpm });
            if (rng.Next(4) == 0) seq.eventinfo.Add(new uSequence.EventInfo { tg = at, type = (uint)uSequence.EVENT_TYPE.METER, mole = 3, deno = 4 });
        }

        var count = rng.Next(20, 70);
        var ticks = new List<uint>();
        var group = 1u;
        for (var i = 0; i < count; i++)
        {
            uint tg;
            // The draw is skipped while the list is empty. After that about 20 percent of notes
            // reuse an earlier tick, 8 percent fall early and 72 percent land anywhere from 480
            // on. Only a group's first tick enters the list.
            if (ticks.Count > 0 && rng.Next(5) == 0) tg = ticks[rng.Next(ticks.Count)]; // shares a moment
            else if (rng.Next(10) == 0) tg = (uint)rng.Next(0, 1920); // before the first beats
            else tg = (uint)rng.Next(480, (int)Math.Max(600, maxTick));
            ticks.Add(tg);
            // The bounds below give 35 percent taps, 20 percent flicks, 30 percent groups, 10
            // percent notes out of play and 5 percent chart slides.
            var kind = rng.Next(100);
            // The upper bound of Next is exclusive, so x runs from 0 to 8 and y from 0 to 6 in
            // half steps.
            var x = rng.Next(0, 17) / 2f;
            var y = rng.Next(0, 13) / 2f;
            if (kind < 35) Add(seq, tg, uSequence.NOTE_TYPE.TAP, x, y, rng);
            else if (kind < 55) Add(seq, tg, rng.Next(3) == 0 ? uSequence.NOTE_TYPE.LONGFLICK : uSequence.NOTE_TYPE.FLICK, x, y, rng);
            else if (kind < 85)
            {
                var slide = rng.Next(2) == 0;
                var points = rng.Next(2, 5);
                var t = tg;
                for (var k = 0; k < points; k++)
                {
                    // A point's length reaches exactly to the next point and the last one has
                    // none: from tick 480, lengths 240, 360 and 0 put the points at 480, 720 and
                    // 1080.
                    var len = k + 1 < points ? (uint)rng.Next(120, 960) : 0;
                    // gPa is the point's rank within its group. About one head in twelve gets
                    // 99999999 instead of 0, which leaves its group without a point of rank 0.
                    // Positions scatter around the group's own x and y, not around the previous
                    // point.
                    seq.noteinfo.Add(new uSequence.NoteInfo
                    {
                        tg = t,
                        type = (uint)uSequence.NOTE_TYPE.LONG,
                        pos = new uSequence.Point(Math.Clamp(x + rng.Next(-2, 3), 0, 8), Math.Clamp(y + rng.Next(-2, 3) / 2f, 0, 6)),
                        lenTg = len,
                        gId = group,
                        gPa = k == 0 && rng.Next(12) == 0 ? 99999999u : (uint)k,
                        ex = slide ? 1u : 0u,
                        ang = rng.Next(0, 360),
                    });
                    t += len;
                }
                group++;
            }
            else if (kind < 95)
            {
                // out of play
                var type = rng.Next(3) switch { 0 => uSequence.NOTE_TYPE.TAP, 1 => uSequence.NOTE_TYPE.FLICK, _ => uSequence.NOTE_TYPE.LONGFLICK };
                Add(seq, tg, type, x, y, rng, ex: (uint)rng.Next(1, 3));
            }
            else Add(seq, tg, uSequence.NOTE_TYPE.SLIDE, x, y, rng);
        }
        // Two charts in three keep their notes in the order they were made, so code under test
        // also meets ticks that go backwards. List.Sort is not stable, so notes sharing a tick may
        // change places.
        if (rng.Next(3) == 0) seq.noteinfo.Sort((a, b) => a.tg.CompareTo(b.tg));

        // Conversion waits until all tempo events are in, because it works on the whole sequence.
        foreach (var e in seq.eventinfo) e.tm = ChartTiming.ConvertTimingToTime(seq, e.tg);
        foreach (var n in seq.noteinfo)
        {
            n.tm = ChartTiming.ConvertTimingToTime(seq, n.tg);
            // The length is the difference of two converted times, as a tempo change inside the
            // note makes its ticks unequal in milliseconds.
            n.lenTm = ChartTiming.ConvertTimingToTime(seq, n.tg + n.lenTg) - n.tm;
        }
        // LONG points count whatever their ex, and so do taps; flicks and long flicks count only
        // with ex 0, and chart slides not at all.
        var judged = seq.noteinfo.Count(n => n.type == 1 || (n.type is 0 or 2 or 3 && n.ex == 0)) + seq.noteinfo.Count(n => n.type == 0 && n.ex != 0);
        // One chart in six may declare up to two notes too many or too few, but never fewer than
        // one.
        seq.defaultinfo.notes = (uint)Math.Max(1, judged + (rng.Next(6) == 0 ? rng.Next(-2, 3) : 0));
        return seq;
    }

    private static void Add(uSequence seq, uint tg, uSequence.NOTE_TYPE type, float x, float y, Random rng, uint ex = 0) =>
        seq.noteinfo.Add(new uSequence.NoteInfo
        {
            tg = tg,
            type = (uint)type,
            pos = new uSequence.Point(x, y),
            fli = (uint)(rng.Next(8) * 45),
            ang = rng.Next(-30, 390),
            ex = ex,
        });

    /// <summary>Fingers in music time: mostly aimed at notes (taps near their time, strokes through
    /// flicks, holds along groups, quick swipes), some wandering.</summary>
    public static List<ChartFingerEvent> Fingers(Random rng, uSequence seq, int playOffsetMs, double seconds)
    {
        var events = new List<ChartFingerEvent>();
        var finger = 1;
        // Ids cycle through 1 to 9, starting at 2, which keeps them apart from the wanderers' 10
        // to 14.
        int NextFinger() => finger = finger % 9 + 1;
        // Music time is chart time less the play offset: 2000 ms with an offset of 100 becomes
        // 1900. It can be negative.
        double Music(uint tm) => tm - (double)playOffsetMs;

        foreach (var n in seq.noteinfo)
        {
            // About a fifth of the notes get no finger of their own.
            if (rng.Next(5) == 0) continue;
            var t = Music(n.tm) + rng.Next(-140, 140);
            var id = NextFinger();
            var x = n.pos.X + (float)(rng.NextDouble() - 0.5) * 0.6f;
            var y = n.pos.Y + (float)(rng.NextDouble() - 0.5) * 0.6f;
            switch ((uSequence.NOTE_TYPE)n.type)
            {
                case uSequence.NOTE_TYPE.FLICK:
                case uSequence.NOTE_TYPE.LONGFLICK:
                {
                    var dir = (n.fli + rng.Next(-80, 80)) * MathF.PI / 180f;
                    // Angle 0 points towards smaller y and 90 towards larger x.
                    float dx = MathF.Sin(dir), dy = -MathF.Cos(dir);
                    var steps = rng.Next(2, 6);
                    for (var k = 0; k <= steps; k++)
                    {
                        // The stroke runs from one unit before the aimed place to one unit past
                        // it. With 4 steps f is −1, −0.5, 0, 0.5 and 1, so the middle is crossed
                        // 34 ms after the finger goes down.
                        var f = -1f + 2f * k / steps;
                        events.Add(new ChartFingerEvent(t + k * 17, id, k == 0 ? FingerAction.Down : FingerAction.Move, x + dx * f, y + dy * f));
                    }
                    events.Add(new ChartFingerEvent(t + steps * 17 + rng.Next(0, 80), id, FingerAction.Up, x + dx, y + dy));
                    break;
                }
                // Only a head of rank 0 starts a hold. Later points, and heads marked 99999999,
                // fall through to the default case and get a short tap.
                case uSequence.NOTE_TYPE.LONG when n.gPa == 0:
                {
                    events.Add(new ChartFingerEvent(t, id, FingerAction.Down, x, y));
                    var last = t;
                    var cx = x;
                    var cy = y;
                    foreach (var p in seq.noteinfo.Where(p => p.gId == n.gId && p.gPa > 0 && p.gPa != 99999999).OrderBy(p => p.gPa))
                    {
                        var target = Music(p.tm) + rng.Next(-60, 40);
                        for (var k = 1; k <= 4; k++)
                        {
                            // Four even moves lead to each point: from 2000 to 2400 ms they fall
                            // at 2100, 2200, 2300 and 2400.
                            var tt = last + (target - last) * k / 4;
                            var f = k / 4f;
                            events.Add(new ChartFingerEvent(tt, id, FingerAction.Move, cx + (p.pos.X - cx) * f, cy + (p.pos.Y - cy) * f));
                        }
                        cx = p.pos.X;
                        cy = p.pos.Y;
                        // With close points the jitter can put a target before the previous one;
                        // the maximum keeps the next leg and the release from starting earlier.
                        last = Math.Max(last, target);
                    }
                    events.Add(new ChartFingerEvent(last + rng.Next(0, 120), id, FingerAction.Up, cx, cy));
                    break;
                }
                default:
                    events.Add(new ChartFingerEvent(t, id, FingerAction.Down, x, y));
                    if (rng.Next(3) == 0) events.Add(new ChartFingerEvent(t, NextFinger(), FingerAction.Down, x, y)); // two fingers at once
                    events.Add(new ChartFingerEvent(t + rng.Next(0, 200), id, FingerAction.Up, x, y));
                    break;
            }
        }
        for (var i = 0; i < 12; i++)
        {
            // wanderers: quick swipes across the field
            var t = rng.NextDouble() * seconds * 1000;
            var id = 10 + i % 5;
            float x0 = rng.Next(0, 9), y0 = rng.Next(0, 7), x1 = rng.Next(0, 9), y1 = rng.Next(0, 7);
            for (var k = 0; k <= 5; k++)
                events.Add(new ChartFingerEvent(t + k * 16, id, k == 0 ? FingerAction.Down : FingerAction.Move, x0 + (x1 - x0) * k / 5f, y0 + (y1 - y0) * k / 5f));
            events.Add(new ChartFingerEvent(t + 100, id, FingerAction.Up, x1, y1));
        }
        // Gestures were added note by note and overlap in time, so they are merged into one time
        // order here.
        events.Sort((a, b) => a.TimeMs.CompareTo(b.TimeMs));
        return events;
    }
}
