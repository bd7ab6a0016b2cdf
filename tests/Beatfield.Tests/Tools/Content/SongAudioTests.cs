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
            var (ratio, at, norm) = ClickRatio(a.Left, a.Right);
            output.WriteLine($"{code}: largest jump {ratio:F2} x the norm of {norm:F3}, at {at / 44.1:F0} ms");
            Assert.True(ratio < MaxClickRatio, $"{code}: jump of {ratio:F1} x the norm at {at / 44.1:F0} ms");
        }
    }

    private const double MaxClickRatio = 4.0;

    [Fact]
    public void ClickCheckCatchesAStep()
    {
        var a = files.Songs["lantern"];
        var left = a.Left[..(44100 * 20)];
        var right = a.Right[..(44100 * 20)];
        var (clean, _, norm) = ClickRatio(left, right);
        Assert.True(clean < MaxClickRatio);
        // A voice cut off mid-swing: a step well above anything the music does by itself.
        for (var i = 44100 * 7; i < left.Length; i++) left[i] += (float)(5 * norm);
        var (broken, at, _) = ClickRatio(left, right);
        Assert.True(broken >= MaxClickRatio, $"a step gave only {broken:F2} (clean {clean:F2})");
        Assert.Equal(44100 * 7, at);
    }

    /// <summary>Largest sample-to-sample jump over the song's norm (the 99.9th percentile of all
    /// jumps), where it is, and the norm.</summary>
    private static (double ratio, int at, double norm) ClickRatio(float[] left, float[] right)
    {
        var jumps = new float[left.Length - 1];
        var max = 0f;
        var at = 0;
        for (var i = 1; i < left.Length; i++)
        {
            var j = Math.Max(Math.Abs(left[i] - left[i - 1]), Math.Abs(right[i] - right[i - 1]));
            jumps[i - 1] = j;
            if (j > max) { max = j; at = i; }
        }
        Array.Sort(jumps);
        var norm = jumps[(int)(jumps.Length * 0.999)];
        return (max / norm, at, norm);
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
