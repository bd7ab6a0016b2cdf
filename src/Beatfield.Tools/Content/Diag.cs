using System.Globalization;
using Beatfield.Tools.Content.Songs;
using Beatfield.Tools.Content.Synth;

namespace Beatfield.Tools.Content;

internal static class Diag
{
    public static void Run(string code)
    {
        var spec = SongLibrary.All.First(s => s.Code == code);
        var score = Arranger.Arrange(spec);
        var len = SongRenderer.LengthSamples(score);
        var mix = SongRenderer.Mix(score, len);
        var rms = Master.GatedRmsDb(mix.L, mix.R);
        var gain = SongRenderer.TargetDb - rms;
        Console.WriteLine(FormattableString.Invariant($"mix rms {rms:F1} peak {Dsp.GainToDb(mix.Peak()):F1} -> after gain peak {Dsp.GainToDb(mix.Peak()) + gain:F1} (ceiling {Dsp.GainToDb(SongRenderer.Ceiling):F1})"));
        // How often and how hard the limiter works.
        var ceil = SongRenderer.Ceiling / Dsp.DbToGain(gain);
        int over = 0; double worst = 0;
        for (var i = 0; i < mix.Length; i++) { var p = Math.Max(Math.Abs(mix.L[i]), Math.Abs(mix.R[i])); if (p > ceil) { over++; worst = Math.Max(worst, p / ceil); } }
        Console.WriteLine(FormattableString.Invariant($"samples over ceiling {over * 100.0 / mix.Length:F3}% worst GR {Dsp.GainToDb(worst):F1} dB"));
        foreach (var part in Enum.GetValues<Part>())
        {
            var ev = score.Events.Where(e => e.Part == part).ToList();
            if (ev.Count == 0) continue;
            var solo = new Score(spec, score.Tempo, ev, score.Sections, score.Phrases);
            var m = SongRenderer.Mix(solo, len);
            Console.WriteLine(FormattableString.Invariant($"  {part,-8} n={ev.Count,4} rms {Master.GatedRmsDb(m.L, m.R) - rms,6:F1} dB rel, peak {Dsp.GainToDb(m.Peak()) - rms,6:F1}"));
        }
    }
}
