using System.Globalization;
using Beatfield.Platform;

namespace Beatfield.Game.records;

/// <summary>The replays beside the preferences file, in the folder "replays": one file a play, named
/// "song.difficulty.number.bfr" (the number counts the plays of that chart). Per song and difficulty it
/// keeps the last <see cref="KeepLast"/> and the best (the highest score not made by auto play; of equal
/// scores the older), and removes the rest. Every file is written whole or not at all.</summary>
public sealed class ReplayStore
{
    public const string FolderName = "replays";
    public const int KeepLast = 5;

    private readonly ILog log;

    private readonly bool durable;

    public ReplayStore(string dataDirectory, ILog log, bool durable = true)
    {
        Folder = FolderIn(dataDirectory);
        this.log = log;
        this.durable = durable;
    }

    public string Folder { get; }

    public static string FolderIn(string dataDirectory) => Path.Combine(dataDirectory, FolderName);

    /// <summary>One kept file of a chart.</summary>
    public readonly record struct Entry(string Path, long Number);

    /// <summary>The kept files of one chart, oldest first.</summary>
    public IReadOnlyList<Entry> List(string song, int difficulty)
    {
        var list = new List<Entry>();
        if (!Directory.Exists(Folder)) return list;
        var prefix = song + "." + difficulty.ToString(CultureInfo.InvariantCulture) + ".";
        try
        {
            foreach (var path in Directory.EnumerateFiles(Folder, prefix + "*" + ReplayFile.Extension))
            {
                var name = System.IO.Path.GetFileName(path);
                var middle = name[prefix.Length..^ReplayFile.Extension.Length];
                if (long.TryParse(middle, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) list.Add(new Entry(path, n));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"replays: {Folder} could not be listed: {e.Message}");
        }
        list.Sort((a, b) => a.Number.CompareTo(b.Number));
        return list;
    }

    /// <summary>Stores a new replay and trims its chart's files to the bound; the new file's path, or null
    /// (the cause in <paramref name="problem"/> and the log) when it could not be written.</summary>
    public string? Add(Replay replay, out string? problem) => Add(replay, out _, out problem);

    /// <summary>The same, handing back the frames as the file holds them, for writing it again with another head.</summary>
    public string? Add(Replay replay, out ReplayFile.PackedFrames? frames, out string? problem)
    {
        var kept = List(replay.Song, replay.Difficulty);
        var number = kept.Count == 0 ? 1 : kept[^1].Number + 1;
        var path = System.IO.Path.Combine(Folder, $"{replay.Song}.{replay.Difficulty.ToString(CultureInfo.InvariantCulture)}.{number.ToString("D6", CultureInfo.InvariantCulture)}{ReplayFile.Extension}");
        frames = null;
        if (!Write(path, replay, ref frames, out problem)) return null;
        Trim(replay.Song, replay.Difficulty);
        return path;
    }

    /// <summary>Writes a replay over a kept file (the missions a result screen judged after the play).</summary>
    public bool Write(string path, Replay replay, out string? problem)
    {
        ReplayFile.PackedFrames? frames = null;
        return Write(path, replay, ref frames, out problem);
    }

    /// <summary>The same around the frames packed by an earlier write of this replay; when there are none
    /// that fit, they are packed here and handed back.</summary>
    public bool Write(string path, Replay replay, ref ReplayFile.PackedFrames? frames, out string? problem)
    {
        try
        {
            // the write makes the folder when it is missing
            if (frames is null || !frames.Fits(replay)) frames = ReplayFile.PackFrames(replay);
            var file = ReplayFile.Write(replay, frames);
            AtomicFile.WriteAllBytes(path, file, durable);
            ranks[path] = new Rank(Convert.ToHexString(ReplayFile.Checksum(file)), replay.CanBeBest, replay.Outcome.Score);
            problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            log.Error($"replay {path} could not be written: {problem}");
            return false;
        }
    }

    /// <summary>The chart's best kept replay among <paramref name="kept"/>: the highest score not made with
    /// auto play, the older one on a tie; null when none can be best.</summary>
    public Entry? Best(IReadOnlyList<Entry> kept)
    {
        Entry? best = null;
        var bestScore = int.MinValue;
        foreach (var e in kept)
        {
            if (!TryRank(e.Path, out var rank, out var why))
            {
                log.Warn($"replay {e.Path} cannot be read ({why}); it is kept only while it is among the last {KeepLast}");
                continue;
            }
            if (!rank.CanBeBest || rank.Score <= bestScore) continue;
            best = e;
            bestScore = rank.Score;
        }
        return best;
    }

    // What each file written or read here ranks by, with the checksum it had then: a file that still ends
    // with that checksum (checked over all its bytes) holds the same replay, so it is not inflated again.
    private readonly Dictionary<string, Rank> ranks = new();

    private readonly record struct Rank(string Checksum, bool CanBeBest, int Score);

    private bool TryRank(string path, out Rank rank, out string? why)
    {
        rank = default;
        ranks.Remove(path, out var known);
        if (!ReplayFile.TryReadBytes(path, out var bytes, out why)) return false;
        try
        {
            ReplayFile.Check(bytes);
            var checksum = Convert.ToHexString(ReplayFile.Checksum(bytes));
            if (known.Checksum != checksum)
            {
                var r = ReplayFile.Read(bytes);
                known = new Rank(checksum, r.CanBeBest, r.Outcome.Score);
            }
            rank = known;
            ranks[path] = known;
            return true;
        }
        catch (ReplayFormatException e)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>Keeps the last few and the best of one chart; a file that cannot be read is never the best.</summary>
    public void Trim(string song, int difficulty)
    {
        var kept = List(song, difficulty);
        if (kept.Count <= KeepLast) return;
        var best = Best(kept);
        for (var i = 0; i < kept.Count - KeepLast; i++)
        {
            if (best is { } b && b.Number == kept[i].Number) continue;
            ranks.Remove(kept[i].Path);
            try
            {
                File.Delete(kept[i].Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"replay {kept[i].Path} could not be removed: {e.Message}");
            }
        }
    }

    /// <summary>Removes every replay (deleting the save data); false when one could not be removed (logged).</summary>
    public static bool DeleteAllIn(string dataDirectory, ILog log)
    {
        var folder = FolderIn(dataDirectory);
        if (!Directory.Exists(folder)) return true;
        var ok = true;
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder))
            {
                try
                {
                    File.Delete(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    log.Error($"replay {path} not deleted: {e.Message}");
                    ok = false;
                }
            }
            if (ok) Directory.Delete(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"replays: {folder} not deleted: {e.Message}");
            ok = false;
        }
        return ok;
    }
}
