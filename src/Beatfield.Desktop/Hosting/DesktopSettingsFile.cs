using System.Text.Json;
using System.Text.Json.Nodes;
using Beatfield.Platform;

namespace Beatfield.Desktop.Hosting;

/// <summary>The desktop's own settings file beside the preferences ("desktop.json"): one JSON object whose
/// parts belong to different owners (the window's size, the audio corrections per output). Each owner
/// changes only its own keys; the rest of the file is kept as it was. Never part of the save record.</summary>
public sealed class DesktopSettingsFile
{
    public const string FileName = "desktop.json";

    private readonly ILog log;

    public DesktopSettingsFile(string dataDirectory, ILog log)
    {
        FilePath = Path.Combine(dataDirectory, FileName);
        this.log = log;
    }

    public string FilePath { get; }

    /// <summary>The file's object; null when there is none, or when it cannot be read or is damaged (then
    /// <paramref name="problem"/> says why).</summary>
    public JsonObject? Read(out string? problem)
    {
        problem = null;
        string text;
        try
        {
            if (!File.Exists(FilePath)) return null;
            text = File.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{FilePath} cannot be read ({e.Message})";
            return null;
        }
        try
        {
            if (JsonNode.Parse(text) is JsonObject o) return o;
            problem = $"{FilePath} is damaged (not a JSON object)";
            return null;
        }
        catch (JsonException e)
        {
            problem = $"{FilePath} is damaged ({e.Message})";
            return null;
        }
    }

    /// <summary>Reads the file, lets <paramref name="change"/> set its own keys and writes it whole (a
    /// damaged file is replaced); false when it could not be written (logged with <paramref name="what"/>).</summary>
    public bool Update(string what, Action<JsonObject> change)
    {
        var o = Read(out _) ?? new JsonObject();
        change(o);
        try
        {
            AtomicFile.WriteAllText(FilePath, o.ToJsonString());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"{what} cannot be written to {FilePath} ({e.Message})");
            return false;
        }
    }
}
