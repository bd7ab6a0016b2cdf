using System.Globalization;
using System.Text.RegularExpressions;

namespace Beatfield.Desktop.Hosting;

public enum GaugeOption
{
    Standard = 0,
    Reverse = 1,
}

/// <summary>The command line of the window build.</summary>
public sealed partial record DesktopOptions
{
    public const string Usage =
        """
        usage: Beatfield.Desktop [options]
          --content DIR            the game's content (default: content next to the program, else the
                                   nearest folder above the current one that holds content/Music)
          --data-dir DIR           where settings, saves and the log go (default: the user's local
                                   application data folder, Beatfield)
          --song CODE              start straight into the play of this song
          --difficulty N           with --song: 0 normal, 1 hard, 2 expert (default 0)
          --gauge standard|reverse with --song: the gauge mode (default standard)
          --autoplay               with --song: the game plays by itself
          --screenshot FILE        write a PNG of the window at --screenshot-at SECONDS of run time
          --screenshot-at SECONDS
          --exit-after SECONDS     close after this much run time
          --clock-log FILE         write one line per frame: run time, raw and smoothed song position
          --max-fps N              cap the frame rate (default: none beyond vertical sync)
          --fullscreen             start in full screen
          --window-size WxH        window size in pixels (default 1280x720)
          --help                   this text
        """;

    public string? ContentDirectory { get; init; }
    public string? DataDirectory { get; init; }
    public string? Song { get; init; }
    public int Difficulty { get; init; }
    public GaugeOption Gauge { get; init; } = GaugeOption.Standard;
    public bool Autoplay { get; init; }
    public string? ScreenshotFile { get; init; }
    public double? ScreenshotAt { get; init; }
    public double? ExitAfter { get; init; }
    public string? ClockLogFile { get; init; }
    public int MaxFps { get; init; }
    public bool Fullscreen { get; init; }
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    public bool Help { get; init; }

    [GeneratedRegex("^[a-z0-9_-]{1,64}$")]
    private static partial Regex SongCodePattern();

    [GeneratedRegex("^([0-9]{1,5})x([0-9]{1,5})$")]
    private static partial Regex WindowSizePattern();

    /// <summary>The options, or null with a one-line <paramref name="error"/>.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        bool difficultySet = false, gaugeSet = false;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionException($"{a} needs a value");
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    case "--help" or "-h":
                        o = o with { Help = true };
                        break;
                    case "--content":
                        o = o with { ContentDirectory = Value() };
                        break;
                    case "--data-dir":
                        o = o with { DataDirectory = Value() };
                        break;
                    case "--song":
                        var code = Value();
                        if (!SongCodePattern().IsMatch(code)) throw new OptionException($"--song: \"{code}\" is not a song code (lower-case letters, digits, - and _)");
                        o = o with { Song = code };
                        break;
                    case "--difficulty":
                        var d = Value();
                        if (!int.TryParse(d, NumberStyles.None, CultureInfo.InvariantCulture, out var diff) || diff > 2)
                            throw new OptionException($"--difficulty: \"{d}\" is not 0, 1 or 2");
                        o = o with { Difficulty = diff };
                        difficultySet = true;
                        break;
                    case "--gauge":
                        var g = Value();
                        o = o with
                        {
                            Gauge = g switch
                            {
                                "standard" => GaugeOption.Standard,
                                "reverse" => GaugeOption.Reverse,
                                _ => throw new OptionException($"--gauge: \"{g}\" is not standard or reverse"),
                            },
                        };
                        gaugeSet = true;
                        break;
                    case "--autoplay":
                        o = o with { Autoplay = true };
                        break;
                    case "--screenshot":
                        o = o with { ScreenshotFile = Value() };
                        break;
                    case "--screenshot-at":
                        o = o with { ScreenshotAt = Seconds(a, Value(), allowZero: true) };
                        break;
                    case "--exit-after":
                        o = o with { ExitAfter = Seconds(a, Value(), allowZero: false) };
                        break;
                    case "--clock-log":
                        o = o with { ClockLogFile = Value() };
                        break;
                    case "--max-fps":
                        var f = Value();
                        if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var fps) || fps is < 1 or > 1000)
                            throw new OptionException($"--max-fps: \"{f}\" is not a frame rate from 1 to 1000");
                        o = o with { MaxFps = fps };
                        break;
                    case "--fullscreen":
                        o = o with { Fullscreen = true };
                        break;
                    case "--window-size":
                        var s = Value();
                        var m = WindowSizePattern().Match(s);
                        if (!m.Success) throw new OptionException($"--window-size: \"{s}\" is not WIDTHxHEIGHT");
                        var w = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                        var h = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
                        if (w is < 160 or > 16384 || h is < 90 or > 16384) throw new OptionException($"--window-size: {w}x{h} is out of range (160x90 to 16384x16384)");
                        o = o with { WindowWidth = w, WindowHeight = h };
                        break;
                    default:
                        throw new OptionException($"unknown option \"{a}\" (see --help)");
                }
            }
            catch (OptionException e)
            {
                error = e.Message;
                return null;
            }
        }
        error = o.Help ? null : Check(o, difficultySet, gaugeSet);
        return error is null ? o : null;
    }

    private static string? Check(DesktopOptions o, bool difficultySet, bool gaugeSet)
    {
        if (o.Song is null)
        {
            if (difficultySet) return "--difficulty needs --song";
            if (gaugeSet) return "--gauge needs --song";
            if (o.Autoplay) return "--autoplay needs --song";
        }
        if (o.ScreenshotFile is not null && o.ScreenshotAt is null) return "--screenshot needs --screenshot-at SECONDS";
        if (o.ScreenshotFile is null && o.ScreenshotAt is not null) return "--screenshot-at needs --screenshot FILE";
        return null;
    }

    private static double Seconds(string option, string text, bool allowZero)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v) || v < 0 || (!allowZero && v == 0))
            throw new OptionException($"{option}: \"{text}\" is not a number of seconds{(allowZero ? "" : " above 0")}");
        return v;
    }

    private sealed class OptionException(string message) : Exception(message);
}
