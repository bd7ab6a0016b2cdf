using Beatfield.Game.engine;
using Beatfield.Tools.Content;
using Beatfield.Tools.Content.Audio;
using Beatfield.Tools.Content.Songs;
using Xunit.Abstractions;

namespace Beatfield.Tests.Tools.Content;

public class SongAudioTests : IClassFixture<SongFiles>
{
    private readonly SongFiles files;
    private readonly ITestOutputHelper output;

    public SongAudioTests(SongFiles files, ITestOutputHelper output)
    {
        this.files = files;
        this.output = output;
    }

    [Theory]
    [MemberData(nameof(SongFiles.Codes), MemberType = typeof(SongFiles))]
    public void PeaksStayUnderMinusOneDbfs(string code)
    {
        var song = AudioMeasure.PeakDb(files.Songs[code]);
        var preview = AudioMeasure.PeakDb(files.Previews[code]);
        output.WriteLine($"{code}: peak {song:F2} dBFS, preview {preview:F2} dBFS");
        Assert.True(song < -1.0, $"{code} peaks at {song:F2} dBFS");
        Assert.True(preview < -1.0, $"{code} preview peaks at {preview:F2} dBFS");
    }

    /// <summary>The files themselves are matched (no volume needed to pass), and the list volumes
    /// computed from them bring every song and preview to the same level.</summary>
    [Fact]
    public void SongsAndPreviewsAreEquallyLoud()
    {
        var loud = files.Songs.Keys.ToDictionary(c => c, c => (AudioMeasure.ActiveRmsDb(files.Songs[c]), AudioMeasure.ActiveRmsDb(files.Previews[c])));
        foreach (var (c, (s, p)) in loud) output.WriteLine($"{c}: rms {s:F2} dB, preview {p:F2} dB");
        var all = loud.Values.SelectMany(v => new[] { v.Item1, v.Item2 }).ToList();
        var mean = all.Average();
        Assert.All(all, v => Assert.InRange(v, mean - 1.5, mean + 1.5));

        var entries = SongContentBuilder.MusicList(loud);
        var adjusted = entries.SelectMany(e => new[]
        {
            loud[e.MCode].Item1 + 20 * Math.Log10(e.IngameVolume / 100.0),
            loud[e.MCode].Item2 + 20 * Math.Log10(e.PreviewVolume / 100.0),
        }).ToList();
        Assert.True(adjusted.Max() - adjusted.Min() < 0.1, $"after the volumes the levels still span {adjusted.Max() - adjusted.Min():F2} dB");
        Assert.All(entries, e => Assert.InRange(e.IngameVolume, 50f, 100f));
    }

    [Theory]
    [MemberData(nameof(SongFiles.Codes), MemberType = typeof(SongFiles))]
    public void HasNoClicks(string code)
    {
        foreach (var a in new[] { files.Songs[code], files.Previews[code] })
        {
            var (ratio, at) = ClickRatio(a.Left, a.Right);
            output.WriteLine($"{code}: largest lone jump {ratio:F2} x its surroundings, at {at / 44.1:F0} ms");
            Assert.True(ratio < MaxClickRatio, $"{code}: a jump of {ratio:F1} x its surroundings at {at / 44.1:F0} ms");
        }
    }

    private const double MaxClickRatio = 3.5;

    /// <summary>A cut-off voice is found where a click would be heard: a small step in a quiet
    /// break, a larger one over a song's first beats. (Inside a dense chorus the hats' own jumps
    /// hide steps below about a quarter of full scale; the music masks them there too.)</summary>
    [Theory]
    [InlineData("lantern", 60.0, 0.03f)]
    [InlineData("skyline", 1.0, 0.12f)]
    [InlineData("rush", 1.0, 0.25f)]
    public void ClickCheckCatchesAStep(string code, double seconds, float step)
    {
        var a = files.Songs[code];
        var left = a.Left[..(44100 * 70)];
        var right = a.Right[..(44100 * 70)];
        Assert.True(ClickRatio(left, right).ratio < MaxClickRatio);
        var at = (int)(seconds * 44100);
        for (var i = at; i < left.Length; i++) left[i] += step;
        var (broken, where) = ClickRatio(left, right);
        Assert.True(broken >= MaxClickRatio, $"a step of {step} gave only {broken:F2}");
        Assert.InRange(where, at, at + 1); // a step bends the slope twice
    }

