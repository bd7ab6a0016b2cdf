using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Beatfield.Shared;

/// <summary>Options and checks shared by the tools' and the window's command lines (this file is compiled
/// into both programs).</summary>
internal static class CommandLineParts
{
    /// <summary>Response files are off: a file argument may well begin with '@'.</summary>
    public static ParserConfiguration Parser() => new() { ResponseFileTokenReplacer = null };

    /// <summary>An option naming a file or folder: an empty value is refused.</summary>
    public static Option<string> PathOption(string name, string valueName, string description)
    {
        var o = new Option<string>(name) { HelpName = valueName, Description = description };
        o.Validators.Add(r =>
        {
            if (NotAnOption(r) && r.Tokens.Count == 1 && PathProblem(r.Tokens[0].Value) is { } problem)
                r.AddError($"{name}: {problem}");
        });
        return o;
    }

    /// <summary>An option holding a word, such as a song code.</summary>
    public static Option<string> TextOption(string name, string valueName, string description)
    {
        var o = new Option<string>(name) { HelpName = valueName, Description = description };
        o.Validators.Add(r => NotAnOption(r));
        return o;
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<int> IntOption(string name, string valueName, string description, int fallback, int min, int max)
    {
        return new Option<int>(name)
        {
            HelpName = valueName,
            Description = description,
            DefaultValueFactory = _ => fallback,
            CustomParser = r =>
            {
                var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max) return n;
                r.AddError($"{name}: \"{text}\" is not a whole number from {min} to {max}");
                return fallback;
            },
        };
    }

    public static Argument<string> PathArgument(string name, string description)
    {
        var a = new Argument<string>(name) { Description = description };
        a.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && PathProblem(r.Tokens[0].Value) is { } problem) r.AddError($"{name}: {problem}");
        });
        return a;
    }

    private static string? PathProblem(string path) =>
        string.IsNullOrWhiteSpace(path) ? "the path is empty" : path.Contains('\0', StringComparison.Ordinal) ? "the path holds a NUL character" : null;

    /// <summary>"--song --autoplay" gives --song no value rather than the text "--autoplay" (a folder
    /// really named so can be given as ./--autoplay).</summary>
    public static bool NotAnOption(OptionResult r)
    {
        if (r.Tokens.Count != 1) return true;
        var v = r.Tokens[0].Value;
        for (var s = r.Parent; s is CommandResult c; s = c.Parent)
        {
            if (!c.Command.Options.Any(o => o.Name == v || o.Aliases.Contains(v))) continue;
            r.AddError($"{r.Option.Name} needs a value");
            return false;
        }
        return true;
    }

    /// <summary>"Beatfield.Tools save check": the command a parse ended in, for pointing at its help.</summary>
    public static string CommandPath(ParseResult result)
    {
        var names = new List<string>();
        for (SymbolResult? r = result.CommandResult; r is CommandResult c; r = c.Parent) names.Insert(0, c.Command.Name);
        return string.Join(' ', names);
    }

    /// <summary>The parse errors as one line each.</summary>
    public static IEnumerable<string> Errors(ParseResult result) => result.Errors.Select(e => e.Message.ReplaceLineEndings(" "));
}
