using System.Text;
using System.Text.Json;
using Beatfield.Game.services;

namespace Beatfield.Desktop.Text;

/// <summary>Every character the game can show: those of the string literals in its source and of the
/// strings in its decrypted content data files. The font subset is made from this set, and a test
/// checks the shipped font against it.</summary>
public static class GameTexts
{
    /// <summary>Characters from the string literals of every .cs file under a folder (bin and obj left out).</summary>
    public static SortedSet<int> FromSource(string folder)
    {
        var set = new SortedSet<int>();
        foreach (var file in SourceFiles(folder))
            foreach (var literal in CSharpStringLiterals.Extract(File.ReadAllText(file)))
                AddText(set, literal);
        return set;
    }

    public static IEnumerable<string> SourceFiles(string folder) =>
        Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar).Any(part => part is "bin" or "obj"))
            .OrderBy(f => f, StringComparer.Ordinal);

    /// <summary>Characters of the string values in every data file (Enc_*) under the content folder.
    /// Files that do not decrypt or parse are named in <paramref name="unreadable"/>.</summary>
    public static SortedSet<int> FromContent(string contentFolder, DataCipher cipher, List<string> unreadable)
    {
        var set = new SortedSet<int>();
        if (!Directory.Exists(contentFolder)) return set;
        var files = Directory.EnumerateFiles(contentFolder, "Enc_*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal);
        foreach (var file in files)
        {
            try
            {
                using var doc = JsonDocument.Parse(cipher.Decrypt(File.ReadAllText(file)));
                AddStrings(set, doc.RootElement);
            }
            catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or JsonException or IOException)
            {
                unreadable.Add($"{file}: {e.GetType().Name}: {e.Message}");
            }
        }
        return set;
    }

    private static void AddStrings(SortedSet<int> set, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                AddText(set, e.GetString() ?? "");
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) AddStrings(set, item);
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) AddStrings(set, p.Value);
                break;
        }
    }

    /// <summary>Adds the visible characters of a text (control and format characters, such as line
    /// breaks and byte-order marks, are never drawn).</summary>
    public static void AddText(SortedSet<int> set, string text)
    {
        foreach (var r in text.EnumerateRunes())
            if (!Rune.IsControl(r) && Rune.GetUnicodeCategory(r) != System.Globalization.UnicodeCategory.Format) set.Add(r.Value);
    }

    public static string ToText(IEnumerable<int> codepoints)
    {
        var sb = new StringBuilder();
        foreach (var c in codepoints) sb.Append(char.ConvertFromUtf32(c));
        return sb.ToString();
    }
}
