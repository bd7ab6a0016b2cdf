using Beatfield.Tools.Content.Songs;

namespace Beatfield.Tools.Content.Charts;

/// <summary>What a planned moment becomes on the field.</summary>
internal enum PlanKind { Tap, Flick, Long, LongFlick, Slide, PairFlick, PairTap }

/// <summary>A note (or pair, or group) decided on but not yet placed. EndTick is the last point of a
/// held note or slide; OtherHand marks a note played while the other hand holds.</summary>
internal sealed record Planned(int Tick, PlanKind Kind, Part Source, int Midi, int EndTick = 0, int Orientation = 0, bool OtherHand = false);

/// <summary>
/// Turns a song's score into a chart plan by fixed rules:
/// 1. Candidates are the hits of the instruments the section kind follows (<see cref="ChartRules.Layers"/>),
///    one per tick, the melody winning over backbeat over kick; none before the fifth beat.
/// 2. Notes closer than the difficulty's minimum gap are thinned, the stronger hit staying.
/// 3. Long melody notes become held notes (ending in a flick when they close a phrase); in breaks
///    they become slides. Other phrase endings, the backbeat of every second chorus bar (hard and
///    master) and the last hit of a build become flicks.
/// 4. Every section that opens with a crash, and every chorus, starts with two flicks at once;
///    master and hard also put two taps on chorus downbeats.
/// 5. While one hand holds, the other plays only what the difficulty allows.
/// </summary>
internal static class ChartPlanner
{
    public const int FirstTick = 1920;

    private sealed record Cand(int Tick, Part Part, int Midi, int Length);

    public static List<Planned> Plan(Score score, ChartRules rules)
    {
        var cands = Candidates(score, rules);
        cands = Thin(score, rules, cands);
        var leads = score.Of(Part.Lead).OrderBy(e => e.Tick).ToList();
        var phraseEnds = new HashSet<int>(score.Phrases
            .Select(p => leads.LastOrDefault(e => e.Tick >= p.StartTick && e.Tick < p.EndTick))
            .Where(e => e is not null).Select(e => e!.Tick));
        var lastOfBuild = score.Sections.Where(s => s.Section.Kind == SectionKind.Build)
            .Select(s => cands.LastOrDefault(c => c.Tick >= s.StartTick && c.Tick < s.EndTick - 240))
            .Where(c => c is not null).Select(c => c!.Tick).ToHashSet();

        var plan = new List<Planned>();
        foreach (var c in cands)
        {
            var sec = score.SectionAt(c.Tick);
            var kind = sec.Section.Kind;
            if (c.Part == Part.Lead && c.Length >= rules.LongMinTicks)
            {
                var next = leads.FirstOrDefault(e => e.Tick > c.Tick)?.Tick ?? int.MaxValue;
                var end = Math.Min(c.Tick + c.Length, next == int.MaxValue ? int.MaxValue : next - 240);
                // Leave an eighth before the next section: it may open with a pair of flicks.
                end = Math.Min(end, sec.EndTick - 240);
                end -= end % 120;
                if (kind == SectionKind.Break && end - c.Tick >= 2 * rules.SlideStepTicks)
                {
                    plan.Add(new Planned(c.Tick, PlanKind.Slide, c.Part, c.Midi, end));
                    continue;
                }
                if (end - c.Tick >= TempoMap.TicksPerBeat)
                {
                    plan.Add(new Planned(c.Tick, phraseEnds.Contains(c.Tick) ? PlanKind.LongFlick : PlanKind.Long, c.Part, c.Midi, end));
                    continue;
                }
            }
            var barPos = (c.Tick - sec.StartTick) % TempoMap.TicksPerBar;
            var barIndex = (c.Tick - sec.StartTick) / TempoMap.TicksPerBar;
            var flick = (c.Part == Part.Lead && phraseEnds.Contains(c.Tick))
                || (rules.Difficulty >= 1 && kind == SectionKind.Chorus && c.Part is Part.Clap or Part.Snare or Part.Rim
                    && barPos == 1440 && barIndex % 2 == 1)
                || lastOfBuild.Contains(c.Tick);
            plan.Add(new Planned(c.Tick, flick ? PlanKind.Flick : PlanKind.Tap, c.Part, c.Midi));
        }

        AddPairs(score, rules, plan);
        plan.Sort((a, b) => a.Tick.CompareTo(b.Tick));
        return ResolveHolds(rules, plan);
    }

