using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Beatfield.Platform;

namespace Beatfield.Game.services;

/// <summary>Reads one content list: the common data-file read, then binding by member name. A list that
/// cannot be read, decrypted, parsed or bound is logged once, naming the file and the cause, and the
/// service goes on with an empty list.</summary>
public static class ContentListReader
{
    public sealed class Outcome<T>
    {
        public required T List { get; init; }
        public string? FileText { get; init; }
        public JsonNode? Document { get; init; }
        public string? Error { get; init; }
    }

    public static Outcome<T> Read<T>(Engine engine, string relativePath, Func<JsonNode?, T> bind, Func<T> empty)
    {
        if (engine.Assets.Resolve(relativePath) is { } path) return Read(path, engine.Log, bind, empty);
        const string why = "the path leaves the content folder";
        engine.Log.Error($"data file {relativePath}: {why}");
        return new Outcome<T> { List = empty(), Error = why };
    }

    /// <param name="cipher">The current game's cipher when null (tools outside a game pass their own).</param>
    public static Outcome<T> Read<T>(string path, ILog log, Func<JsonNode?, T> bind, Func<T> empty, DataCipher? cipher = null)
    {
        var read = DataFile.Read(path, log, cipher is null ? QuietDecrypt : text => QuietDecrypt(cipher, text));
        if (read.Document is null)
            return new Outcome<T> { List = empty(), FileText = read.FileText, Error = read.Error };
        try
        {
            return new Outcome<T> { List = bind(read.Document), FileText = read.PlainText, Document = read.Document };
        }
        catch (FormatException e)
        {
            log.Error($"data file {path}: {e.Message}");
            return new Outcome<T> { List = empty(), FileText = read.PlainText, Document = read.Document, Error = e.Message };
        }
    }

    /// <summary>Decrypts with the current game's cipher, without logging: the reader logs the failure once, with its file.</summary>
    public static string QuietDecrypt(string text) => QuietDecrypt(EncDec.rijndael, text);

    /// <summary>The same, with a given cipher (tools that run outside a game).</summary>
    public static string QuietDecrypt(DataCipher cipher, string text)
    {
        try
        {
            return cipher.Decrypt(text);
        }
        catch (CryptographicException e)
        {
            throw new InvalidDataException($"the file does not decrypt (wrong key or damaged: {e.Message})", e);
        }
    }
}
