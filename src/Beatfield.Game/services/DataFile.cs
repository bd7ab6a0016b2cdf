using System.Text.Json;
using System.Text.Json.Nodes;
using Beatfield.Platform;

namespace Beatfield.Game.services;

/// <summary>The common read of a data file: read all text (a byte-order mark dropped), decrypt, parse.
/// Any failure is logged with the file and its cause and gives no document; the reader goes on without it.</summary>
public static class DataFile
{
    public sealed class ReadResult
    {
        public string? FileText { get; init; }
        public string? PlainText { get; init; }
        public JsonNode? Document { get; init; }
        public string? Error { get; init; }
    }

    public static ReadResult Read(string path, ILog log, Func<string, string?>? decrypt = null)
    {
        decrypt ??= EncDec.DecryptString;
        string? fileText = null;
        string? plain = null;
        try
        {
            fileText = File.ReadAllText(path, System.Text.Encoding.UTF8);
            plain = decrypt(fileText) ?? throw new InvalidDataException("the file does not decrypt (wrong key or damaged)");
            var doc = JsonFields.Parse(plain) ?? throw new InvalidDataException("the document is empty");
            return new ReadResult { FileText = fileText, PlainText = plain, Document = doc };
        }
        catch (Exception e) when (IsDamage(e))
        {
            return new ReadResult { FileText = fileText, PlainText = plain, Error = LogFailure(path, log, e) };
        }
    }

    /// <summary>The first two steps of the read, for a large file read at the start of every play: the text
    /// and its decrypted UTF-8 bytes, which its reader parses as they are (not through text and back).</summary>
    public sealed class PlainFile
    {
        public string? FileText { get; init; }
        public string? PlainText { get; init; }
        public byte[]? Plain { get; init; }
        public string? Error { get; init; }
    }

    /// <summary>Reads and decrypts as <see cref="Read"/> does, with the same failures and log lines.</summary>
    public static PlainFile ReadPlain(string path, ILog log, Func<string, byte[]?>? decrypt = null)
    {
        decrypt ??= EncDec.DecryptUtf8;
        string? fileText = null;
        try
        {
            fileText = File.ReadAllText(path, System.Text.Encoding.UTF8);
            var bytes = decrypt(fileText) ?? throw new InvalidDataException("the file does not decrypt (wrong key or damaged)");
            return new PlainFile { FileText = fileText, PlainText = System.Text.Encoding.UTF8.GetString(bytes), Plain = bytes };
        }
        catch (Exception e) when (IsDamage(e))
        {
            return new PlainFile { FileText = fileText, Error = LogFailure(path, log, e) };
        }
    }

    /// <summary>The last step of the read: the document parsed from the plain bytes of <see cref="ReadPlain"/>,
    /// or null, logged as <see cref="Read"/> logs it. The caller disposes of it.</summary>
    public static JsonDocument? Parse(string path, byte[] plain, ILog log)
    {
        try
        {
            var doc = JsonDocument.Parse(plain, JsonFields.Strict);
            if (doc.RootElement.ValueKind != JsonValueKind.Null) return doc;
            doc.Dispose();
            throw new InvalidDataException("the document is empty");
        }
        catch (Exception e) when (IsDamage(e))
        {
            LogFailure(path, log, e);
            return null;
        }
    }

    private static bool IsDamage(Exception e) =>
        e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException or JsonException or ArgumentException;

    private static string LogFailure(string path, ILog log, Exception e)
    {
        var why = e is FileNotFoundException or DirectoryNotFoundException ? "the file is missing" : e.Message;
        log.Error($"data file {path}: {why}");
        return why;
    }
}
