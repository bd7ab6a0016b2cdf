using System.Security.Cryptography;
using System.Text.Json;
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
        private readonly string? fileText;
        private readonly DataFile.PlainFile? plainRead;

        public required T List { get; init; }

        /// <summary>The list's text: decrypted when it could be, decoded when first asked for.</summary>
        public string? FileText
        {
            get => plainRead is not null ? plainRead.PlainText : fileText;
            init => fileText = value;
        }

        internal DataFile.PlainFile? PlainTextOf { init => plainRead = value; }
        public JsonNode? Document { get; init; }
        public string? Error { get; init; }

        /// <summary>The text parsed as a document (whether or not it could be bound); <see cref="ReadDocument"/>
        /// gives no tree of nodes, its reader makes one from <see cref="FileText"/> when asked for it.</summary>
        public bool Parsed { get; init; }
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
            return new Outcome<T> { List = bind(read.Document), FileText = read.PlainText, Document = read.Document, Parsed = true };
        }
        catch (FormatException e)
        {
            log.Error($"data file {path}: {e.Message}");
            return new Outcome<T> { List = empty(), FileText = read.PlainText, Document = read.Document, Parsed = true, Error = e.Message };
        }
    }

    /// <summary>The same read, bound from the document as it lies (no tree of nodes): the same failures, log
    /// lines and outcome, but <see cref="Outcome{T}.Document"/>, which stays null.</summary>
    public static Outcome<T> ReadDocument<T>(Engine engine, string relativePath, Func<JsonElement, T> bind, Func<T> empty)
    {
        if (engine.Assets.Resolve(relativePath) is not { } path)
        {
            const string why = "the path leaves the content folder";
            engine.Log.Error($"data file {relativePath}: {why}");
            return new Outcome<T> { List = empty(), Error = why };
        }
        var log = engine.Log;
        var read = DataFile.ReadPlain(path, log, QuietDecryptUtf8, EncDec.rijndael);
        if (read.Plain is null) return new Outcome<T> { List = empty(), FileText = read.FileText, Error = read.Error };
        using var doc = DataFile.Parse(path, read.Plain, log, out var error);
        if (doc is null) return new Outcome<T> { List = empty(), FileText = read.FileText, Error = error };
        try
        {
            return new Outcome<T> { List = bind(doc.RootElement), PlainTextOf = read, Parsed = true };
        }
        catch (FormatException e)
        {
            log.Error($"data file {path}: {e.Message}");
            return new Outcome<T> { List = empty(), PlainTextOf = read, Parsed = true, Error = e.Message };
        }
    }

    private static byte[] QuietDecryptUtf8(string text)
    {
        try
        {
            return EncDec.rijndael.DecryptUtf8(text);
        }
        catch (CryptographicException e)
        {
            throw new InvalidDataException($"the file does not decrypt (wrong key or damaged: {e.Message})", e);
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
