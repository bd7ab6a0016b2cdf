using System.Security.Cryptography;
using Beatfield.Platform;

namespace Beatfield.Game.services;

/// <summary>The data-file cipher as a service of the first scene. The cipher is shared by every call of
/// one game; each call makes its own encryptor or decryptor. Settings and cipher belong to the engine, so
/// games with other keys can run side by side in one process.</summary>
public sealed class EncDec : SingleInstance<EncDec>
{
    /// <summary>One engine's cipher settings, set by the host before the first scene.</summary>
    private sealed class Config
    {
        private CipherSettings settings = CipherSettings.Default;
        private DataCipher? cipher;

        public CipherSettings Settings
        {
            get => settings;
            set
            {
                if (value == settings) return;
                settings = value;
                cipher = null;
            }
        }

        public DataCipher Cipher => cipher ??= settings == CipherSettings.Default ? DataCipher.Default : new DataCipher(settings);
    }

    private DataCipher? own;

    /// <summary>The settings the current engine's cipher derives its key from.</summary>
    public static CipherSettings Settings => Engine.Current.StateOf<Config>().Settings;

    /// <summary>Gives an engine other settings (the host does this before the first scene).</summary>
    public static void Configure(Engine engine, CipherSettings settings) => engine.StateOf<Config>().Settings = settings;

    /// <summary>The configured cipher of the current engine: the live instance's, else the one its settings make.</summary>
    public static DataCipher rijndael => instance?.own ?? Engine.Current.StateOf<Config>().Cipher;

    protected override void OnCreated() => own = Engine.StateOf<Config>().Cipher;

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

    /// <summary>The same as <see cref="DecryptString"/>, giving the plain text's UTF-8 bytes.</summary>
    public static byte[]? DecryptUtf8(string sourceString)
    {
        try
        {
            return rijndael.DecryptUtf8(sourceString);
        }
        catch (CryptographicException e)
        {
            Engine.CurrentOrNull?.Log.Error($"decryption failed: {e.Message}");
            return null;
        }
    }
}
