using System.ComponentModel;
using System.Diagnostics;
using Beatfield.Game.frontend;
using Beatfield.Platform;

namespace Beatfield.Desktop.Hosting;

/// <summary>Opens a link with the desktop's own opener (xdg-open, open, or Explorer on Windows). The link
/// is one argument of that program, never a command line for a shell, and only mail and https links
/// get this far.</summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    private readonly ILog log;

    public DesktopLinkOpener(ILog log)
    {
        this.log = log;
    }

    /// <summary>The opener program of this system.</summary>
    public static string Program =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public bool Open(string url)
    {
        if (!LinkPolicy.IsAllowed(url, out var why))
        {
            log.Warn($"link refused ({why})");
            return false;
        }
        var start = StartInfo(url);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Error($"the link could not be opened with {start.FileName}: {e.Message}");
            return false;
        }
    }

    /// <summary>How the opener is started: the program, the link as its only argument, no shell.</summary>
    public static ProcessStartInfo StartInfo(string url)
    {
        var start = new ProcessStartInfo(Program) { UseShellExecute = false, CreateNoWindow = true };
        start.ArgumentList.Add(url);
        return start;
    }
}
