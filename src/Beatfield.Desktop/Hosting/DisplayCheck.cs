using System.Runtime.InteropServices;

namespace Beatfield.Desktop.Hosting;

/// <summary>Whether an X display can be reached, asked before Raylib is: this Raylib build crashes in
/// InitWindow (instead of failing) when the display cannot be opened. The probe's connection stays open
/// until the window is up: an X server whose last client leaves resets itself, and a window opened
/// during that reset fails.</summary>
public sealed partial class DisplayCheck : IDisposable
{
    private IntPtr display;

    private DisplayCheck(IntPtr display)
    {
        this.display = display;
    }

    /// <summary>A held connection (none off Linux), or null with the reason in <paramref name="why"/>.</summary>
    public static DisplayCheck? Open(out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux()) return new DisplayCheck(IntPtr.Zero);
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            why = "no display (DISPLAY is not set): the window cannot open";
            return null;
        }
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d != IntPtr.Zero) return new DisplayCheck(d);
            why = $"the display \"{name}\" cannot be opened: the window cannot open";
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = $"the X11 library (libX11.so.6) is missing: the window cannot open ({e.Message})";
            return null;
        }
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        _ = XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
