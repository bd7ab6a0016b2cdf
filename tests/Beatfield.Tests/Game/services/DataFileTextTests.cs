/*
 * Compares two shortcuts in DataFile with the slower route that defines the right answer. ReadText
 * is held against File.ReadAllText, both for its results and for its failures. DecryptFileBytes,
 * which works on the raw bytes, is held against reading the text and then decrypting it. The byte
 * route may decline a file by returning null, but it may not return a different result.
 */
using System.Text;
using Beatfield.Game.services;

namespace Beatfield.Tests.Game.services;

/// <summary>The data files' own text read gives exactly what <c>File.ReadAllText(path, Encoding.UTF8)</c> gives,
/// whatever the bytes: marks of other encodings, bytes that are not UTF-8, characters across buffer ends.</summary>
public sealed class DataFileTextTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so every row gets its own folder and Dispose
    /// removes it.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("beatfield-text-");

    public void Dispose() => dir.Delete(true);

    private static byte[] Long()
    {
        // multi-byte characters straddling every 4 KB buffer end of a reader
        var s = new StringBuilder();
        // The mixed characters take 1, 2, 3 and 4 bytes in UTF-8, so their starts drift against
        // any fixed buffer size. The first matching test wins: index 77 divides by both 7 and 11
        // and gives "é".
        for (var i = 0; i < 9000; i++) s.Append(i % 7 == 0 ? "é" : i % 11 == 0 ? "♪" : i % 13 == 0 ? "😀" : "a");
        return Encoding.UTF8.GetBytes(s.ToString());
    }

    /// <summary>
    /// The marks overlap, which makes their order of testing matter: FF FE alone means UTF-16, but
    /// FF FE 00 00 means UTF-32, so the longer one must be tried first. The cut and invalid
    /// sequences check that replacement characters come out in the same number and places.
    /// </summary>
    public static TheoryData<string, byte[]> Contents => new()
    {
        { "empty", Array.Empty<byte>() },
        { "base64 with a line break", Encoding.UTF8.GetBytes("QUJD\r\n") },
        { "a UTF-8 mark", [0xEF, 0xBB, 0xBF, (byte)'a', (byte)'b'] },
        { "only a UTF-8 mark", [0xEF, 0xBB, 0xBF] },
        { "half a mark", [0xEF, 0xBB] },
        { "a UTF-16 mark", [0xFF, 0xFE, (byte)'a', 0, (byte)'b', 0] },
        { "a UTF-16 big-endian mark", [0xFE, 0xFF, 0, (byte)'a'] },
        { "a UTF-32 mark", [0xFF, 0xFE, 0, 0, (byte)'a', 0, 0, 0] },
        { "a UTF-32 big-endian mark", [0, 0, 0xFE, 0xFF, 0, 0, 0, (byte)'a'] },
        { "bytes that are not UTF-8", [(byte)'a', 0xFF, 0xC3, (byte)'b', 0xE2, 0x82] },
        { "a cut character at the end", [(byte)'a', 0xE2, 0x99] },
        { "long", Long() },
        { "long after a mark", [0xEF, 0xBB, 0xBF, .. Long()] },
    };

    [Theory]
    [MemberData(nameof(Contents))]
    public void ReadsWhatReadAllTextReads(string what, byte[] bytes)
    {
        var path = Path.Combine(dir.FullName, what + ".txt");
        File.WriteAllBytes(path, bytes);
        Assert.Equal(File.ReadAllText(path, Encoding.UTF8), DataFile.ReadText(path));
    }

    [Fact]
    public void FailsAsReadAllTextFails()
    {
        // The four paths are a missing file, a missing folder, a folder in place of a file, and an
        // empty path.
        foreach (var path in new[] { Path.Combine(dir.FullName, "missing.txt"), Path.Combine(dir.FullName, "none", "x.txt"), dir.FullName, "" })
        {
            var expected = Record.Exception(() => File.ReadAllText(path, Encoding.UTF8));
            var actual = Record.Exception(() => DataFile.ReadText(path));
            // Type and message must both match, so callers that catch or log the error see no
            // difference between the two readers.
            Assert.Equal(expected?.GetType(), actual?.GetType());
            Assert.Equal(expected?.Message, actual?.Message);
        }
    }

    // A file decrypted from its bytes gives exactly what its text decrypted gives, or leaves the file to
    // the text path (null); the files the game writes never need that path.
    private static readonly DataCipher Cipher = DataCipher.Default;

    private static string Sealed(string plain) => Cipher.Encrypt(plain);

    /// <summary>
    /// The last value says whether the byte route must succeed. False does not demand null: a row
    /// such as "a form feed" may be declined or decrypted, as long as a result equals that of the
    /// text route.
    /// </summary>
    public static TheoryData<string, byte[], bool> CipherFiles()
    {
        var text = Sealed("{\"notes\":[1,2,3],\"title\":\"♪ é\"}");
        // Base64 is plain ASCII, so these bytes are exactly what a UTF-8 file without a mark
        // holds.
        var ascii = Encoding.ASCII.GetBytes(text);
        byte[] Of(string s) => Encoding.UTF8.GetBytes(s);
        return new()
        {
            { "as written", ascii, true },
            { "a final line break", Of(text + "\n"), true },
            { "a final CR LF", Of(text + "\r\n"), true },
            { "a UTF-8 mark", [0xEF, 0xBB, 0xBF, .. ascii], true },
            { "spaces and tabs inside", Of(text[..8] + " \t " + text[8..16] + "\n" + text[16..]), false },
            { "a form feed", Of(text + "\f"), false },
            { "a vertical tab", Of(text[..4] + "\v" + text[4..]), false },
            { "a no-break space", Of(text[..4] + "\u00A0" + text[4..]), false },
            { "a byte that is not UTF-8", [.. ascii[..4], 0xFF, .. ascii[4..]], false },
            { "two marks", [0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF, .. ascii], false },
            { "a UTF-16 mark", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(text)], false },
            { "cut short", ascii[..^5], false },
            { "no padding", Of(text.TrimEnd('=')), false },
            { "padding inside", Of(text[..8] + "==" + text[8..]), false },
            { "one cipher byte changed", Of(text[..10] + (text[10] == 'A' ? 'B' : 'A') + text[11..]), false },
            { "a block short", Of(Convert.ToBase64String(Convert.FromBase64String(text)[..^16])), false },
            { "empty", [], false },
            { "text that is not Base64", Of("hello, world"), false },
            { "plain bytes that are not UTF-8", Encoding.ASCII.GetBytes(Convert.ToBase64String(System.Security.Cryptography.Aes.Create().EncryptCbc(new byte[] { 0x7B, 0xFF, 0x7D }, new byte[16]))), false },
        };
    }

    [Theory]
    [MemberData(nameof(CipherFiles))]
    public void AFileDecryptedFromItsBytesIsItsTextDecrypted(string what, byte[] bytes, bool clean)
    {
        var path = Path.Combine(dir.FullName, what + ".json");
        File.WriteAllBytes(path, bytes);
        byte[]? byText;
        try
        {
            byText = Cipher.DecryptUtf8(DataFile.ReadText(path));
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException)
        {
            // Null stands for a file that the text route rejects. Any result from the bytes then
            // fails the comparison below, so the shortcut can't accept what the text route
            // refuses.
            byText = null;
        }
        var byBytes = DataFile.DecryptFileBytes(path, Cipher);
        // Without this check a byte route that declined everything would pass all rows.
        if (clean) Assert.NotNull(byBytes);
        if (byBytes is not null) Assert.Equal(byText, byBytes);
    }
}
