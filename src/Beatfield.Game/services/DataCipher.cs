using System.Security.Cryptography;
using System.Text;

namespace Beatfield.Game.services;

/// <summary>Pass phrase and salt of the data-file cipher. Every shipped data file and every stored
/// save record was encrypted under the key they produce, so a build must carry the values that
/// produced its data. They are settings, never logged.</summary>
public sealed record CipherSettings(string PassPhrase, string Salt)
{
    public const string PassPhraseVariable = "BEATFIELD_DATA_PASSPHRASE";
    public const string SaltVariable = "BEATFIELD_DATA_SALT";

    public static CipherSettings Default { get; } = new("Vb7qLmWnXz2PtRe", "gLiMmErfoXtrotQuaNtumZZ");

    /// <summary>The defaults, unless the environment names others (for a build with its own data).</summary>
    public static CipherSettings FromEnvironment()
    {
        var pass = Environment.GetEnvironmentVariable(PassPhraseVariable);
        var salt = Environment.GetEnvironmentVariable(SaltVariable);
        return new CipherSettings(
            string.IsNullOrEmpty(pass) ? Default.PassPhrase : pass,
            string.IsNullOrEmpty(salt) ? Default.Salt : salt);
    }

    // Never let a record printer show the secret.
    public override string ToString() => "CipherSettings(****)";
}

/// <summary>AES-256-CBC with PKCS#7 under a key and IV derived once by PBKDF2-HMAC-SHA1 (1000 rounds);
/// Base64 outside. The IV is fixed, so equal texts give equal cipher texts (the save key relies on it).</summary>
public sealed class DataCipher
{
    private readonly byte[] key;
    private readonly byte[] iv;

    public DataCipher(CipherSettings settings)
    {
        GenerateKeyFromPassword(settings, 256, out key, 128, out iv);
    }

    public static DataCipher Default { get; } = new(CipherSettings.Default);

    private static void GenerateKeyFromPassword(CipherSettings settings, int keySize, out byte[] key, int blockSize, out byte[] iv)
    {
        var stream = Rfc2898DeriveBytes.Pbkdf2(
            Encoding.UTF8.GetBytes(settings.PassPhrase), Encoding.UTF8.GetBytes(settings.Salt),
            1000, HashAlgorithmName.SHA1, keySize / 8 + blockSize / 8);
        key = stream[..(keySize / 8)];
        iv = stream[(keySize / 8)..];
    }

    public string Encrypt(string plainText)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(plainText), iv, PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    // A damaged cipher block decrypts to 16 bytes of noise while the padding at the end stays good; read
    // loosely, the noise became U+FFFD inside a JSON string and the record passed as good. Noise is
    // almost never valid UTF-8.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Text that is not Base64 throws <see cref="FormatException"/>; bytes that do not decrypt
    /// (wrong length, bad padding: a wrong key or a damaged file) or whose plain text is not valid UTF-8
    /// throw <see cref="CryptographicException"/>.</summary>
    public string Decrypt(string base64Text) => StrictUtf8.GetString(DecryptUtf8(base64Text));

    /// <summary>The plain bytes of cipher bytes, or null when they do not decrypt or are not valid UTF-8.</summary>
    public byte[]? TryDecryptUtf8(ReadOnlySpan<byte> cipherBytes)
    {
        try
        {
            using var aes = Aes.Create();
            aes.Key = key;
            var plain = aes.DecryptCbc(cipherBytes, iv, PaddingMode.PKCS7);
            return System.Text.Unicode.Utf8.IsValid(plain) ? plain : null;
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    /// <summary>The same, as the plain text's UTF-8 bytes (checked as <see cref="Decrypt"/> checks them), for
    /// a reader that parses them as they are.</summary>
    public byte[] DecryptUtf8(string base64Text)
    {
        var bytes = Convert.FromBase64String(base64Text); // ignores white space, e.g. a final line break
        using var aes = Aes.Create();
        aes.Key = key;
        var plain = aes.DecryptCbc(bytes, iv, PaddingMode.PKCS7);
        if (System.Text.Unicode.Utf8.IsValid(plain)) return plain;
        try
        {
            StrictUtf8.GetString(plain);
        }
        catch (DecoderFallbackException e)
        {
            throw new CryptographicException("the decrypted text is not valid UTF-8", e);
        }
        return plain;
    }
}
