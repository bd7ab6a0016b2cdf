/*
 * Checks the cipher that turns text into Base64 and back, and the DataFile.Read step that uses it
 * to get a JSON document from a file. Bad Base64 and a wrong key show up as different exceptions
 * in the cipher. The reader instead logs one line and returns no document, and takes the
 * decryption step as a function, so the tests can pass their own.
 */
using System.Security.Cryptography;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Tests.Game.services;

public class DataCipherTests
{
    [Theory]
    [InlineData("")]
    [InlineData("{\"a\":1}")]
    [InlineData("日本語のテキスト ♪")]
    public void EncryptsDeterministicallyAndDecryptsBack(string text)
    {
        var once = DataCipher.Default.Encrypt(text);
        Assert.Equal(once, DataCipher.Default.Encrypt(text));
        Assert.Equal(text, DataCipher.Default.Decrypt(once));
    }

    /// <summary>
    /// Padding fills an empty text up to one 16-byte block, and 16 bytes are 24 characters in
    /// Base64. The length also shows that nothing else is stored beside the block.
    /// </summary>
    [Fact]
    public void EmptyTextIsOneBlockOfPadding() => Assert.Equal(24, DataCipher.Default.Encrypt("").Length);

    [Fact]
    public void TrailingLineBreakIsIgnored()
    {
        var text = DataCipher.Default.Encrypt("{\"x\":2}");
        Assert.Equal("{\"x\":2}", DataCipher.Default.Decrypt(text + "\r\n"));
    }

    [Fact]
    public void AnotherPassPhraseDoesNotDecrypt()
    {
        var other = new DataCipher(new CipherSettings("another pass", "another salt value"));
        var text = other.Encrypt("{\"defaultinfo\":{}}");
        // wrong key: bad padding (or, rarely, garbage that is not the text)
        try
        {
            // Padding can come out valid by chance under the wrong key, so a normal return is
            // accepted as long as the text differs.
            Assert.NotEqual("{\"defaultinfo\":{}}", DataCipher.Default.Decrypt(text));
        }
        catch (CryptographicException)
        {
        }
    }

    /// <summary>
    /// The exclamation mark is outside the Base64 alphabet, so decoding fails before any decryption
    /// starts.
    /// </summary>
    [Fact]
    public void TextThatIsNotBase64Throws() => Assert.Throws<FormatException>(() => DataCipher.Default.Decrypt("not base64 at all!"));

    [Fact]
    public void SettingsNeverPrintTheSecret() => Assert.DoesNotContain(CipherSettings.Default.PassPhrase, CipherSettings.Default.ToString());

    /// <summary>
    /// The middle row has an empty cause, which any line contains, so there only the path and the
    /// single line are checked. The last row is valid Base64 for one whole block and so gets as far
    /// as decryption.
    /// </summary>
    [Theory]
    [InlineData(null, "the file is missing")]
    [InlineData("@@@@", "")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==", "does not decrypt")]
    public void CommonReadLogsTheFileAndCauseAndGivesNoDocument(string? fileText, string cause)
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var path = Path.Combine(dir.FullName, "list.json");
            if (fileText is not null) File.WriteAllText(path, fileText);
            var lines = new List<string>();
            var log = new TextLog(null, false, () => 0) { Captured = lines };
            // A null result is how the function reports text that does not decrypt. A
            // FormatException is not caught here and is left to Read.
            var read = DataFile.Read(path, log, t => { try { return DataCipher.Default.Decrypt(t); } catch (CryptographicException) { return null; } });
            Assert.Null(read.Document);
            var line = Assert.Single(lines);
            Assert.Contains(path, line);
            Assert.Contains(cause, line);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void CommonReadParsesAValidFileWithAByteOrderMark()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var path = Path.Combine(dir.FullName, "list.json");
            // The encoding argument true puts a byte order mark before the Base64 text, and the
            // mark must be dropped before decoding.
            File.WriteAllText(path, DataCipher.Default.Encrypt("{\"k\":[1,2]}"), new System.Text.UTF8Encoding(true));
            var read = DataFile.Read(path, new TextLog(null, false, () => 0), DataCipher.Default.Decrypt);
            Assert.Equal(2, read.Document!["k"]!.AsArray().Count);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
