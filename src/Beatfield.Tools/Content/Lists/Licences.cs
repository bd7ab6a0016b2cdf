using System.Reflection;
using System.Text;

namespace Beatfield.Tools.Content.Lists;

/// <summary>The licence texts of what the game ships and is built with, as the licences page shows them.</summary>
public static class Licences
{
    private static readonly (string Name, string Resource)[] Parts =
    {
        ("Raylib-cs", "RaylibCs.txt"),
        ("raylib", "Raylib.txt"),
        ("NVorbis", "NVorbis.txt"),
        ("OggVorbisEncoder", "OggVorbisEncoder.txt"),
    };

    /// <summary>All texts, the font's licence last (read from the content folder, where it ships beside the font).</summary>
    public static string Text(string contentDir)
    {
        var sb = new StringBuilder();
        sb.Append("Beatfield uses the following software and font. Their licences follow.\n");
        foreach (var (name, resource) in Parts)
        {
            sb.Append("\n==== ").Append(name).Append(" ====\n\n");
            sb.Append(Resource(resource).Trim()).Append('\n');
        }
        var ofl = Path.Combine(contentDir, "Fonts", "OFL.txt");
        sb.Append("\n==== M PLUS Rounded 1c (font) ====\n\n");
        sb.Append((File.Exists(ofl) ? File.ReadAllText(ofl) : Resource("OFL.txt")).Replace("\r\n", "\n", StringComparison.Ordinal).Trim()).Append('\n');
        return sb.ToString();
    }

    private static string Resource(string name)
    {
        var asm = Assembly.GetExecutingAssembly();
        var full = asm.GetManifestResourceNames().Single(n => n.EndsWith("Licences." + name, StringComparison.Ordinal));
        using var s = asm.GetManifestResourceStream(full)!;
        using var r = new StreamReader(s, Encoding.UTF8);
        return r.ReadToEnd().Replace("\r\n", "\n", StringComparison.Ordinal).TrimStart('\uFEFF');
    }
}
