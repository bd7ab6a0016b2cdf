/*
 * Builds the command tree of the tools, parses one command line against it and runs the matching
 * action. Each builder method declares its options and a SetAction closure, which reads the parsed
 * values and calls the class that does the work. Parse errors are reported before any action runs;
 * UsageException and NotWrittenException thrown by an action are caught in Run and become exit
 * codes. The output and error writers are captured by the closures, so the tree is built anew for
 * each Run.
 */
using System.CommandLine;
using Beatfield.Shared;
using Beatfield.Tools.Content;

namespace Beatfield.Tools;

/// <summary>The command line of the tools: its commands, their options, and the exit codes of <see cref="ExitCodes"/>.</summary>
public static class Program
{
    /// <summary>
    /// Only this method touches the console; Run takes its writers as parameters, so a caller can
    /// collect the text instead.
    /// </summary>
    public static int Main(string[] args)
    {
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>Parses and runs one command line; the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var root = Commands(output, error);
        if (args.Count == 0)
        {
            // no command at all: the usage, as an error
            root.Parse(new[] { "--help" }, CommandLineParts.Parser()).Invoke(new InvocationConfiguration { Output = error });
            return ExitCodes.Usage;
        }
        var result = root.Parse(args, CommandLineParts.Parser());
        // Errors found while parsing, including those added by ParseWith, end here without
        // invoking anything. Each gets its own line and only the last carries the help hint: with
        // two errors, the first line is plain and the second ends in "(see ... --help)".
        if (result.Errors.Count > 0)
        {
            var lines = CommandLineParts.Errors(result).ToList();
            for (var i = 0; i < lines.Count; i++)
                error.WriteLine("error: " + lines[i] + (i == lines.Count - 1 ? $" (see {CommandLineParts.CommandPath(result)} --help)" : ""));
            return ExitCodes.Usage;
        }
        // The library's default exception handler must stay off, or it would deal with the
        // exceptions itself and the catch blocks below would not see them. Other exception types
        // are not caught here and go on to the caller.
        try
        {
            return result.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
        }
        catch (UsageException e)
        {
            error.WriteLine("error: " + e.Message);
            return ExitCodes.Usage;
        }
        catch (NotWrittenException e)
        {
            error.WriteLine("error: " + e.Message);
            return ExitCodes.NotWritten;
        }
    }

    private static RootCommand Commands(TextWriter output, TextWriter error)
    {
        var root = new RootCommand("Beatfield's companion: headless play, the save record, data files and the demo content.");
        // With an action of its own, the root answers a line that parses but names no command
        // through the same UsageException path as other misuse.
        root.SetAction(_ => Refuse("a command is needed"));
        root.Subcommands.Add(BuildContent(output));
        root.Subcommands.Add(Play(output, error));
        root.Subcommands.Add(Replay(output, error));
        root.Subcommands.Add(Save(output, error));
        root.Subcommands.Add(Validate(output, error));
        root.Subcommands.Add(Pack(output));
        root.Subcommands.Add(Unpack(output));
        root.Subcommands.Add(BuildLists(output));
        return root;
    }

    /// <summary>
    /// Declared to return int so that it can stand as the body of an action, though it always
    /// throws.
    /// </summary>
    private static int Refuse(string why) => throw new UsageException(why);

    /// <summary>
    /// Makes a new option on each call. An action looks up its value by the option object, so each
    /// command keeps its own instance in a local and passes that same one to GetValue.
    /// </summary>
    private static Option<string> OutFolder() => CommandLineParts.PathOption("--out", "DIR", "the content folder to write (default: content)");

    private static Command BuildContent(TextWriter output)
    {
        var dir = OutFolder();
        var c = new Command("build-content", "render the demo songs, previews, charts, lists, pictures and sounds") { dir };
        // The option carries no default; a missing --out gives null and falls back to "content",
        // relative to the current directory.
        c.SetAction(r => BuildContentCommand.Run(r.GetValue(dir) ?? "content", output));
        return c;
    }

    private static Command BuildLists(TextWriter output)
    {
        var dir = OutFolder();
        var c = new Command("build-lists", "write the demo lists, pictures and sounds") { dir };
        c.SetAction(r => BuildContentCommand.RunLists(r.GetValue(dir) ?? "content", output));
        return c;
    }

