/*
 * Prints two console reports on the demo songs for judging sound and charts by eye. Diag arranges
 * and mixes one song, measures its loudness against the limiter's ceiling, then mixes each part
 * alone to compare it with the whole. DiagCharts builds three charts for each song and prints
 * their note counts and the problems ChartCheck finds. Both start from a SongLibrary spec passed
 * through Arranger.Arrange, and neither writes files.
 */
using System.Globalization;
using Beatfield.Tools.Content.Songs;
using Beatfield.Tools.Content.Synth;

namespace Beatfield.Tools.Content;

internal static class Diag
{
    public static void Run(string code)
    {
        // The code must match exactly; First throws when no song has it.
        var spec = SongLibrary.All.First(s => s.Code == code);
        var score = Arranger.Arrange(spec);
        var len = SongRenderer.LengthSamples(score);
        var mix = SongRenderer.Mix(score, len);
        var rms = Master.GatedRmsDb(mix.L, mix.R);
        // In decibels, so it adds to dB peaks: a mix 6 dB under the target gets +6.
        var gain = SongRenderer.TargetDb - rms;
        Console.WriteLine(FormattableString.Invariant($"mix rms {rms:F1} peak {Dsp.GainToDb(mix.Peak()):F1} -> after gain peak {Dsp.GainToDb(mix.Peak()) + gain:F1} (ceiling {Dsp.GainToDb(SongRenderer.Ceiling):F1})"));
        // How often and how hard the limiter works.
        var ceil = SongRenderer.Ceiling / Dsp.DbToGain(gain);
        int over = 0; double worst = 0;
        // Testing the raw mix against the ceiling divided by the gain counts the same samples as
        // amplifying first. worst is a ratio, and stays 0 when nothing goes over.
        for (var i = 0; i < mix.Length; i++) { var p = Math.Max(Math.Abs(mix.L[i]), Math.Abs(mix.R[i])); if (p > ceil) { over++; worst = Math.Max(worst, p / ceil); } }
        Console.WriteLine(FormattableString.Invariant($"samples over ceiling {over * 100.0 / mix.Length:F3}% worst GR {Dsp.GainToDb(worst):F1} dB"));
        foreach (var part in Enum.GetValues<Part>())
        {
            var ev = score.Events.Where(e => e.Part == part).ToList();
            if (ev.Count == 0) continue;
            // Keeps the full song's tempo, sections, phrases and length, so the figures compare
            // with the whole mix.
            var solo = new Score(spec, score.Tempo, ev, score.Sections, score.Phrases);
            var m = SongRenderer.Mix(solo, len);
            // Both figures are relative to the full mix's rms: a part at -26 in a mix at -20
            // prints -6.0.
            Console.WriteLine(FormattableString.Invariant($"  {part,-8} n={ev.Count,4} rms {Master.GatedRmsDb(m.L, m.R) - rms,6:F1} dB rel, peak {Dsp.GainToDb(m.Peak()) - rms,6:F1}"));
        }
    }
}

internal static class DiagCharts
{
    public static void Run()
    {
        foreach (var spec in SongLibrary.All)
        {
            var score = Arranger.Arrange(spec);
            var audioMs = SongRenderer.LengthSamples(score) * 1000.0 / Dsp.SampleRate;
            for (var d = 0; d < 3; d++)
            {
                var c = Charts.ChartBuilder.Build(score, d);
                var s = c.Sequence;
                var kinds = s.noteinfo.GroupBy(n => (n.type, n.ex)).Select(g => $"{g.Key.type}/{g.Key.ex}:{g.Count()}");
                var fl = s.noteinfo.Where(n => n.type == 2).GroupBy(n => n.fli).OrderBy(g => g.Key).Select(g => $"{g.Key}:{g.Count()}");
                Console.WriteLine(FormattableString.Invariant($"{spec.Code} d{d} lvl {c.Level} notes {s.defaultinfo.notes} avg {c.AverageNps:F2} peak {c.PeakNps:F2} [{string.Join(' ', kinds)}] fl[{string.Join(' ', fl)}]"));
                foreach (var p in Charts.ChartCheck.Problems(s, audioMs).Take(8))
                {
                    Console.WriteLine("   ! " + p);
                    // A problem text holding "at 960" also lists the notes with tg from 720 to
                    // 1200; one without a position prints alone.
                    var m = System.Text.RegularExpressions.Regex.Match(p, "at (\\d+)");
                    if (m.Success) foreach (var n in s.noteinfo.Where(n => Math.Abs((int)n.tg - int.Parse(m.Groups[1].Value)) <= 240))
                        Console.WriteLine(FormattableString.Invariant($"      tg {n.tg} type {n.type} ex {n.ex} g {n.gId}/{n.gPa} ({n.pos.X},{n.pos.Y}) fli {n.fli}"));
                }
            }
        }
    }
}
