/*
 * Loads the demo songs for tests that measure them. SongFiles does its work in the constructor: it
 * finds the content folder by walking up from the test binaries, decodes each song and preview in
 * SongLibrary, decrypts three charts per song, and keeps the results in dictionaries keyed by song
 * code. ChartDirectory gives chart paths from the same folder search without that cost.
 * AudioMeasure takes the DecodedAudio produced by Decode and returns levels in decibels.
 */
using Beatfield.Game.engine;
using Beatfield.Game.services;
using Beatfield.Tools.Content.Songs;
using NVorbis;

namespace Beatfield.Tests.Tools.Content;

/// <summary>One decoded audio file.</summary>
public sealed class DecodedAudio
{
    public DecodedAudio(float[] left, float[] right, int sampleRate)
    {
        Left = left;
        Right = right;
        SampleRate = sampleRate;
    }

    public float[] Left { get; }
    public float[] Right { get; }
    public int SampleRate { get; }
    public double Seconds => Left.Length / (double)SampleRate;
}

/// <summary>The committed demo content, each file decoded once for all tests that read it.</summary>
public sealed class SongFiles
{
    public SongFiles()
    {
        MusicDir = Path.Combine(FindContentDir(), "Music");
        var codes = SongLibrary.All.Select(s => s.Code).ToArray();
        var songs = new DecodedAudio[codes.Length];
        var previews = new DecodedAudio[codes.Length];
        // Decoding runs in parallel, each iteration writing just its own array slots. The
        // dictionaries are filled afterwards on one thread, because Dictionary does not support
        // concurrent writes. An exception inside the loop surfaces wrapped in an
        // AggregateException.
        Parallel.For(0, codes.Length, i =>
        {
            songs[i] = Decode(Path.Combine(MusicDir, codes[i], codes[i] + ".ogg"));
            previews[i] = Decode(Path.Combine(MusicDir, codes[i], codes[i] + "_p.ogg"));
        });
        for (var i = 0; i < codes.Length; i++)
        {
            Songs[codes[i]] = songs[i];
            Previews[codes[i]] = previews[i];
            for (var d = 0; d < 3; d++)
            {
                var text = File.ReadAllText(Path.Combine(MusicDir, codes[i], $"Enc_{codes[i]}_{d}.seq"));
                Charts[(codes[i], d)] = ChartJson.Bind(DataCipher.Default.Decrypt(text));
            }
        }
    }

    public string MusicDir { get; }
    public Dictionary<string, DecodedAudio> Songs { get; } = new();
    public Dictionary<string, DecodedAudio> Previews { get; } = new();
    public Dictionary<(string code, int difficulty), uSequence> Charts { get; } = new();

    /// <summary>
    /// Static because xUnit reads member data while discovering cases, before a fixture instance
    /// exists.
    /// </summary>
    public static IEnumerable<object[]> Codes => SongLibrary.All.Select(s => new object[] { s.Code });

    public static IEnumerable<object[]> ChartKeys =>
        SongLibrary.All.SelectMany(s => Enumerable.Range(0, 3).Select(d => new object[] { s.Code, d }));

    public static DecodedAudio Decode(string path)
    {
        using var reader = new VorbisReader(path);
        Assert.Equal(2, reader.Channels);
        var total = (int)reader.TotalSamples;
        var left = new float[total];
        var right = new float[total];
        var buf = new float[16384];
        var pos = 0;
        int read;
        while ((read = reader.ReadSamples(buf, 0, buf.Length)) > 0)
        {
            // The buffer holds interleaved left and right values, so a full read of 16384 floats
            // advances pos by 8192 frames. The pos bound keeps a stream longer than its declared
            // total from overrunning the arrays.
            for (var i = 0; i + 1 < read && pos < total; i += 2, pos++)
            {
                left[pos] = buf[i];
                right[pos] = buf[i + 1];
            }
        }
        // Trims to what was really decoded, so a stream that ends early leaves no false silence at
        // the end and Seconds stays true.
        Array.Resize(ref left, pos);
        Array.Resize(ref right, pos);
        return new DecodedAudio(left, right, reader.SampleRate);
    }

    /// <summary>Paths of the committed charts, without decoding any audio.</summary>
    public sealed class ChartDirectory
    {
        private readonly string music = Path.Combine(FindContentDir(), "Music");

        public string ContentDirectory => FindContentDir();

        public string Chart(string code, int difficulty) => Path.Combine(music, code, $"Enc_{code}_{difficulty}.seq");
    }

    /// <summary>The repository's content folder (tests run from the build output below it).</summary>
    private static string FindContentDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Beatfield.sln")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
                return Path.Combine(dir.FullName, "content");
        // Reached when no parent folder holds both the solution file and a content folder; the
        // path returned here is not checked for existence.
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}

/// <summary>Level measures on decoded audio.</summary>
public static class AudioMeasure
{
    /// <summary>
    /// Full scale (1.0) gives 0 dB and 0.5 gives about -6.02 dB; pure silence gives negative
    /// infinity.
    /// </summary>
    public static double PeakDb(DecodedAudio a)
    {
        var p = 0.0;
        for (var i = 0; i < a.Left.Length; i++) p = Math.Max(p, Math.Max(Math.Abs(a.Left[i]), Math.Abs(a.Right[i])));
        return 20 * Math.Log10(p);
    }

    /// <summary>RMS in dBFS over 400 ms blocks that are not silent (above -50 dBFS) nor more than
    /// 20 dB under the mean: the level while music plays.</summary>
    public static double ActiveRmsDb(DecodedAudio a)
    {
        // 400 ms at 44.1 kHz, whatever the clip's own rate. Blocks start every 4410 samples, so
        // neighbours overlap by three quarters. A clip shorter than one block, or silent
        // throughout, leaves nothing to average and Average throws.
        const int block = 17640;
        var energies = new List<double>();
        for (var s = 0; s + block <= a.Left.Length; s += block / 4)
        {
            double e = 0;
            for (var i = s; i < s + block; i++) e += a.Left[i] * (double)a.Left[i] + a.Right[i] * (double)a.Right[i];
            energies.Add(e / (2.0 * block));
        }
        var loud = energies.Where(e => e > 1e-5).ToList();
        var mean = loud.Average();
        // The energies are mean squares, so 10 * log10 already gives the RMS level without a
        // square root, and a factor of 0.01 is 20 dB. The loudest block always passes this gate.
        return 10 * Math.Log10(loud.Where(e => e >= mean * 0.01).Average());
    }
}