    /// <summary>The largest sample-to-sample jump (as a change of slope, which a step shows at its
    /// full size and a tone hardly) over its surroundings, and where: a click is a jump that stands
    /// alone. The surroundings are the 10th-largest jump of each 10 ms block within ±50 ms, the
    /// loudest of them: a drum's attack or a noisy hat brings many large jumps of its own, a cut-off
    /// voice only one or two.</summary>
    private static (double ratio, int at) ClickRatio(float[] left, float[] right)
    {
        const int block = 441;
        var blocks = left.Length / block;
        var tenth = new float[blocks];
        var top = new float[10];
        var jumpAt = new int[blocks];
        var jumpMax = new float[blocks];
        for (var b = 0; b < blocks; b++)
        {
            Array.Clear(top);
            for (var i = Math.Max(2, b * block); i < (b + 1) * block; i++)
            {
                // The change of slope: small for anything tonal, a full step's size at a step.
                var j = Math.Max(Math.Abs(left[i] - 2 * left[i - 1] + left[i - 2]), Math.Abs(right[i] - 2 * right[i - 1] + right[i - 2]));
                if (j > jumpMax[b]) { jumpMax[b] = j; jumpAt[b] = i; }
                if (j <= top[9]) continue;
                var k = 9;
                while (k > 0 && top[k - 1] < j) { top[k] = top[k - 1]; k--; }
                top[k] = j;
            }
            tenth[b] = top[9];
        }
        var best = 0.0;
        var at = 0;
        for (var b = 0; b < blocks; b++)
        {
            if (jumpMax[b] < 0.002) continue; // below hearing in any context
            var around = 1e-6f;
            for (var c = Math.Max(0, b - 5); c <= Math.Min(blocks - 1, b + 5); c++) around = Math.Max(around, tenth[c]);
            var r = jumpMax[b] / around;
            if (r > best) { best = r; at = jumpAt[b]; }
        }
        return (best, at);
    }

    [Theory]
    [MemberData(nameof(SongFiles.Codes), MemberType = typeof(SongFiles))]
    public void EndsInSilenceAndKeepsItsLength(string code)
    {
        var a = files.Songs[code];
        var expected = SongRenderer.LengthSamples(Arranger.Arrange(SongLibrary.All.First(s => s.Code == code)));
        // Everything rendered is there (the codec's start-up frames padded away), plus at most the
        // silence padded after it.
        Assert.InRange(a.Left.Length, expected, expected + OggEncoder.TrailFrames + 2048);
        var tail = (int)(0.3 * a.SampleRate);
        for (var i = a.Left.Length - tail; i < a.Left.Length; i++)
            Assert.True(Math.Abs(a.Left[i]) < 0.001 && Math.Abs(a.Right[i]) < 0.001, $"{code}: sound at {(double)i / a.SampleRate:F3} s in the final 300 ms");
        Assert.InRange(files.Previews[code].Seconds, 15.0, 16.0);
    }

    /// <summary>Every tap and group head on a beat has an audible onset at its time: the audio and
    /// the chart agree, including the codec's start-up delay.</summary>
    [Theory]
    [MemberData(nameof(SongFiles.Codes), MemberType = typeof(SongFiles))]
    public void OnsetsMatchChartBeats(string code)
    {
        var a = files.Songs[code];
        var onsets = OnsetDetector.OnsetTimesMs(a.Left, a.Right, a.SampleRate);
        for (var d = 0; d < 3; d++)
        {
            var chart = files.Charts[(code, d)];
            var beats = chart.noteinfo
                .Where(n => n.tg % 480 == 0 && (n.type == (uint)uSequence.NOTE_TYPE.TAP || (n.type == (uint)uSequence.NOTE_TYPE.LONG && n.gPa == 0)))
                .Select(n => OnsetDetector.Nearest(onsets, n.tm)).OrderBy(x => x).ToList();
            Assert.NotEmpty(beats);
            var median = beats[beats.Count / 2];
            var within = beats.Count(x => x < 20) / (double)beats.Count;
            output.WriteLine($"{code} {d}: {beats.Count} beat notes, median {median:F2} ms, {within:P0} within 20 ms, worst {beats[^1]:F1} ms");
            Assert.True(median < 5.0, $"{code} chart {d}: median onset distance {median:F2} ms");
            Assert.True(within > 0.9, $"{code} chart {d}: only {within:P0} of beat notes within 20 ms of an onset");
        }
    }

    /// <summary>The onset check is sharp enough to see audio that runs 1024 frames (23 ms) early,
    /// which is what the codec does to a file without its lead-in.</summary>
    [Fact]
    public void OnsetCheckSeesTheCodecLeadIn()
    {
        var a = files.Songs["intro"];
        var onsets = OnsetDetector.OnsetTimesMs(a.Left, a.Right, a.SampleRate);
        var beats = files.Charts[("intro", 1)].noteinfo.Where(n => n.tg % 480 == 0 && n.type == (uint)uSequence.NOTE_TYPE.TAP).ToList();
        var shifted = beats.Select(n => OnsetDetector.Nearest(onsets, n.tm - 1024 * 1000.0 / 44100)).OrderBy(x => x).ToList();
        Assert.True(shifted[shifted.Count / 2] > 5.0);
    }
}