    private static Command Play(TextWriter output, TextWriter error)
    {
        var song = CommandLineParts.TextOption("--song", "CODE", "the song's code");
        song.Required = true;
        // The custom parser sends the text through the game's own ParseDifficulty, so a bad value
        // becomes a parse error instead of an exception in the action.
        var difficulty = new Option<Beatfield.Game.services.GameSystem.Difficulty>("--difficulty")
        {
            HelpName = "N",
            Description = "0 normal, 1 hard, 2 expert",
            Required = true,
            CustomParser = r => ParseWith(r, Beatfield.Game.frontend.GameOptions.ParseDifficulty),
        };
        // Nullable so that a missing --gauge can be told from a given one; the action below turns
        // null into GAUGE_STANDARD.
        var gauge = new Option<Beatfield.Game.services.GameSystem.Gauge?>("--gauge")
        {
            HelpName = "standard|reverse",
            Description = "the gauge mode (default standard)",
            CustomParser = r => ParseWith<Beatfield.Game.services.GameSystem.Gauge?>(r, t => Beatfield.Game.frontend.GameOptions.ParseGauge(t)),
        };
        var autoplay = new Option<bool>("--autoplay") { Description = "the game plays by itself" };
        var input = CommandLineParts.PathOption("--input", "FILE", "a finger script: one JSON object a line (see the README)");
        var fps = CommandLineParts.IntOption("--fps", "N", "frames per second of the headless clock (default 60)", 60, 1, 1000);
        var content = CommandLineParts.PathOption("--content", "DIR", "the content folder (default: the game's)");
        var dataDir = CommandLineParts.PathOption("--data-dir", "DIR", "where the save goes (default: a fresh temporary folder, removed afterwards)");
        var from = CommandLineParts.TextOption("--from", "MOMENT", "practice: start from this moment of the song (seconds or m:ss.s; one bar of lead-in before it)");
        var loop = CommandLineParts.TextOption("--loop", "A-B", "practice: loop the section from A to B (one bar of lead-in before A)");
        var rate = CommandLineParts.TextOption("--rate", "R", "practice: playback rate, 0.5 to 1.5 in steps of 0.05 (the song clock follows it)");
        var loops = CommandLineParts.IntOption("--loops", "N", "practice: passes of the looped section to play (default 1)", 1, 1, 1000);
        var c = new Command("play", "play one chart headless and print the outcome as one JSON line; with --from, --loop or --rate a practice play, never recorded")
            { song, difficulty, gauge, autoplay, input, fps, content, dataDir, from, loop, rate, loops };
        // Song can be taken as non-null because the option is required: without it Run stops at
        // the parse errors. A practice plan is built only when --from, --loop or --rate is given,
        // so --loops alone still makes an ordinary play.
        c.SetAction(r => PlayCommand.Run(new PlayCommand.Arguments
        {
            Song = r.GetValue(song)!,
            Difficulty = r.GetValue(difficulty),
            Gauge = r.GetValue(gauge) ?? Beatfield.Game.services.GameSystem.Gauge.GAUGE_STANDARD,
            AutoPlay = r.GetValue(autoplay),
            InputFile = r.GetValue(input),
            Fps = r.GetValue(fps),
            ContentDirectory = r.GetValue(content),
            DataDirectory = r.GetValue(dataDir),
            Practice = r.GetValue(from) is null && r.GetValue(loop) is null && r.GetValue(rate) is null ? null
                : PracticeOrRefuse(r.GetValue(from), r.GetValue(loop), r.GetValue(rate)),
            PracticeLoops = r.GetValue(loops),
        }, output, error));
        return c;
    }

    private static Command Replay(TextWriter output, TextWriter error)
    {
        var file = CommandLineParts.PathArgument("FILE", "a replay file (the game keeps them in the data folder's replays/)");
        var content = CommandLineParts.PathOption("--content", "DIR", "the content folder (default: the game's)");
        var c = new Command("replay", "judge a kept replay again headless and print the outcome as play does (exit 1 when it differs from the stored one or its chart has changed)") { file, content };
        // The content folder may be null here; ReplayCommand.Run then looks it up with
        // ContentLocator.
        c.SetAction(r => ReplayCommand.Run(r.GetValue(file)!, r.GetValue(content), output, error));
        return c;
    }

    /// <summary>
    /// The three texts are parsed together in one plan, so this happens inside the action, after
    /// command-line parsing has finished. It is too late then to add a parse error, so a refused
    /// value is rethrown as a UsageException, which Run reports with the same exit code.
    /// </summary>
    private static Beatfield.Game.engine.PracticePlan PracticeOrRefuse(string? from, string? loop, string? rate)
    {
        try
        {
            return Beatfield.Game.engine.PracticePlan.Parse(from, loop, rate);
        }
        catch (ArgumentException e)
        {
            throw new UsageException(e.Message);
        }
    }

