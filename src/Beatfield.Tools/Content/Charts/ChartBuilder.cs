/*
 * Turns a score and a difficulty into a finished chart. Build asks the planner for an ordered
 * plan, walks it once while a stateful placer chooses positions, and collects loose notes that are
 * then sorted into the sequence. Only after that can the times, group lengths and judged count be
 * filled in, because they read the whole sequence. Density then measures the timed notes, and the
 * rules turn its two figures into the level. The small note helpers change the note they are given
 * and hand it back so calls can be nested.
 */
using Beatfield.Game.engine;
using Beatfield.Tools.Content.Songs;
using Beatfield.Tools.Content.Synth;
using static Beatfield.Game.engine.uSequence;

namespace Beatfield.Tools.Content.Charts;

/// <summary>A generated chart with the level it earned.</summary>
internal sealed record GeneratedChart(uSequence Sequence, int Level, double AverageNps, double PeakNps);

/// <summary>Places a chart plan on the field and writes it as a chart record: tempo events,
/// millisecond times from the chart's own conversion, group lengths, the judged-note count.</summary>
internal static class ChartBuilder
{
    public static GeneratedChart Build(Score score, int difficulty)
    {
        var rules = ChartRules.For(difficulty);
        var plan = ChartPlanner.Plan(score, rules);
        var seq = new uSequence();
        seq.defaultinfo.ver = 1;
        seq.defaultinfo.mole = 4;
        seq.defaultinfo.deno = 4;
        seq.defaultinfo.offset = 0;
        seq.defaultinfo.bpm = (float)score.Tempo.StartBpm;
        foreach (var (tick, bpm) in score.Tempo.Changes)
            seq.eventinfo.Add(new EventInfo { tg = (uint)tick, type = (uint)EVENT_TYPE.BPM, bpm = (float)bpm, mole = 4, deno = 4 });
        // A second pass, because the conversion takes the whole sequence and so must see all the
        // tempo events in place.
        foreach (var e in seq.eventinfo) e.tm = ChartTiming.ConvertTimingToTime(seq, e.tg);

        var placer = new FieldPlacer(Rng.ForText(score.Song.Code, 0xC4A27UL + (ulong)difficulty));
        var notes = new List<NoteInfo>();
        // Group ids start at 1, since a gId of 0 marks a note that belongs to no group.
        var groupId = 1u;
        // Pretends a note was played one beat before the first allowed tick, so a note on that
        // tick has a gap of 1 and a step of 0.9 + 0.8 = 1.7 units.
        var lastTick = ChartPlanner.FirstTick - TempoMap.TicksPerBeat;
        foreach (var p in plan)
        {
            var gapBeats = (p.Tick - lastTick) / (double)TempoMap.TicksPerBeat;
            // Free-hand notes leave the main hand's clock alone. After a hold or slide the gap
            // counts from its end, when the hand is free again.
            if (!p.OtherHand) lastTick = p.Kind is PlanKind.Long or PlanKind.LongFlick or PlanKind.Slide ? p.EndTick : p.Tick;
            switch (p.Kind)
            {
                case PlanKind.Tap:
                    notes.Add(Note(p.Tick, NOTE_TYPE.TAP, placer.Single(p.Tick, gapBeats, p.Midi, p.OtherHand)));
                    break;
                case PlanKind.Flick:
                {
                    var pos = placer.Single(p.Tick, gapBeats, p.Midi, p.OtherHand);
                    // The direction must be read after Single, which turns the heading towards the
                    // new note. A free-hand note during a hold leaves the heading as it was.
                    notes.Add(Flick(Note(p.Tick, NOTE_TYPE.FLICK, pos), placer.FlowDirection()));
                    break;
                }
                case PlanKind.PairTap:
                case PlanKind.PairFlick:
                {
                    var flick = p.Kind == PlanKind.PairFlick;
                    // Each position comes with a direction pointing away from its partner; tap
                    // pairs ignore it.
                    var (a, b) = placer.Pair(p.Tick, p.Orientation);
                    foreach (var (pos, dir) in new[] { a, b })
                    {
                        var n = Note(p.Tick, flick ? NOTE_TYPE.FLICK : NOTE_TYPE.TAP, pos);
                        notes.Add(flick ? Flick(n, dir) : n);
                    }
                    break;
                }
                case PlanKind.Long:
                case PlanKind.LongFlick:
                {
                    var pos = placer.Single(p.Tick, gapBeats, p.Midi, false);
                    // Registered only after Single has chosen the spot, because an active hold
                    // rejects positions within 2.2 units of itself. Both ends of the held note
                    // share this position.
                    placer.HoldAt(p.Tick, p.EndTick, pos);
                    notes.Add(Group(Note(p.Tick, NOTE_TYPE.LONG, pos), groupId, 0, 0));
                    var end = Note(p.EndTick, p.Kind == PlanKind.LongFlick ? NOTE_TYPE.LONGFLICK : NOTE_TYPE.LONG, pos);
                    if (p.Kind == PlanKind.LongFlick) Flick(end, placer.OutwardDirection(pos));
                    notes.Add(Group(end, groupId, 1, 0));
                    groupId++;
                    break;
                }
                case PlanKind.Slide:
                {
                    var head = placer.Single(p.Tick, gapBeats, p.Midi, false);
                    var ticks = new List<int>();
                    // The planner makes a slide only when it spans at least two steps, so the list
                    // is not empty. The last point can fall short of EndTick: a span of 600 with a
                    // step of 240 gives points at +240 and +480.
                    for (var t = p.Tick + rules.SlideStepTicks; t <= p.EndTick; t += rules.SlideStepTicks) ticks.Add(t);
                    var stepDist = rules.SlideStepTicks == 480 ? 0.9 : 0.55;
                    var path = placer.Slide(p.Tick, ticks[^1], head, ticks.Count, stepDist);
                    notes.Add(Group(Note(p.Tick, NOTE_TYPE.LONG, head), groupId, 0, 1));
                    // Ranks continue from the head's 0, and a nonzero ex on each point is what
                    // tells a slide from a held note.
                    for (var i = 0; i < ticks.Count; i++) notes.Add(Group(Note(ticks[i], NOTE_TYPE.LONG, path[i]), groupId, (uint)(i + 1), 1));
                    groupId++;
                    break;
                }
            }
        }

        // Stable sort keeps each group's points in rank order and pairs together.
        var ordered = notes.Select((n, i) => (n, i)).OrderBy(x => x.n.tg).ThenBy(x => x.i).Select(x => x.n).ToList();
        seq.noteinfo.AddRange(ordered);
        // Must come before Density, which reads the millisecond times set here.
        FillTimes(seq);
        seq.defaultinfo.notes = JudgedNotes.DeclaredNeeded(seq);
        var (avg, peak) = Density(seq);
        // On hard, an average of 3 and a peak of 4 score 3.4, and 5 + 1.3 × (3.4 − 2.3) = 6.43
        // gives level 6.
        return new GeneratedChart(seq, rules.Level(avg, peak), avg, peak);
    }

