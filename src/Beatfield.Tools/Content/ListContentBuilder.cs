/*
 * Fills a content folder with encrypted lists, PNG pictures and WAV sounds. Build picks the songs,
 * writes the lists through WriteLists, then makes pictures and sounds in two parallel passes,
 * logging counts and sizes. WriteLists also works alone for a caller that has the songs. Every
 * file ends in WriteBytes, which creates folders and replaces older files.
 */
using System.Diagnostics;
using System.Globalization;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Tools.Content.Lists;
using Beatfield.Tools.Content.Pictures;
using Beatfield.Tools.Content.Sounds;

namespace Beatfield.Tools.Content;

/// <summary>Writes the demo content's three lists (as data files), its pictures and its sounds into a
/// content folder. Deterministic: the same program writes the same bytes.</summary>
public static class ListContentBuilder
{
    /// <summary>
    /// The result is 0 whenever it returns; failures reach the caller as exceptions, from the
    /// parallel passes wrapped in an AggregateException.
    /// </summary>
    public static int Build(string contentDir, TextWriter log)
    {
        var total = Stopwatch.StartNew();
        var songs = DemoSongs.For(contentDir);
        WriteLists(contentDir, songs);
        log.WriteLine($"build-content: lists of {songs.Count} songs");

        // The list gives the workers stable indexes and holds only names and drawing functions;
        // the pixels come with Draw.
        var pictures = PictureMaker.All(songs).ToList();
        // Each worker writes only its own slot, so the sizes need no lock.
        var pictureBytes = new long[pictures.Count];
        // Names must differ within the pass, or two workers would write the same temporary file.
        Parallel.For(0, pictures.Count, i =>
        {
            var bytes = Png.Encode(pictures[i].Draw());
            pictureBytes[i] = bytes.Length;
            WriteBytes(Path.Combine(contentDir, pictures[i].Name + ".png"), bytes);
        });
        log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"build-content: {pictures.Count} pictures, {pictureBytes.Sum() / 1024.0:F0} KiB"));

        var sounds = SoundMaker.All().ToList();
        var soundBytes = new long[sounds.Count];
        Parallel.For(0, sounds.Count, i =>
        {
            var bytes = sounds[i].Make();
            soundBytes[i] = bytes.Length;
            WriteBytes(Path.Combine(contentDir, sounds[i].Name + ".wav"), bytes);
        });
        log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"build-content: {sounds.Count} sounds, {soundBytes.Sum() / 1024.0:F0} KiB; lists, pictures and sounds in {total.Elapsed.TotalSeconds:F1} s"));
        return 0;
    }

    /// <summary>The three lists alone, as data files.</summary>
    public static void WriteLists(string contentDir, IReadOnlyList<DemoSong> songs)
    {
        var cipher = ToolCipher.Create();
        // Without trimming the leading slash, Path.Combine would take the list path as rooted and
        // drop contentDir.
        WriteText(Path.Combine(contentDir, MusicInfoSystem.ListPath.TrimStart('/')), cipher.Encrypt(ListMaker.Music(songs).ToJson()));
        WriteText(Path.Combine(contentDir, MissionSystem.ListPath.TrimStart('/')), cipher.Encrypt(ListMaker.Missions(songs).ToJson()));
        WriteText(Path.Combine(contentDir, PopupTextSystem.ListPath.TrimStart('/')), cipher.Encrypt(ListMaker.Texts(songs, Licences.Text(contentDir)).ToJson()));
    }

    private static void WriteText(string path, string text) => WriteBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    // next to the target, then renamed: a stopped build never leaves half a file
    private static void WriteBytes(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        // Source and target share a folder, so the move is a plain rename.
        File.Move(tmp, path, overwrite: true);
    }
}
