using Beatfield.Platform;

namespace Beatfield.Game.frontend;

/// <summary>Opens a link in the player's own programs (the mail app, the browser). The window host gives
/// one that starts the desktop's opener; headless games get a <see cref="RecordingLinkOpener"/>.</summary>
public interface ILinkOpener
{
    /// <summary>Opens the link; false when it could not be started (the opener logs why).</summary>
    bool Open(string url);
}

/// <summary>Opens nothing and keeps every link it was asked to open (tests, tools).</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}

/// <summary>Which links the game hands to the desktop: mail and secure web pages only. Anything else (a
/// file, a program's own scheme, a plain http page) is refused with a log line.</summary>
public static class LinkPolicy
{
    public static bool IsAllowed(string? url, out string? why)
    {
        why = null;
        if (string.IsNullOrWhiteSpace(url)) why = "the link is empty";
        else if (url.Any(c => char.IsControl(c) || c == ' ')) why = "the link holds spaces or control characters";
        else if (url.StartsWith("mailto:", StringComparison.Ordinal))
        {
            if (url.Length == "mailto:".Length) why = "the mail link has no address";
        }
        else if (url.StartsWith("https://", StringComparison.Ordinal))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme != Uri.UriSchemeHttps || u.Host.Length == 0) why = "the web link is not a valid https address";
        }
        else why = "only mailto: and https: links are opened";
        return why is null;
    }

    /// <summary>Hands an allowed link to the opener; a refused one is logged and goes nowhere.</summary>
    public static bool Open(Engine engine, ILinkOpener opener, string url)
    {
        if (!IsAllowed(url, out var why))
        {
            engine.Log.Warn($"link refused ({why}): {Shown(url)}");
            return false;
        }
        engine.Log.Info($"opening link {Shown(url)}");
        return opener.Open(url);
    }

    // the start is enough to tell which link it was; a mail body need not fill the log
    private static string Shown(string? url) => url is null ? "(none)" : url.Length <= 120 ? url : url[..120] + "…";
}
