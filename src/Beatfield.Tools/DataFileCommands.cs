/*
 * Checks a content folder and converts data files between plain JSON and their encrypted form. The
 * three entry points return an exit code and write to the writers they are handed. Bad input
 * leaves them as a UsageException and a failed write as a NotWrittenException, which Program.Run
 * turns into an error line and exit code. Packing and unpacking both read through ReadText, get a
 * new cipher from ToolCipher, and parse with JsonFields so that both apply the same JSON rules.
 */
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

    /// <summary>
    /// Warnings are printed but never affect the result: a folder with five warnings and no
    /// problems still prints the ok line and returns 0. One problem is enough for 1.
    /// </summary>
    public static int Validate(string? folder, TextWriter output, TextWriter error)
    {
        var dir = folder ?? ContentLocator.Find();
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

    public static int Pack(string input, string target, TextWriter output)
    {
        var text = ReadText(input);
        try
        {
            // the game's readers refuse a member written twice: so does pack, rather than make a file they refuse
            JsonFields.Parse(text);
        }
        catch (JsonException e)
        {
            throw new UsageException($"{input} is not JSON the game reads: {e.Message}");
        }
        // Nothing is written until the text has parsed, so a rejected input leaves an existing
        // target as it was. A false from Write only drops the confirmation; the exit code stays 0.
        if (Write(target, Cipher().Encrypt(text))) output.WriteLine($"packed {input} into {target}");
        return 0;
    }

    public static int Unpack(string input, string? target, TextWriter output)
    {
        var text = ReadText(input);
        string plain;
        // The two failures are told apart by exception type: text that is not Base64 fails before
        // any decryption, while Base64 that the cipher rejects points to damage or different
        // settings.
        try
        {
            plain = Cipher().Decrypt(text);
        }
        catch (FormatException)
        {
            throw new UsageException($"{input} is not a data file (not Base64 text)");
        }
        catch (System.Security.Cryptography.CryptographicException)
        {
            throw new UsageException($"{input} does not decrypt (damaged, or made with other cipher settings)");
        }
        string pretty;
        try
        {
            // Parse gives a C# null for the JSON literal null, hence the fallback that prints it
            // as text.
            pretty = JsonFields.Parse(plain)?.ToJsonString(Pretty) ?? "null";
        }
        catch (JsonException e)
        {
            throw new UsageException($"{input} decrypts to text that is not JSON: {e.Message}");
        }
        if (target is not null)
        {
            if (Write(target, pretty + "\n")) output.WriteLine($"unpacked {input} into {target}");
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

    /// <summary>Writes an output; false when it went straight into a device or pipe (/dev/stdout among them),
    /// where a confirmation on standard output would land on top of it.</summary>
    private static bool Write(string path, string text)
    {
        try
        {
            return Beatfield.Platform.AtomicFile.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A different exception from the one in ReadText, because Program.Run gives failed
            // writes their own exit code.
            throw new NotWrittenException($"cannot write {path}: {e.Message}");
        }
    }
}
