using System.Text.Json;
using Beatfield.Platform;

namespace Beatfield.Desktop.Hosting;

/// <summary>The window's size (the windowed one, also while in full screen) and whether it was in full screen.</summary>
public readonly record struct WindowState(int Width, int Height, bool Fullscreen)
{
    // the same bounds the command line takes
    public bool IsSane => Width is >= 160 and <= 16384 && Height is >= 90 and <= 16384;

    /// <summary>What the window opens with: a size or full screen given on the command line wins over the
    /// remembered one; without either, the remembered state, else the command line's defaults.</summary>
    public static WindowState Choose(DesktopOptions options, WindowState? remembered)
    {
        var width = options.WindowWidth;
        var height = options.WindowHeight;
        if (!options.WindowSizeGiven && remembered is { } r)
            (width, height) = (r.Width, r.Height);
        var fullscreen = options.FullscreenGiven ? options.Fullscreen : remembered?.Fullscreen ?? options.Fullscreen;
        return new WindowState(width, height, fullscreen);
    }
}

/// <summary>The desktop's own file beside the preferences ("desktop.json" in the data folder): the window
/// between runs. It is not part of the save record; a damaged file is logged and the defaults are used.</summary>
public sealed class WindowMemory
{
    public const string FileName = "desktop.json";

    private readonly ILog log;

    public WindowMemory(string dataDirectory, ILog log)
    {
        FilePath = Path.Combine(dataDirectory, FileName);
        this.log = log;
    }

    public string FilePath { get; }

    /// <summary>The remembered state, or null when there is none or it cannot be used (logged).</summary>
    public WindowState? Load()
    {
        string text;
        try
        {
            if (!File.Exists(FilePath)) return null;
            text = File.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"the window's size and full-screen state in {FilePath} cannot be read ({e.Message}): the defaults are used");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            var state = new WindowState(
                root.GetProperty("windowWidth").GetInt32(),
                root.GetProperty("windowHeight").GetInt32(),
                root.GetProperty("fullscreen").GetBoolean());
            if (state.IsSane) return state;
            log.Warn($"{FilePath} holds a window of {state.Width}x{state.Height}, out of range: the defaults are used");
            return null;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            log.Warn($"{FilePath} is damaged ({e.Message}): the window's defaults are used");
            return null;
        }
    }

    /// <summary>Writes the state whole (never half a file); a failure is logged and the game goes on.</summary>
    public bool Save(WindowState state)
    {
        if (!state.IsSane)
        {
            log.Warn($"a window of {state.Width}x{state.Height} is not remembered");
            return false;
        }
        var json = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["windowWidth"] = state.Width,
            ["windowHeight"] = state.Height,
            ["fullscreen"] = state.Fullscreen,
        });
        try
        {
            AtomicFile.WriteAllText(FilePath, json);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"the window's size and full-screen state cannot be written to {FilePath} ({e.Message})");
            return false;
        }
    }
}