    private static void FillTimes(uSequence seq)
    {
        var list = seq.noteinfo;
        for (var i = 0; i < list.Count; i++)
        {
            var n = list[i];
            n.tm = ChartTiming.ConvertTimingToTime(seq, n.tg);
            if (n.gId == 0) continue;
            // With the list in tick order, the first later point of higher rank is the next one of
            // the group. Points at 1920, 2160 and 2400 get lengths 240, 240 and 0, the last being
            // left untouched.
            var next = list.Skip(i + 1).FirstOrDefault(m => m.gId == n.gId && m.gPa > n.gPa);
            if (next is null) continue;
            n.lenTg = next.tg - n.tg;
            n.lenTm = ChartTiming.ConvertTimingToTime(seq, next.tg) - ChartTiming.ConvertTimingToTime(seq, n.tg);
        }
    }

    private static (double avg, double peak) Density(uSequence seq)
    {
        var times = seq.noteinfo.Where(JudgedNotes.IsJudged).Select(n => n.tm / 1000.0).OrderBy(t => t).ToList();
        if (times.Count < 2) return (0, 0);
        // The span counts as at least one second, so a tiny cluster of notes can't yield a huge
        // average.
        var avg = times.Count / Math.Max(1.0, times[^1] - times[0]);
        var peak = 0.0;
        // Slides a window over the sorted times: j moves up until it is at most 8 s behind i. The
        // divisor stays 8 even for shorter charts, so 40 notes in a window give 5.0.
        for (int i = 0, j = 0; i < times.Count; i++)
        {
            while (times[i] - times[j] > 8.0) j++;
            peak = Math.Max(peak, (i - j + 1) / 8.0);
        }
        return (avg, peak);
    }

    private static NoteInfo Note(int tick, NOTE_TYPE type, Pos p) => new()
    {
        tg = (uint)tick,
        type = (uint)type,
        pos = new Point((float)Math.Round(p.X, 2), (float)Math.Round(p.Y, 2)),
    };

    private static NoteInfo Flick(NoteInfo n, int dir)
    {
        // Wraps any angle into 0 to 359 before the unsigned cast: −45 becomes 315 and 360 becomes
        // 0.
        n.fli = (uint)((dir % 360 + 360) % 360);
        n.ang = (int)n.fli;
        return n;
    }

    private static NoteInfo Group(NoteInfo n, uint id, uint rank, uint ex)
    {
        n.gId = id;
        n.gPa = rank;
        n.ex = ex;
        return n;
    }
}
