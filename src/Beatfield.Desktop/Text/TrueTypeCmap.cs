using System.Buffers.Binary;

namespace Beatfield.Desktop.Text;

/// <summary>The characters a TrueType/OpenType font has glyphs for, read from its cmap table (Unicode
/// subtables of format 4 and 12, by the platform's font reader). Raylib wants the list of characters to
/// rasterise, and a test wants to know whether the shipped subset still covers the game's texts.</summary>
public static class TrueTypeCmap
{
    public static int[] ReadFile(string path) => Read(File.ReadAllBytes(path));

    /// <summary>Sorted code points that map to a real glyph. Throws <see cref="InvalidDataException"/>
    /// for a file that is not a single font with a usable cmap table.</summary>
    public static int[] Read(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) throw new InvalidDataException("too short for a font file");
        var version = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (version == 0x74746366) throw new InvalidDataException("a font collection (.ttc), not a single font");
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565))
            throw new InvalidDataException($"not a TrueType or OpenType font (tag 0x{version:X8})");
        var tables = U16(font, 4);
        var cmap = -1;
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + i * 16;
            if (BinaryPrimitives.ReadUInt32BigEndian(Slice(font, record, 16)) == 0x636D6170) // "cmap"
            {
                cmap = (int)U32(font, record + 8);
                break;
            }
        }
        if (cmap < 0) throw new InvalidDataException("the font has no cmap table");

        var glyphs = new Dictionary<int, int>();
        Beatfield.Platform.FontMetrics.ReadCmap(font, cmap, glyphs);
        return glyphs.Keys.Order().ToArray();
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> font, int at, int length)
    {
        if (at < 0 || at + length > font.Length) throw new InvalidDataException($"font data ends early (at byte {at})");
        return font.Slice(at, length);
    }

    private static int U16(ReadOnlySpan<byte> font, int at) => BinaryPrimitives.ReadUInt16BigEndian(Slice(font, at, 2));

    private static uint U32(ReadOnlySpan<byte> font, int at) => BinaryPrimitives.ReadUInt32BigEndian(Slice(font, at, 4));
}
