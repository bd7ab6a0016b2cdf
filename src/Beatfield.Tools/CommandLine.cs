/*
 * Sorts the arguments into named options and positional words once, in the constructor, then
 * answers lookups by name. Each lookup also marks its name as known, so RejectUnknown must run
 * after the command has asked for all the options it accepts. Bad input ends in a UsageException.
 */
namespace Beatfield.Tools;

/// <summary>A bad command line or input file: printed as one line, exit code 2.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}

/// <summary>Options of the form --name value and --flag.</summary>
public sealed class CommandLine
{
    private readonly Dictionary<string, string?> options = new(StringComparer.Ordinal);
    private readonly HashSet<string> used = new(StringComparer.Ordinal);

    public CommandLine(IEnumerable<string> args, IReadOnlySet<string> flags)
    {
        var list = args.ToList();
        for (var i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (!a.StartsWith("--", StringComparison.Ordinal)) { Positional.Add(a); continue; }
            var name = a[2..];
            // A flag is stored with a null value, so Get returns null for it and only Flag can
            // tell that it was given.
            if (flags.Contains(name)) { options[name] = null; continue; }
            if (i + 1 >= list.Count) throw new UsageException($"option --{name} needs a value");
            // The next word becomes the value even if it starts with dashes, and the last repeat
            // wins: --n 1 --n 2 gives "2".
            options[name] = list[++i];
        }
    }

    public List<string> Positional { get; } = new();

    public string? Get(string name)
    {
        used.Add(name);
        return options.TryGetValue(name, out var v) ? v : null;
    }

    public string Require(string name) => Get(name) ?? throw new UsageException($"option --{name} is required");

    public bool Flag(string name)
    {
        used.Add(name);
        return options.ContainsKey(name);
    }

    public int Int(string name, int fallback, int min, int max)
    {
        var v = Get(name);
        // The fallback is returned without the range check; min and max themselves are accepted.
        if (v is null) return fallback;
        if (!int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new UsageException($"option --{name}: \"{v}\" is not a whole number from {min} to {max}");
        return n;
    }

    /// <summary>Refuses options nobody asked for (a typo should not be ignored silently).</summary>
    public void RejectUnknown()
    {
        foreach (var k in options.Keys)
            if (!used.Contains(k)) throw new UsageException($"unknown option --{k}");
    }
}
