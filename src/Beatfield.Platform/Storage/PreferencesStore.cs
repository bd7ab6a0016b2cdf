using System.Text.Json;

namespace Beatfield.Platform;

/// <summary>The key-value preferences store: one JSON file of text values. Writes are atomic (a temporary
/// file, flushed, renamed over the old one), so a crash leaves either the old or the new file. A file that
/// cannot be read is moved aside (never silently dropped) and the store starts empty; when it cannot even
/// be moved or copied aside it is left where it is and never written over.</summary>
public sealed class PreferencesStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly ILog log;

    public PreferencesStore(string filePath, ILog log, bool durable = true)
    {
        FilePath = filePath;
        this.log = log;
        Durable = durable;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Writes wait until the file is on the disk (false only in a scratch data folder; see
    /// <see cref="AtomicFile.WriteAllBytes"/>).</summary>
    public bool Durable { get; }

    /// <summary>Where a damaged file was moved at start, if it was.</summary>
    public string? DamagedCopy { get; private set; }

    /// <summary>The file was there at start but could not be read (moved aside or, failing that, left in place).</summary>
    public bool FoundDamaged { get; private set; }

    /// <summary>Why the last <see cref="Save"/> failed; null after one that succeeded.</summary>
    public string? WriteProblem { get; private set; }

    private bool damagedLeftInPlace;

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value) => values[key] = value;

    public void DeleteKey(string key) => values.Remove(key);

    public void DeleteAll() => values.Clear();

    public IReadOnlyCollection<string> Keys => values.Keys;

    /// <summary>Writes the store to disk now: true when it is on disk, false (the cause logged and kept in
    /// <see cref="WriteProblem"/>) when it could not be written.</summary>
    public bool Save()
    {
        if (damagedLeftInPlace)
        {
            WriteProblem = "the damaged file could not be kept aside, so it is not written over";
        }
        else
        {
            try
            {
                AtomicFile.WriteAllBytes(FilePath, JsonSerializer.SerializeToUtf8Bytes(values, PreferencesJson.Default.DictionaryStringString), Durable);
                WriteProblem = null;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                WriteProblem = e.Message;
            }
        }
        log.Error($"preferences file {FilePath} could not be written: {WriteProblem}");
        return false;
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var text = File.ReadAllText(FilePath);
            var parsed = JsonSerializer.Deserialize(text, PreferencesJson.Default.DictionaryStringString)
                         ?? throw new JsonException("the file holds null");
            foreach (var (k, v) in parsed) values[k] = v ?? "";
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            values.Clear();
            FoundDamaged = true;
            DamagedCopy = AtomicFile.MoveAside(FilePath, "damaged", out var problem);
            damagedLeftInPlace = DamagedCopy is null;
            log.Error(DamagedCopy is not null
                ? $"preferences file {FilePath} could not be read ({e.Message}); moved to {DamagedCopy}; starting empty"
                : $"preferences file {FilePath} could not be read ({e.Message}) nor kept aside ({problem}); left in place; starting empty");
        }
    }
}

/// <summary>The file's one shape, read and written without reflection (the tools are compiled ahead of time).</summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, string>))]
public sealed partial class PreferencesJson : System.Text.Json.Serialization.JsonSerializerContext;