    /// <summary>
    /// Adapts a parser that throws to the library's custom parser form. The message of an
    /// ArgumentException is recorded on the result, and the default value returned with it is never
    /// used, because Run stops on errors before invoking. For --gauge, T is the nullable type, so
    /// the parse function is wrapped in a lambda to convert its result.
    /// </summary>
    private static T ParseWith<T>(System.CommandLine.Parsing.ArgumentResult r, Func<string, T> parse)
    {
        try
        {
            // If there is not exactly one token, the parse function gets empty text and decides
            // itself whether to refuse it.
            return parse(r.Tokens.Count == 1 ? r.Tokens[0].Value : "");
        }
        catch (ArgumentException e)
        {
            r.AddError(e.Message);
            return default!;
        }
    }

    /// <summary>
    /// Called once for each of show, check and stress, so each sub-command has its own option
    /// object to read from.
    /// </summary>
    private static Option<string> SaveDataDir() =>
        CommandLineParts.PathOption("--data-dir", "DIR", "the game's data folder (default: the user's, as the game uses it)");

    private static Command Save(TextWriter output, TextWriter error)
    {
        var c = new Command("save", "the save record of a data folder");
        // Runs for a bare "save"; the sub-commands have their own actions.
        c.SetAction(_ => Refuse("save needs a sub-command: show, check or stress"));
        var showDir = SaveDataDir();
        var show = new Command("show", "print the save record, decrypted (exit 1 when it is damaged)") { showDir };
        show.SetAction(r => SaveCommand.Show(r.GetValue(showDir) ?? SaveCommand.DefaultDataDirectory(), output, error, print: true));
        var checkDir = SaveDataDir();
        var check = new Command("check", "say whether the save record reads whole (exit 1 when it is damaged)") { checkDir };
        // Show and check share one method and differ only in print: true prints the decrypted
        // record, false only a verdict. Both take the default data folder when --data-dir is
        // missing.
        check.SetAction(r => SaveCommand.Show(r.GetValue(checkDir) ?? SaveCommand.DefaultDataDirectory(), output, error, print: false));
        var stressDir = SaveDataDir();
        // "Until stopped" is in practice a limit of int.MaxValue, 2147483647 writes, so SaveStress
        // needs no separate endless mode.
        var count = CommandLineParts.IntOption("--count", "N", "how many writes (default: until stopped)", int.MaxValue, 1, int.MaxValue);
        var stress = new Command("stress", "write the save record in a loop (the fault-injection test)") { stressDir, count };
        stress.SetAction(r => SaveStress.Run(r.GetValue(stressDir) ?? SaveCommand.DefaultDataDirectory(), r.GetValue(count), output));
        c.Subcommands.Add(show);
        c.Subcommands.Add(check);
        c.Subcommands.Add(stress);
        return c;
    }

    private static Command Validate(TextWriter output, TextWriter error)
    {
        var dir = CommandLineParts.PathArgument("DIR", "the content folder (default: the game's)");
        // Makes DIR optional. When it is left out, GetValue gives null and
        // DataFileCommands.Validate finds the folder itself.
        dir.Arity = ArgumentArity.ZeroOrOne;
        var c = new Command("validate", "check every data file, list, chart and asset of a content folder") { dir };
        c.SetAction(r => DataFileCommands.Validate(r.GetValue(dir), output, error));
        return c;
    }

    private static Command Pack(TextWriter output)
    {
        var input = CommandLineParts.PathArgument("IN.json", "the JSON document");
        var target = CommandLineParts.PathArgument("OUT", "the data file to write");
        var c = new Command("pack", "encrypt a JSON document into a data file") { input, target };
        c.SetAction(r => DataFileCommands.Pack(r.GetValue(input)!, r.GetValue(target)!, output));
        return c;
    }

    private static Command Unpack(TextWriter output)
    {
        var input = CommandLineParts.PathArgument("IN", "the data file");
        var target = CommandLineParts.PathArgument("OUT.json", "where to write the JSON (default: standard output)");
        // Makes OUT.json optional; a null target is what tells DataFileCommands.Unpack to print
        // the JSON instead of writing a file.
        target.Arity = ArgumentArity.ZeroOrOne;
        var c = new Command("unpack", "decrypt a data file and pretty-print its JSON") { input, target };
        c.SetAction(r => DataFileCommands.Unpack(r.GetValue(input)!, r.GetValue(target), output));
        return c;
    }
}
