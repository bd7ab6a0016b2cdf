using System.Text;

namespace Beatfield.Game.services;

/// <summary>What a song code may be. Codes become folder and file names ("Music/<code>/Enc_<code>_0.seq"),
/// so only letters, digits, '_' and '-' are taken: nothing that climbs out of the content folder or
/// that a file system refuses.</summary>
public static class SongCode
{
    public const int MaxLength = 64;

    public const string Rule = "letters, digits, '_' and '-', 1 to 64 characters";

    public static bool IsValid(string? code)
    {
        if (string.IsNullOrEmpty(code) || code.Length > MaxLength) return false;
        foreach (var c in code)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) return false;
        return true;
    }

    /// <summary>A code as it may be printed in a log line or a message: control characters escaped, cut short.</summary>
    public static string Show(string code)
    {
        var sb = new StringBuilder();
        foreach (var c in code.Length > MaxLength ? code[..MaxLength] : code)
        {
            if (char.IsControl(c) || char.IsSurrogate(c)) sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else sb.Append(c);
        }
        if (code.Length > MaxLength) sb.Append('…');
        return sb.ToString();
    }
}
