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
                    var m = System.Text.RegularExpressions.Regex.Match(p, "at (\\d+)");
                    if (m.Success) foreach (var n in s.noteinfo.Where(n => Math.Abs((int)n.tg - int.Parse(m.Groups[1].Value)) <= 240))
                        Console.WriteLine(FormattableString.Invariant($"      tg {n.tg} type {n.type} ex {n.ex} g {n.gId}/{n.gPa} ({n.pos.X},{n.pos.Y}) fli {n.fli}"));
                }
            }
        }
    }
}

internal static class DiagPng
{
    public static void Write(string path, int w, int h, Func<int, int, (byte r, byte g, byte b)> px)
    {
        var raw = new byte[h * (w * 3 + 1)];
        for (var y = 0; y < h; y++)
        {
            raw[y * (w * 3 + 1)] = 0;
            for (var x = 0; x < w; x++)
            {
                var (r, g, b) = px(x, y);
                var o = y * (w * 3 + 1) + 1 + x * 3;
                raw[o] = r; raw[o + 1] = g; raw[o + 2] = b;
            }
        }
        using var fs = File.Create(path);
        fs.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        void Chunk(string type, byte[] data)
        {
            var len = BitConverter.GetBytes(data.Length); Array.Reverse(len); fs.Write(len);
            var t = System.Text.Encoding.ASCII.GetBytes(type); fs.Write(t); fs.Write(data);
            var crc = Crc(t.Concat(data).ToArray());
            var c = BitConverter.GetBytes(crc); Array.Reverse(c); fs.Write(c);
        }
        var ihdr = new byte[13];
        var wb = BitConverter.GetBytes(w); Array.Reverse(wb); Array.Copy(wb, 0, ihdr, 0, 4);
        var hb = BitConverter.GetBytes(h); Array.Reverse(hb); Array.Copy(hb, 0, ihdr, 4, 4);
        ihdr[8] = 8; ihdr[9] = 2;
        Chunk("IHDR", ihdr);
        using var ms = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(ms, System.IO.Compression.CompressionLevel.Fastest, true)) z.Write(raw);
        Chunk("IDAT", ms.ToArray());
        Chunk("IEND", Array.Empty<byte>());
    }

    private static uint Crc(byte[] d)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in d) { c ^= b; for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1; }
        return c ^ 0xFFFFFFFFu;
    }

    public static void Spectrogram(string ogg, string png, double fromSec = 0, double toSec = -1)
    {
        using var f = File.OpenRead(ogg);
        var (l, r, sr) = Audio.OggDecoder.Decode(f);
        var n0 = (int)(fromSec * sr); var n1 = toSec < 0 ? l.Length : (int)(toSec * sr);
        const int N = 2048; const int W = 1400; const int H = 360;
        var hop = Math.Max(1, (n1 - n0 - N) / W);
        var img = new double[W, H];
        var re = new double[N]; var im = new double[N];
        for (var x = 0; x < W; x++)
        {
            var s = n0 + x * hop;
            for (var i = 0; i < N; i++) { var wv = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / N); re[i] = s + i < l.Length ? (l[s + i] + r[s + i]) * 0.5 * wv : 0; im[i] = 0; }
            Fft(re, im);
            for (var y = 0; y < H; y++)
            {
                var fr = 30 * Math.Pow(16000.0 / 30, (H - 1 - y) / (double)(H - 1));
                var bin = (int)(fr / sr * N);
                var m = Math.Sqrt(re[bin] * re[bin] + im[bin] * im[bin]) / (N / 4);
                img[x, y] = 20 * Math.Log10(m + 1e-9);
            }
        }
        Write(png, W, H, (x, y) =>
        {
            var v = Math.Clamp((img[x, y] + 90) / 90, 0, 1);
            return ((byte)(255 * Math.Clamp(v * 2 - 0.5, 0, 1)), (byte)(255 * Math.Clamp(v * 1.5 - 0.4, 0, 1)), (byte)(255 * Math.Clamp(v * 3 - 0.3, 0, 1) * (1 - v)));
        });
    }

    private static void Fft(double[] re, double[] im)
    {
        var n = re.Length;
        for (int i = 1, j = 0; i < n; i++) { var bit = n >> 1; for (; (j & bit) != 0; bit >>= 1) j ^= bit; j ^= bit; if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); } }
        for (var len = 2; len <= n; len <<= 1)
        {
            var ang = -2 * Math.PI / len;
            for (var i = 0; i < n; i += len)
                for (var k = 0; k < len / 2; k++)
                {
                    var wr = Math.Cos(ang * k); var wi = Math.Sin(ang * k);
                    var ur = re[i + k]; var ui = im[i + k];
                    var vr = re[i + k + len / 2] * wr - im[i + k + len / 2] * wi;
                    var vi = re[i + k + len / 2] * wi + im[i + k + len / 2] * wr;
                    re[i + k] = ur + vr; im[i + k] = ui + vi; re[i + k + len / 2] = ur - vr; im[i + k + len / 2] = ui - vi;
                }
        }
    }

    public static void ChartMap(string code, int d, int fromBar, int bars, string png)
    {
        var spec = SongLibrary.All.First(s => s.Code == code);
        var seq = Charts.ChartBuilder.Build(Arranger.Arrange(spec), d).Sequence;
        const int S = 60; var panels = bars; var W = panels * (8 * S + 10); const int H = 6 * S;
        var pix = new (byte, byte, byte)[W, H];
        for (var x = 0; x < W; x++) for (var y = 0; y < H; y++) pix[x, y] = (20, 20, 30);
        void Dot(int px, int py, int rad, (byte, byte, byte) c) { for (var dx = -rad; dx <= rad; dx++) for (var dy = -rad; dy <= rad; dy++) if (dx * dx + dy * dy <= rad * rad && px + dx >= 0 && px + dx < W && py + dy >= 0 && py + dy < H) pix[px + dx, py + dy] = c; }
        for (var b = 0; b < panels; b++)
        {
            var ox = b * (8 * S + 10);
            for (var y = 0; y < H; y++) { pix[ox + 8 * S, y] = (90, 90, 90); }
            var notes = seq.noteinfo.Where(n => n.tg / 1920 == fromBar + b).ToList();
            for (var i = 0; i < notes.Count; i++)
            {
                var n = notes[i];
                var frac = (n.tg % 1920) / 1920.0;
                var c = n.type switch { 0 => ((byte)80, (byte)200, (byte)255), 2 => ((byte)255, (byte)120, (byte)60), 3 => ((byte)255, (byte)60, (byte)200), _ => n.ex == 0 ? ((byte)255, (byte)230, (byte)60) : ((byte)100, (byte)255, (byte)100) };
                var bright = 0.45 + 0.55 * frac;
                c = ((byte)(c.Item1 * bright), (byte)(c.Item2 * bright), (byte)(c.Item3 * bright));
                var px = ox + (int)(n.pos.X * S); var py = (int)(n.pos.Y * S);
                Dot(px, py, n.gId != 0 && n.gPa > 0 ? 6 : 11, c);
                if (n.type is 2 or 3)
                {
                    var a = n.fli * Math.PI / 180; for (var t = 0; t < 26; t++) Dot(px + (int)(Math.Sin(a) * t), py - (int)(Math.Cos(a) * t), 2, (255, 255, 255));
                }
            }
        }
        Write(png, W, H, (x, y) => pix[x, y]);
    }
}