    private static List<Cand> Candidates(Score score, ChartRules rules)
    {
        var best = new SortedDictionary<int, Cand>();
        foreach (var sec in score.Sections)
        {
            foreach (var layer in rules.Layers(sec.Section.Kind, score.Tempo.BpmAt(sec.StartTick)))
            {
                foreach (var e in score.Events)
                {
                    if (e.Part != layer.Part || e.Tick < sec.StartTick || e.Tick >= sec.EndTick || e.Tick < FirstTick) continue;
                    if ((e.Tick - sec.StartTick) % layer.Grid != 0) continue;
                    if (best.TryGetValue(e.Tick, out var had) && ChartRules.Priority(had.Part) >= ChartRules.Priority(e.Part)) continue;
                    best[e.Tick] = new Cand(e.Tick, e.Part, e.Midi, e.Length);
                }
            }
        }
        return best.Values.ToList();
    }

    /// <summary>Drops notes closer than the minimum gap in play time, keeping the stronger one.</summary>
    private static List<Cand> Thin(Score score, ChartRules rules, List<Cand> cands)
    {
        var kept = new List<Cand>();
        foreach (var c in cands)
        {
            if (kept.Count > 0)
            {
                var last = kept[^1];
                var gap = (score.Tempo.Seconds(c.Tick) - score.Tempo.Seconds(last.Tick)) * 1000.0;
                if (gap < rules.MinGapMs - 0.5)
                {
                    if (ChartRules.Priority(c.Part) > ChartRules.Priority(last.Part)) kept[^1] = c;
                    continue;
                }
            }
            kept.Add(c);
        }
        return kept;
    }

    private static void AddPairs(Score score, ChartRules rules, List<Planned> plan)
    {
        var orientation = 0;
        foreach (var sec in score.Sections)
        {
            if (sec.StartTick < FirstTick) continue;
            if (sec.Section.Crash || sec.Section.Kind == SectionKind.Chorus)
            {
                plan.RemoveAll(p => p.Tick > sec.StartTick - 240 && p.Tick <= sec.StartTick);
                plan.Add(new Planned(sec.StartTick, PlanKind.PairFlick, Part.Crash, 0, Orientation: orientation++ % 4));
            }
            if (rules.ChorusPairBars > 0 && sec.Section.Kind == SectionKind.Chorus)
            {
                for (var b = rules.ChorusPairBars; b < sec.Section.Bars; b += rules.ChorusPairBars)
                {
                    var t = sec.StartTick + b * TempoMap.TicksPerBar;
                    var i = plan.FindIndex(p => p.Tick == t && p.Kind == PlanKind.Tap);
                    if (i >= 0) plan[i] = plan[i] with { Kind = PlanKind.PairTap };
                }
            }
        }
    }

    /// <summary>Applies the hold rule: notes inside a held note or slide stay only if the difficulty
    /// lets the free hand play them, and nothing follows a hold's end within an eighth note.</summary>
    private static List<Planned> ResolveHolds(ChartRules rules, List<Planned> plan)
    {
        var result = new List<Planned>();
        Planned? hold = null;
        foreach (var p in plan)
        {
            if (hold is not null && p.Tick < hold.EndTick + 240)
            {
                var inside = p.Tick < hold.EndTick;
                var single = p.Kind is PlanKind.Tap or PlanKind.Flick or PlanKind.Long or PlanKind.LongFlick or PlanKind.Slide;
                if (inside && single && rules.KeepDuringHold(p.Tick, hold.Tick, hold.EndTick))
                    result.Add(new Planned(p.Tick, p.Kind == PlanKind.Flick ? PlanKind.Flick : PlanKind.Tap, p.Source, p.Midi, OtherHand: true));
                continue;
            }
            result.Add(p);
            if (p.Kind is PlanKind.Long or PlanKind.LongFlick or PlanKind.Slide) hold = p;
        }
        return result;
    }
}
