using Beatfield.Game.services;

namespace Beatfield.Tools;

/// <summary>The cipher the tools read and write data files with: the same settings the game takes from
/// the environment, so a tool sees what the game sees.</summary>
public static class ToolCipher
{
    public static CipherSettings Settings => CipherSettings.FromEnvironment();

    public static DataCipher Create()
    {
        var s = Settings;
        return s == CipherSettings.Default ? DataCipher.Default : new DataCipher(s);
    }
}
