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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException or System.Text.Json.JsonException or ArgumentException)
        {
            var why = e is FileNotFoundException or DirectoryNotFoundException ? "the file is missing" : e.Message;
            log.Error($"data file {path}: {why}");
            return new ReadResult { FileText = fileText, PlainText = plain, Error = why };
        }
    }
}
