using System.Diagnostics;
using System.Globalization;
using System.Text;
using Beatfield.Game.engine;
using Beatfield.Game.services;
using Beatfield.Tools.Content.Audio;
using Beatfield.Tools.Content.Charts;
using Beatfield.Tools.Content.Songs;
using Beatfield.Tools.Content.Synth;

namespace Beatfield.Tools.Content;

/// <summary>Renders the demo songs, their previews and charts into a content folder.</summary>
public static class SongContentBuilder
{
    public static int Build(string contentDir, TextWriter log)
    {
        var total = Stopwatch.StartNew();
        var songs = SongLibrary.All;
        var reports = new string[songs.Count];
        try
        {
            Parallel.For(0, songs.Count, i => reports[i] = BuildSong(songs[i], contentDir));
        }
        catch (AggregateException ex)
        {
            foreach (var e in ex.InnerExceptions) log.WriteLine($"build-content: {e.Message}");
            return 1;
        }
        foreach (var r in reports) log.Write(r);
        foreach (var e in MusicList(contentDir))
            log.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{e.DispNum} {e.MCode}: \"{e.Title}\" / {e.Song}, {e.Bpm} BPM, levels {e.Normal}/{e.Hard}/{e.Master}, volume {e.IngameVolume:F1} %, preview {e.PreviewVolume:F1} %"));
        log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"build-content: {songs.Count} songs in {total.Elapsed.TotalSeconds:F1} s"));
        return 0;
    }

    private static string BuildSong(SongSheet sheet, string contentDir)
    {
        var sw = Stopwatch.StartNew();
        var dir = Path.Combine(contentDir, "Music", sheet.Code);
        Directory.CreateDirectory(dir);
        var score = Arranger.Arrange(sheet);
        var song = SongRenderer.Render(score);
        var preview = Preview.Cut(score, song);
        var serial = (int)(Rng.ForText(sheet.Code).NextULong() & 0x7FFFFFFF);
        WriteAtomic(Path.Combine(dir, sheet.Code + ".ogg"), EncodeUnderPeak(song, serial));
        WriteAtomic(Path.Combine(dir, sheet.Code + "_p.ogg"), EncodeUnderPeak(preview, serial + 1));
        var report = new StringBuilder();
        report.Append(string.Create(CultureInfo.InvariantCulture,
            $"{sheet.Code}: {song.Length / (double)Dsp.SampleRate:F1} s, peak {Dsp.GainToDb(song.Peak()):F2} dBFS, rms {Master.GatedRmsDb(song.L, song.R):F2} dB, preview rms {Master.GatedRmsDb(preview.L, preview.R):F2} dB"));
        var audioMs = song.Length * 1000.0 / Dsp.SampleRate;
        for (var d = 0; d < 3; d++)
        {
            var chart = ChartBuilder.Build(score, d);
            var problems = Charts.ChartCheck.Problems(chart.Sequence, audioMs);
            if (problems.Count > 0) throw new InvalidOperationException($"{sheet.Code} chart {d}: {string.Join("; ", problems)}");
            var text = DataCipher.Default.Encrypt(ChartJson.Write(chart.Sequence));
            WriteAtomic(Path.Combine(dir, $"Enc_{sheet.Code}_{d}.seq"), Encoding.UTF8.GetBytes(text));
            report.Append(CultureInfo.InvariantCulture, $", chart {d}: level {chart.Level}, {chart.Sequence.defaultinfo.notes} notes");
        }
        report.Append(CultureInfo.InvariantCulture, $" ({sw.Elapsed.TotalSeconds:F1} s)\n");
        return report.ToString();
    }

    /// <summary>The music list entries of the demo songs, in display order, with the volumes worked
    /// out from the loudness of the files in contentDir (decoded and measured).</summary>
    public static IReadOnlyList<SongListEntry> MusicList(string contentDir)
    {
        var songs = SongLibrary.All;
        var loudness = new (double song, double preview)[songs.Count];
        Parallel.For(0, songs.Count, i =>
        {
            var dir = Path.Combine(contentDir, "Music", songs[i].Code);
            loudness[i] = (Measure(Path.Combine(dir, songs[i].Code + ".ogg")), Measure(Path.Combine(dir, songs[i].Code + "_p.ogg")));
        });
        return MusicList(songs.Select((s, i) => (s.Code, loudness[i])).ToDictionary(x => x.Code, x => x.Item2));
    }

    /// <summary>Entries from measured loudness (gated RMS, dB) per song code. The quietest file plays
    /// at 100 %; every other is turned down by its excess, previews and songs alike.</summary>
    internal static IReadOnlyList<SongListEntry> MusicList(IReadOnlyDictionary<string, (double song, double preview)> loudness)
    {
        var reference = loudness.Values.Min(l => Math.Min(l.song, l.preview));
        static float Volume(double db, double reference) => (float)Math.Round(100.0 * Math.Pow(10.0, (reference - db) / 20.0), 1);
        return SongLibrary.All.Select(s =>
        {
            var score = Arranger.Arrange(s);
            var levels = Enumerable.Range(0, 3).Select(d => (uint)ChartBuilder.Build(score, d).Level).ToArray();
            var (song, preview) = loudness[s.Code];
            return new SongListEntry(s.Code, (uint)s.Order, s.Title, s.Artist, s.NominalBpm, levels[0], levels[1], levels[2],
                Volume(song, reference), Volume(preview, reference));
        }).ToList();
    }

    internal static double Measure(string oggPath)
    {
        using var f = File.OpenRead(oggPath);
        var (l, r, _) = OggDecoder.Decode(f);
        return Master.GatedRmsDb(l, r);
    }

    /// <summary>Peak the decoded file may reach, in dBFS.</summary>
    internal const double MaxDecodedPeakDb = -1.2;

    /// <summary>Encodes, and if the codec's ringing pushes a peak of the decoded file over the
    /// limit, turns the whole file down by the excess and encodes again.</summary>
    private static byte[] EncodeUnderPeak(StereoBuffer pcm, int serial)
    {
        for (var attempt = 0; ; attempt++)
        {
            var bytes = OggEncoder.Encode(pcm.L, pcm.R, Dsp.SampleRate, serial);
            using var ms = new MemoryStream(bytes);
            var (l, r, _) = OggDecoder.Decode(ms);
            var peak = Dsp.GainToDb(new StereoBuffer(l, r).Peak());
            if (peak <= MaxDecodedPeakDb || attempt == 3) return bytes;
            pcm = pcm.Slice(0, pcm.Length);
            pcm.Scale(Dsp.DbToGain(MaxDecodedPeakDb - 0.15 - peak));
        }
    }

    /// <summary>Writes next to the target and renames, so a stopped build never leaves half a file.</summary>
    internal static void WriteAtomic(string path, byte[] bytes)
    {
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}
