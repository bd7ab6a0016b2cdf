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

/// <summary>The window between runs, kept in the desktop's own file beside the preferences ("desktop.json").
/// It is not part of the save record; a damaged file is logged and the defaults are used.</summary>
public sealed class WindowMemory
{
    public const string FileName = DesktopSettingsFile.FileName;

    private readonly ILog log;
    private readonly DesktopSettingsFile file;

    public WindowMemory(string dataDirectory, ILog log)
    {
        file = new DesktopSettingsFile(dataDirectory, log);
        this.log = log;
    }

    public string FilePath => file.FilePath;

    /// <summary>The remembered state, or null when there is none or it cannot be used (logged).</summary>
    public WindowState? Load()
    {
        var root = file.Read(out var problem);
        if (root is null)
        {
            if (problem is not null) log.Warn($"{problem}: the window's defaults are used");
            return null;
        }
        try
        {
            var state = new WindowState(
                root["windowWidth"]!.GetValue<int>(),
                root["windowHeight"]!.GetValue<int>(),
                root["fullscreen"]!.GetValue<bool>());
            if (state.IsSane) return state;
            log.Warn($"{FilePath} holds a window of {state.Width}x{state.Height}, out of range: the defaults are used");
            return null;
        }
        catch (Exception e) when (e is NullReferenceException or InvalidOperationException or FormatException or JsonException)
        {
            log.Warn($"{FilePath} is damaged ({(e is NullReferenceException ? "the window's size is missing" : e.Message)}): the window's defaults are used");
            return null;
        }
    }

    /// <summary>Writes the state into the file, whole (never half a file), keeping its other keys; a failure
    /// is logged and the game goes on.</summary>
    public bool Save(WindowState state)
    {
        if (!state.IsSane)
        {
            log.Warn($"a window of {state.Width}x{state.Height} is not remembered");
            return false;
        }
        return file.Update("the window's size and full-screen state", o =>
        {
            o["windowWidth"] = state.Width;
            o["windowHeight"] = state.Height;
            o["fullscreen"] = state.Fullscreen;
        });
    }
}
