using System.Globalization;
using System.Text.Json;
using Beatfield.Platform;

namespace Beatfield.Game.records;

/// <summary>The display's timing, in its own small file beside the preferences ("timing.json"), never in
/// the save record: the visual offset, in milliseconds, by which notes are drawn ahead of the play time
/// (for a display that shows a frame late; negative draws behind). It moves the drawing only, never the
/// judgement. A damaged file is logged and read as the defaults; deleting the save data removes it.</summary>
public sealed class TimingSettings
{
    public const string FileName = "timing.json";
    public const float VisualOffsetMin = -300f;
    public const float VisualOffsetMax = 300f;

    private readonly ILog log;

    public TimingSettings(string dataDirectory, ILog log)
    {
        FilePath = Path.Combine(dataDirectory, FileName);
        this.log = log;
        VisualOffsetMs = Read();
    }

    public string FilePath { get; }

    public float VisualOffsetMs { get; private set; }

    /// <summary>The engine's settings, read from its data folder the first time they are asked for.</summary>
    public static TimingSettings Of(Engine engine)
    {
        var slot = engine.StateOf<Slot>();
        return slot.Settings ??= new TimingSettings(engine.DataDirectory, engine.Log);
    }

    public static float Clamp(float ms) => float.IsFinite(ms) ? Math.Clamp(ms, VisualOffsetMin, VisualOffsetMax) : 0f;

    /// <summary>Sets the visual offset (brought into range) and writes the file whole; false when it could
    /// not be written (logged; the value still holds for this run).</summary>
    public bool SetVisualOffset(float ms)
    {
        VisualOffsetMs = Clamp(ms);
        var json = string.Create(CultureInfo.InvariantCulture, $"{{\"visualOffsetMs\":{VisualOffsetMs.ToString("R", CultureInfo.InvariantCulture)}}}");
        try
        {
            AtomicFile.WriteAllText(FilePath, json);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"timing settings: {FilePath} cannot be written ({e.Message}); the visual offset holds for this run only");
            return false;
        }
    }

    /// <summary>Removes the file and goes back to the defaults; false when the file stays (logged).</summary>
    public bool Delete()
    {
        VisualOffsetMs = 0f;
        try
        {
            File.Delete(FilePath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"timing settings: {FilePath} not deleted: {e.Message}");
            return false;
        }
    }

    private float Read()
    {
        string text;
        try
        {
            if (!File.Exists(FilePath)) return 0f;
            text = File.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"timing settings: {FilePath} cannot be read ({e.Message}): the visual offset is 0");
            return 0f;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("visualOffsetMs", out var v)) return 0f;
            var ms = v.GetSingle();
            var clamped = Clamp(ms);
            if (!clamped.Equals(ms)) log.Warn($"timing settings: a visual offset of {ms.ToString(CultureInfo.InvariantCulture)} ms in {FilePath} is out of range: {clamped.ToString(CultureInfo.InvariantCulture)} ms is used");
            return clamped;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            log.Warn($"timing settings: {FilePath} is damaged ({e.Message}): the visual offset is 0");
            return 0f;
        }
    }

    private sealed class Slot
    {
        public TimingSettings? Settings;
    }
}
