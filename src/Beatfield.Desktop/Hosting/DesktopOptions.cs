/*
 * Turns the argument list into one immutable options record or a one-line error. Parse builds a
 * fresh Line, whose constructor ties a check to most options and registers them with the root
 * command; the library then runs those checks while it parses. Parse deals with help first, then
 * parse errors, then fills the record, adds the practice plan and window size, and last lets Check
 * refuse options that do not fit together. WriteHelp goes through the same Line, so the help text
 * lists the options that Parse accepts.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text.RegularExpressions;
using Beatfield.Shared;

namespace Beatfield.Desktop.Hosting;

public enum GaugeOption
{
    Standard = 0,
    Reverse = 1,
}

/// <summary>The command line of the window build.</summary>
public sealed partial record DesktopOptions
{
    public string? ContentDirectory { get; init; }
    public string? DataDirectory { get; init; }
    public string? Song { get; init; }
    /// <summary>
    /// 0 to 2. An absent option also gives 0, so the record alone cannot tell "--difficulty 0" from
    /// nothing; Check is told separately.
    /// </summary>
    public int Difficulty { get; init; }
    public GaugeOption Gauge { get; init; } = GaugeOption.Standard;
    public bool Autoplay { get; init; }
    public string? ReplayFile { get; init; }
    public string? ScreenshotFile { get; init; }
    /// <summary>
    /// Run time in seconds, zero allowed. Check lets it through only together with ScreenshotFile.
    /// </summary>
    public double? ScreenshotAt { get; init; }
    public double? ExitAfter { get; init; }
    public string? ClockLogFile { get; init; }
    /// <summary>A finger script played into the window with --song (pictures of a real play's result).</summary>
    public string? InputFile { get; init; }
    /// <summary>A screen to open instead of the logo (its scene name).</summary>
    public string? StartScene { get; init; }
    /// <summary>
    /// 0 means no cap was given: the parser takes only 1 to 1000, so 0 cannot come from the command
    /// line.
    /// </summary>
    public int MaxFps { get; init; }
    public bool Fullscreen { get; init; }
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    /// <summary>Whether --window-size was given (it then wins over the remembered size).</summary>
    public bool WindowSizeGiven { get; init; }
    /// <summary>Whether --fullscreen was given, true or false (it then wins over the remembered state).</summary>
    public bool FullscreenGiven { get; init; }
    public bool Help { get; init; }

    /// <summary>With --song: a practice play (--from, --loop, --rate), never recorded.</summary>
    public Beatfield.Game.engine.PracticePlan? Practice { get; init; }

    /// <summary>
    /// Admits no slash, dot or upper-case letter; PlaceholderScene builds a clip path out of a song
    /// code, as folder and as file name.
    /// </summary>
    [GeneratedRegex("^[a-z0-9_-]{1,64}$")]
    private static partial Regex SongCodePattern();

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9]{0,63}$")]
    private static partial Regex SceneNamePattern();

    /// <summary>
    /// At most five digits a side, so the int.Parse calls on the groups cannot overflow (99999 at
    /// most). The real range is checked after the match.
    /// </summary>
    [GeneratedRegex("^([0-9]{1,5})x([0-9]{1,5})$")]
    private static partial Regex WindowSizePattern();

    /// <summary>The options, or null with a one-line <paramref name="error"/>.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // The option objects in this instance are the keys by which the values are read back
        // below, so parsing and reading must share one Line.
        var line = new Line();
        var result = line.Root.Parse(args, CommandLineParts.Parser());
        // Tested before the errors, so a command line that ends in the help action is not refused
        // for its other mistakes. The record returned has only Help set; the rest are defaults.
        if (result.Action is HelpAction)
        {
            error = null;
            return new DesktopOptions { Help = true };
        }
        // Only the first error is reported, to keep the result to one line. Returning here also
        // means that the default values left by a failed option parser never reach the record.
        if (result.Errors.Count > 0)
        {
            error = CommandLineParts.Errors(result).First() + " (see --help)";
            return null;
        }
        var o = new DesktopOptions
        {
            ContentDirectory = result.GetValue(line.Content),
            DataDirectory = result.GetValue(line.DataDirectory),
            Song = result.GetValue(line.Song),
            Difficulty = result.GetValue(line.Difficulty) ?? 0,
            Gauge = result.GetValue(line.Gauge) ?? GaugeOption.Standard,
            Autoplay = result.GetValue(line.Autoplay),
            ReplayFile = result.GetValue(line.Replay),
            ScreenshotFile = result.GetValue(line.Screenshot),
            ScreenshotAt = result.GetValue(line.ScreenshotAt),
            ExitAfter = result.GetValue(line.ExitAfter),
            ClockLogFile = result.GetValue(line.ClockLog),
            InputFile = result.GetValue(line.Input),
            StartScene = result.GetValue(line.StartScene),
            MaxFps = result.GetValue(line.MaxFps) ?? 0,
            Fullscreen = result.GetValue(line.Fullscreen),
            FullscreenGiven = result.GetResult(line.Fullscreen) is { Implicit: false },
        };
        // These three stay plain text until now, because PracticePlan.Parse reads them together.
        // One of them is enough for a practice play: "--rate 0.8" alone passes null for the other
        // two.
        var (from, loop, rate) = (result.GetValue(line.From), result.GetValue(line.Loop), result.GetValue(line.Rate));
        if (from is not null || loop is not null || rate is not null)
        {
            // A bad moment, section or rate arrives as an ArgumentException and becomes an error
            // line like those of the parser.
            try
            {
                o = o with { Practice = Beatfield.Game.engine.PracticePlan.Parse(from, loop, rate) };
            }
            catch (ArgumentException e)
            {
                error = e.Message + " (see --help)";
                return null;
            }
        }
        // Width and height change together. "--window-size 1280x720" equals the defaults but still
        // sets WindowSizeGiven, so it wins over the remembered size.
        if (result.GetValue(line.WindowSize) is { } size) o = o with { WindowWidth = size.Width, WindowHeight = size.Height, WindowSizeGiven = true };
        // Implicit is false only when the option was really typed. That lets Check refuse
        // "--difficulty 0" without a song, though the record holds the same 0 as when the option
        // is absent.
        error = Check(o, result.GetResult(line.Difficulty) is { Implicit: false }, result.GetResult(line.Gauge) is { Implicit: false });
        return error is null ? o : null;
    }

    /// <summary>The help text, as --help prints it.</summary>
    public static void WriteHelp(TextWriter output) =>
        new Line().Root.Parse(new[] { "--help" }, CommandLineParts.Parser()).Invoke(new InvocationConfiguration { Output = output });

    /// <summary>The window's command line: every option, its value's name and its help.</summary>
    private sealed class Line
    {
        public readonly RootCommand Root = new("Beatfield: the rhythm game's window. Without options it opens the title screen.");
        public readonly Option<string> Content = CommandLineParts.PathOption("--content", "DIR",
            "the game's content (default: content next to the program, else the nearest folder above the current one that holds content/Music)");
        public readonly Option<string> DataDirectory = CommandLineParts.PathOption("--data-dir", "DIR",
            "where settings, saves and the log go (default: the user's local application data folder, Beatfield)");
        public readonly Option<string> Song = new("--song") { HelpName = "CODE", Description = "start straight into the play of this song" };
        public readonly Option<int?> Difficulty = new("--difficulty") { HelpName = "N", Description = "with --song: 0 normal, 1 hard, 2 expert (default 0)" };
        public readonly Option<GaugeOption?> Gauge = new("--gauge") { HelpName = "standard|reverse", Description = "with --song: the gauge mode (default standard)" };
        public readonly Option<bool> Autoplay = new("--autoplay") { Description = "with --song: the game plays by itself" };
        public readonly Option<string> Replay = CommandLineParts.PathOption("--replay", "FILE", "start by watching this replay (the game keeps them in the data folder's replays/)");
        public readonly Option<string> Screenshot = CommandLineParts.PathOption("--screenshot", "FILE", "write a PNG of the window at --screenshot-at SECONDS of run time");
        public readonly Option<double?> ScreenshotAt = new("--screenshot-at") { HelpName = "SECONDS", Description = "when to take the screenshot" };
        public readonly Option<double?> ExitAfter = new("--exit-after") { HelpName = "SECONDS", Description = "close after this much run time" };
        public readonly Option<string> ClockLog = CommandLineParts.PathOption("--clock-log", "FILE",
            "write one line per frame: run time, raw device position and the song time the game judges");
        public readonly Option<string> Input = CommandLineParts.PathOption("--input", "FILE",
            "with --song: fingers from a script (one JSON object a line, as the tools' play --input) besides the mouse");
        public readonly Option<string> StartScene = new("--start-scene") { HelpName = "NAME", Description = "open this screen instead of the logo (a scene name, e.g. Calibration)" };
        public readonly Option<int?> MaxFps = new("--max-fps") { HelpName = "N", Description = "cap the frame rate (default: none beyond vertical sync)" };
        public readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "start in full screen (F11 or Alt+Enter switch; default: as the last run ended)" };
        public readonly Option<string> From = new("--from") { HelpName = "MOMENT", Description = "with --song: practice from this moment (seconds or m:ss.s), not recorded" };
        public readonly Option<string> Loop = new("--loop") { HelpName = "A-B", Description = "with --song: practice looping the section A-B, not recorded" };
        public readonly Option<string> Rate = new("--rate") { HelpName = "R", Description = "with --song: practice at this rate (0.5 to 1.5 in steps of 0.05), not recorded" };
        public readonly Option<(int Width, int Height)?> WindowSize = new("--window-size") { HelpName = "WxH", Description = "window size in pixels (default: the last run's, else 1280x720)" };

        public Line()
        {
            // The check throws through Bad, and Value turns that into a parse error carrying the
            // option's name. The other custom parsers below work the same way.
            Song.CustomParser = r => Value(r, "--song", code =>
                SongCodePattern().IsMatch(code) ? code : throw Bad($"\"{code}\" is not a song code (lower-case letters, digits, - and _)"));
            StartScene.CustomParser = r => Value(r, "--start-scene", name =>
                SceneNamePattern().IsMatch(name) ? name : throw Bad($"\"{name}\" is not a scene name (letters and digits)"));
            // NumberStyles.None takes digits only, so "-1" and " 1" fail to parse and just the
            // upper bound needs a test: "2" gives 2, "3" is refused.
            Difficulty.CustomParser = r => Value<int?>(r, "--difficulty", d =>
                int.TryParse(d, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 2 ? n : throw Bad($"\"{d}\" is not 0, 1 or 2"));
            // Matched by exact text, so "Standard" and the enum's number "1" are refused.
            Gauge.CustomParser = r => Value<GaugeOption?>(r, "--gauge", g => g switch
            {
                "standard" => GaugeOption.Standard,
                "reverse" => GaugeOption.Reverse,
                _ => throw Bad($"\"{g}\" is not standard or reverse"),
            });
            ScreenshotAt.CustomParser = r => Value<double?>(r, "--screenshot-at", t => Seconds(t, allowZero: true));
            // Zero is refused here but allowed for the screenshot.
            ExitAfter.CustomParser = r => Value<double?>(r, "--exit-after", t => Seconds(t, allowZero: false));
            MaxFps.CustomParser = r => Value<int?>(r, "--max-fps", f =>
                int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var fps) && fps is >= 1 and <= 1000 ? fps : throw Bad($"\"{f}\" is not a frame rate from 1 to 1000"));
            WindowSize.CustomParser = r => Value<(int, int)?>(r, "--window-size", text =>
            {
                var m = WindowSizePattern().Match(text);
                if (!m.Success) throw Bad($"\"{text}\" is not WIDTHxHEIGHT");
                var w = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                var h = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
                // The pattern alone would let "100x90" through; it stops here because the width is
                // below 160.
                if (w is < 160 or > 16384 || h is < 90 or > 16384) throw Bad($"{w}x{h} is out of range (160x90 to 16384x16384)");
                return (w, h);
            });
            // the window has no version to print; --version would otherwise start the game
            foreach (var v in Root.Options.OfType<VersionOption>().ToList()) Root.Options.Remove(v);
            // A new option must be listed here as well as declared above, or the parser will not
            // know it. Value also searches this collection, so it must be complete before parsing
            // starts.
            foreach (var o in new Option[] { Content, DataDirectory, Song, Difficulty, Gauge, Autoplay, Replay, From, Loop, Rate, Screenshot, ScreenshotAt, ExitAfter, ClockLog, Input, StartScene, MaxFps, Fullscreen, WindowSize })
                Root.Options.Add(o);
        }

        /// <summary>
        /// Runs one option's parse function and reports its failure as a parse error instead of an
        /// exception. After AddError the returned default is only a filler, since Parse stops when
        /// there are errors.
        /// </summary>
        private T Value<T>(ArgumentResult r, string option, Func<string, T> parse)
        {
            // Anything but exactly one token counts as empty text, which the parse functions above
            // refuse.
            var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            // "--song --autoplay": the parser hands the next option over as the value
            if (Root.Options.Any(o => o.Name == text || o.Aliases.Contains(text)))
            {
                r.AddError($"{option} needs a value");
                return default!;
            }
            try
            {
                return parse(text);
            }
            catch (OptionException e)
            {
                r.AddError($"{option}: {e.Message}");
                return default!;
            }
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Bad(...)" as one
    /// branch of an expression.
    /// </summary>
    private static OptionException Bad(string message) => new(message);

    /// <summary>
    /// Rules between options, which no single option's parser can see. The first broken rule gives
    /// the message; null means that the combination is accepted.
    /// </summary>
    private static string? Check(DesktopOptions o, bool difficultySet, bool gaugeSet)
    {
        if (o.Song is not null && o.StartScene is not null) return "--start-scene and --song exclude each other";
        // These options only shape a play started by --song, so they are refused without it rather
        // than silently ignored.
        if (o.Song is null)
        {
            if (difficultySet) return "--difficulty needs --song";
            if (gaugeSet) return "--gauge needs --song";
            if (o.Autoplay) return "--autoplay needs --song";
            if (o.Practice is not null) return "--from, --loop and --rate need --song";
            if (o.InputFile is not null) return "--input needs --song";
        }
        if (o.Song is not null && o.ReplayFile is not null) return "--replay and --song cannot go together";
        // The file and the time come as a pair: both or neither.
        if (o.ScreenshotFile is not null && o.ScreenshotAt is null) return "--screenshot needs --screenshot-at SECONDS";
        if (o.ScreenshotFile is null && o.ScreenshotAt is not null) return "--screenshot-at needs --screenshot FILE";
        return null;
    }

    /// <summary>
    /// Reads with a decimal point whatever the system's culture. Exponents are accepted ("1e1" is
    /// 10), while NaN, infinities and negative numbers are refused, and zero too unless allowZero
    /// is set.
    /// </summary>
    private static double Seconds(string text, bool allowZero)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v) || v < 0 || (!allowZero && v == 0))
            throw Bad($"\"{text}\" is not a number of seconds{(allowZero ? "" : " above 0")}");
        return v;
    }

    /// <summary>
    /// A type of its own, so that Value can tell a refused input from an unexpected failure.
    /// </summary>
    private sealed class OptionException(string message) : Exception(message);
}