internal static class DiagBands
{
    public static void Run(string ogg)
    {
        using var f = File.OpenRead(ogg);
        var (l, r, sr) = Audio.OggDecoder.Decode(f);
        Console.WriteLine(Path.GetFileName(ogg) + ": " + Bands(l, r, sr, true));
    }

    public static void Parts(string code)
    {
        var spec = SongLibrary.All.First(s => s.Code == code);
        var score = Arranger.Arrange(spec);
        var len = Math.Min(SongRenderer.LengthSamples(score), 44100 * 60);
        foreach (var part in Enum.GetValues<Part>())
        {
            var ev = score.Events.Where(e => e.Part == part && e.Tick < 40 * 1920).ToList();
            if (ev.Count == 0) continue;
            var m = SongRenderer.Mix(new Score(spec, score.Tempo, ev, score.Sections, score.Phrases), len);
            Console.WriteLine($"{part,-8} " + Bands(m.L, m.R, 44100, false));
        }
    }

    public static string Bands(float[] l, float[] r, int sr, bool relative)
    {
        const int N = 4096;
        var bands = new double[11]; // octaves from 31 Hz
        var re = new double[N]; var im = new double[N];
        var frames = 0;
        for (var s = 0; s + N < l.Length; s += N * 4)
        {
            for (var i = 0; i < N; i++) { var w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / N); re[i] = (l[s + i] + r[s + i]) * 0.5 * w; im[i] = 0; }
            typeof(DiagPng).GetMethod("Fft", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.Invoke(null, new object[] { re, im });
            for (var k = 1; k < N / 2; k++)
            {
                var fr = k * (double)sr / N;
                var o = (int)Math.Floor(Math.Log2(fr / 31.25));
                if (o < 0 || o >= bands.Length) continue;
                bands[o] += re[k] * re[k] + im[k] * im[k];
            }
            frames++;
        }
        var tot = relative ? bands.Sum() : 1e6 * frames;
        return string.Join(" ", bands.Take(10).Select((b, i) => FormattableString.Invariant($"{31.25 * Math.Pow(2, i),5:F0}:{10 * Math.Log10(b / tot + 1e-12),6:F1}")));
    }
}

internal static class DiagWet
{
    public static void Run(string code)
    {
        var spec = SongLibrary.All.First(s => s.Code == code);
        var score = Arranger.Arrange(spec);
        var len = Math.Min(SongRenderer.LengthSamples(score), 44100 * 50);
        var full = SongRenderer.Mix(score, len);
        var dryScore = Arranger.Arrange(spec with { Sound = spec.Sound with { Reverb = 0, LeadEcho = 0 } });
        var dry = SongRenderer.Mix(dryScore, len);
        var wet = new StereoBuffer(len);
        for (var i = 0; i < len; i++) { wet.L[i] = full.L[i] - dry.L[i]; wet.R[i] = full.R[i] - dry.R[i]; }
        var corr = 0.0; var el = 0.0; var er = 0.0;
        for (var i = 0; i < len; i++) { corr += full.L[i] * full.R[i]; el += full.L[i] * full.L[i]; er += full.R[i] * full.R[i]; }
        Console.WriteLine(FormattableString.Invariant($"{code}: wet {Master.GatedRmsDb(wet.L, wet.R) - Master.GatedRmsDb(dry.L, dry.R):F1} dB vs dry; L/R correlation {corr / Math.Sqrt(el * er):F2}"));
    }
}
