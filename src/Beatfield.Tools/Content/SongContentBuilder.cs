using System.Diagnostics;
using System.Globalization;
using Beatfield.Tools.Content.Audio;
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
        log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"build-content: {songs.Count} songs in {total.Elapsed.TotalSeconds:F1} s"));
        return 0;
    }

    private static string BuildSong(SongSpec spec, string contentDir)
    {
        var sw = Stopwatch.StartNew();
        var dir = Path.Combine(contentDir, "Music", spec.Code);
        Directory.CreateDirectory(dir);
        var score = Arranger.Arrange(spec);
        var song = SongRenderer.Render(score);
        var preview = Preview.Cut(score, song);
        var serial = (int)(Rng.ForText(spec.Code).NextULong() & 0x7FFFFFFF);
        WriteAtomic(Path.Combine(dir, spec.Code + ".ogg"), OggEncoder.Encode(song.L, song.R, Dsp.SampleRate, serial));
        WriteAtomic(Path.Combine(dir, spec.Code + "_p.ogg"), OggEncoder.Encode(preview.L, preview.R, Dsp.SampleRate, serial + 1));
        return string.Create(CultureInfo.InvariantCulture,
            $"{spec.Code}: {song.Length / (double)Dsp.SampleRate:F1} s, peak {Dsp.GainToDb(song.Peak()):F2} dBFS, rms {Master.GatedRmsDb(song.L, song.R):F2} dB, preview rms {Master.GatedRmsDb(preview.L, preview.R):F2} dB, {sw.Elapsed.TotalSeconds:F1} s\n");
    }

    /// <summary>Writes next to the target and renames, so a stopped build never leaves half a file.</summary>
    internal static void WriteAtomic(string path, byte[] bytes)
    {
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}
