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

    public static Outcome<T> Read<T>(Engine engine, string relativePath, Func<JsonNode?, T> bind, Func<T> empty) =>
        Read(engine.Assets.AssetDirectory + relativePath, engine.Log, bind, empty);

    public static Outcome<T> Read<T>(string path, ILog log, Func<JsonNode?, T> bind, Func<T> empty)
    {
        var read = DataFile.Read(path, log, QuietDecrypt);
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

    private sealed record CipherCache(CipherSettings Settings, DataCipher Cipher);

    private static CipherCache? cipher;

    /// <summary>Decrypts without logging: the reader logs the failure once, with its file.</summary>
    public static string QuietDecrypt(string text)
    {
        var settings = EncDec.Settings;
        var c = cipher;
        if (c is null || c.Settings != settings)
        {
            c = new CipherCache(settings, settings == CipherSettings.Default ? DataCipher.Default : new DataCipher(settings));
            cipher = c;
        }
        try
        {
            return c.Cipher.Decrypt(text);
        }
        catch (CryptographicException e)
        {
            throw new InvalidDataException($"the file does not decrypt (wrong key or damaged: {e.Message})", e);
        }
    }
}
