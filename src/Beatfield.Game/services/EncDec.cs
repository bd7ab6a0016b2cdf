using System.Security.Cryptography;
using Beatfield.Platform;

namespace Beatfield.Game.services;

/// <summary>The data-file cipher as a service of the first scene. The cipher is shared by every call;
/// each call makes its own encryptor or decryptor.</summary>
public sealed class EncDec : SingleInstance<EncDec>
{
    private static DataCipher rijndael = DataCipher.Default;

    /// <summary>The settings every new instance derives its key from (the host may set other ones).</summary>
    public static CipherSettings Settings { get; set; } = CipherSettings.Default;

    protected override void OnCreated() => rijndael = Settings == CipherSettings.Default ? DataCipher.Default : new DataCipher(Settings);

    public static string EncryptString(string sourceString) => rijndael.Encrypt(sourceString);

    /// <summary>The plain text, or null when the bytes do not decrypt (logged). Text that is not Base64
    /// throws <see cref="FormatException"/> to the caller.</summary>
    public static string? DecryptString(string sourceString)
    {
        try
        {
            return rijndael.Decrypt(sourceString);
        }
        catch (CryptographicException e)
        {
            Engine.CurrentOrNull?.Log.Error($"decryption failed: {e.Message}");
            return null;
        }
    }
}
