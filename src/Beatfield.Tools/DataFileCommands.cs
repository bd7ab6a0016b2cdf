using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Beatfield.Game.services;

namespace Beatfield.Tools;

/// <summary>validate [DIR], pack IN.json OUT, unpack IN [OUT.json].</summary>
public static class DataFileCommands
{
    private static readonly JsonSerializerOptions Pretty = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static DataCipher Cipher() => ToolCipher.Create();

    public static int Validate(string[] args, TextWriter output, TextWriter error)
    {
        var cl = new CommandLine(args, new HashSet<string>(StringComparer.Ordinal));
        cl.RejectUnknown();
        if (cl.Positional.Count > 1) throw new UsageException("validate takes at most one folder");
        var dir = cl.Positional.Count == 1 ? cl.Positional[0] : ContentLocator.Find();
        if (!Directory.Exists(dir)) throw new UsageException($"content folder {dir} does not exist");
        var warnings = new List<string>();
        var problems = ContentValidator.Validate(dir, warnings);
        foreach (var w in warnings) output.WriteLine("warning: " + w);
        foreach (var p in problems) output.WriteLine(p);
        if (problems.Count == 0)
        {
            output.WriteLine($"ok: {dir} passes");
            return 0;
        }
        error.WriteLine($"{problems.Count} problem{(problems.Count == 1 ? "" : "s")} in {dir}");
        return 1;
    }

    public static int Pack(string[] args, TextWriter output)
    {
        if (args.Length != 2) throw new UsageException("pack needs two arguments: IN.json OUT");
        var text = ReadText(args[0]);
        try
        {
            JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            throw new UsageException($"{args[0]} is not JSON: {e.Message}");
        }
        Write(args[1], Cipher().Encrypt(text));
        output.WriteLine($"packed {args[0]} into {args[1]}");
        return 0;
    }

    public static int Unpack(string[] args, TextWriter output)
    {
        if (args.Length is < 1 or > 2) throw new UsageException("unpack needs IN and optionally OUT.json");
        var text = ReadText(args[0]);
        string plain;
        try
        {
            plain = Cipher().Decrypt(text);
        }
        catch (FormatException)
        {
            throw new UsageException($"{args[0]} is not a data file (not Base64 text)");
        }
        catch (System.Security.Cryptography.CryptographicException)
        {
            throw new UsageException($"{args[0]} does not decrypt (damaged, or made with other cipher settings)");
        }
        string pretty;
        try
        {
            pretty = JsonNode.Parse(plain)?.ToJsonString(Pretty) ?? "null";
        }
        catch (JsonException e)
        {
            throw new UsageException($"{args[0]} decrypts to text that is not JSON: {e.Message}");
        }
        if (args.Length == 2)
        {
            Write(args[1], pretty + "\n");
            output.WriteLine($"unpacked {args[0]} into {args[1]}");
        }
        else output.WriteLine(pretty);
        return 0;
    }

    private static string ReadText(string path)
    {
        try
        {
            return File.ReadAllText(path, System.Text.Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"cannot read {path}: {(e is FileNotFoundException or DirectoryNotFoundException ? "no such file" : e.Message)}");
        }
    }

    private static void Write(string path, string text)
    {
        try
        {
            Beatfield.Platform.AtomicFile.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"cannot write {path}: {e.Message}");
        }
    }
}
