using System.Text.Json;

namespace Beatfield.Platform;

/// <summary>The key-value preferences store: one JSON file of text values. Writes are atomic (a temporary
/// file, flushed, renamed over the old one), so a crash leaves either the old or the new file. A file that
/// cannot be read is moved aside (never silently dropped) and the store starts empty.</summary>
public sealed class PreferencesStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly ILog log;

    public PreferencesStore(string filePath, ILog log)
    {
        FilePath = filePath;
        this.log = log;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where a damaged file was moved at start, if it was.</summary>
    public string? DamagedCopy { get; private set; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value) => values[key] = value;

    public void DeleteKey(string key) => values.Remove(key);

    public void DeleteAll() => values.Clear();

    public IReadOnlyCollection<string> Keys => values.Keys;

    /// <summary>Writes the store to disk now.</summary>
    public void Save() => AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(values));

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var text = File.ReadAllText(FilePath);
            var parsed = JsonSerializer.Deserialize<Dictionary<string, string>>(text)
                         ?? throw new JsonException("the file holds null");
            foreach (var (k, v) in parsed) values[k] = v ?? "";
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            values.Clear();
            DamagedCopy = AtomicFile.MoveAside(FilePath, "damaged");
            log.Error($"preferences file {FilePath} could not be read ({e.Message}); moved to {DamagedCopy}; starting empty");
        }
    }
}

/// <summary>Whole-file writes that never leave a half-written file behind.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text)
    {
        var full = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        var temp = full + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>Moves a file to a free name "file.tag-N" beside it; returns the new path.</summary>
    public static string MoveAside(string path, string tag)
    {
        for (var n = 1; ; n++)
        {
            var target = $"{path}.{tag}-{n}";
            if (File.Exists(target)) continue;
            try
            {
                File.Move(path, target);
            }
            catch (IOException)
            {
                File.Copy(path, target, overwrite: false);
            }
            return target;
        }
    }
}
