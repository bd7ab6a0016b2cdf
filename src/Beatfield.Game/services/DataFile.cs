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
            fileText = ReadText(path);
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
        private string? fileText;
        private string? readAgain;

        /// <summary>The file's text. A read that decrypted the file's bytes as they lay makes it from the file
        /// again only when asked for (no reader asks for it after a good read).</summary>
        public string? FileText
        {
            get
            {
                if (fileText is null && readAgain is { } path)
                {
                    readAgain = null;
                    try
                    {
                        fileText = ReadText(path);
                    }
                    catch (Exception e) when (IsDamage(e))
                    {
                        // gone since: there is no text to give
                    }
                }
                return fileText;
            }
            init => fileText = value;
        }

        internal string? TextFrom { init => readAgain = value; }

        private string? plainText;
        private bool plainTextFromPlain;

        /// <summary>The decrypted text; a good read decodes it from <see cref="Plain"/> when first asked for.</summary>
        public string? PlainText
        {
            get
            {
                if (plainTextFromPlain)
                {
                    plainTextFromPlain = false;
                    plainText = System.Text.Encoding.UTF8.GetString(Plain!);
                }
                return plainText;
            }
            init => plainText = value;
        }

        internal bool PlainTextFromPlain { init => plainTextFromPlain = value; }

        public byte[]? Plain { get; init; }
        public string? Error { get; init; }
    }

    /// <summary>Reads and decrypts as <see cref="Read"/> does, with the same failures and log lines.</summary>
    /// <summary><paramref name="direct"/> is the cipher <paramref name="decrypt"/> decrypts with (the engine's
    /// when <paramref name="decrypt"/> is not given): with it, a file of Base64 text is decoded and decrypted
    /// from its bytes without making the text; anything that does not read so cleanly takes the text path,
    /// with its failures and log lines.</summary>
    public static PlainFile ReadPlain(string path, ILog log, Func<string, byte[]?>? decrypt = null, DataCipher? direct = null)
    {
        string? fileText = null;
        try
        {
            if (decrypt is null) direct = EncDec.rijndael;
            decrypt ??= EncDec.DecryptUtf8;
            if (direct is not null && DecryptFileBytes(path, direct) is { } clean)
                return new PlainFile { TextFrom = path, PlainTextFromPlain = true, Plain = clean };
            fileText = ReadText(path);
            var bytes = decrypt(fileText) ?? throw new InvalidDataException("the file does not decrypt (wrong key or damaged)");
            return new PlainFile { FileText = fileText, PlainTextFromPlain = true, Plain = bytes };
        }
        catch (Exception e) when (IsDamage(e))
        {
            return new PlainFile { FileText = fileText, Error = LogFailure(path, log, e) };
        }
    }

    /// <summary>The last step of the read: the document parsed from the plain bytes of <see cref="ReadPlain"/>,
    /// or null, logged as <see cref="Read"/> logs it. The caller disposes of it.</summary>
    public static JsonDocument? Parse(string path, byte[] plain, ILog log) => Parse(path, plain, log, out _);

    /// <summary>The same, with the cause logged when there is no document.</summary>
    public static JsonDocument? Parse(string path, byte[] plain, ILog log, out string? error)
    {
        error = null;
        try
        {
            var doc = JsonDocument.Parse(plain, JsonFields.Strict);
            if (doc.RootElement.ValueKind != JsonValueKind.Null) return doc;
            doc.Dispose();
            throw new InvalidDataException("the document is empty");
        }
        catch (Exception e) when (IsDamage(e))
        {
            error = LogFailure(path, log, e);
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

    /// <summary>The text <c>File.ReadAllText(path, Encoding.UTF8)</c> gives (a UTF-8 byte-order mark dropped,
    /// bytes that are not UTF-8 replaced), read into a pooled buffer and decoded once instead of through
    /// growing buffers: a chart is read at the start of every play.</summary>
    internal static string ReadText(string path)
    {
        if (path.Length == 0) return File.ReadAllText(path, System.Text.Encoding.UTF8); // its own refusal
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        if (!file.CanSeek || file.Length >= int.MaxValue / 2) return Decoded(file);
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent((int)file.Length + 1);
        try
        {
            var read = 0;
            while (read < buffer.Length && file.Read(buffer, read, buffer.Length - read) is var n and > 0) read += n;
            var bytes = buffer.AsSpan(0, read);
            // a file that grew while read, or one marked as UTF-16 or UTF-32, is read as the reader would
            if (read == buffer.Length || bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]) || bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]) ||
                bytes.StartsWith((ReadOnlySpan<byte>)[0x00, 0x00, 0xFE, 0xFF]))
            {
                file.Seek(0, SeekOrigin.Begin);
                return Decoded(file);
            }
            if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
            return System.Text.Encoding.UTF8.GetString(bytes);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The plain bytes of a file read as ReadText reads it, decoded from Base64 in place and
    /// decrypted, or null wherever the text path might differ or fail (it then reads the file again).</summary>
    internal static byte[]? DecryptFileBytes(string path, DataCipher cipher)
    {
        if (path.Length == 0) return null;
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        if (!file.CanSeek || file.Length >= int.MaxValue / 2) return null;
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent((int)file.Length + 1);
        try
        {
            var read = 0;
            while (read < buffer.Length && file.Read(buffer, read, buffer.Length - read) is var n and > 0) read += n;
            var bytes = buffer.AsSpan(0, read);
            if (read == buffer.Length) return null;
            if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
            // Base64 is ASCII: a byte outside it (another encoding's mark, a replaced byte) fails here
            if (System.Buffers.Text.Base64.DecodeFromUtf8InPlace(bytes, out var written) != System.Buffers.OperationStatus.Done) return null;
            return cipher.TryDecryptUtf8(bytes[..written]);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static string Decoded(Stream file)
    {
        using var reader = new StreamReader(file, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
