using System.Buffers.Binary;

namespace Beatfield.Desktop.Text;

/// <summary>The characters a TrueType/OpenType font has glyphs for, read from its cmap table
/// (Unicode subtables of format 4 and 12). Raylib wants the list of characters to rasterise, and a
/// test wants to know whether the shipped subset still covers the game's texts.</summary>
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

        var subtables = U16(font, cmap + 2);
        int best = -1, bestRank = 0;
        for (var i = 0; i < subtables; i++)
        {
            var rec = cmap + 4 + i * 8;
            var platform = U16(font, rec);
            var encoding = U16(font, rec + 2);
            var at = cmap + (int)U32(font, rec + 4);
            var format = U16(font, at);
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, _, 4) => 2,
                _ => 0,
            };
            if (rank > bestRank)
            {
                best = at;
                bestRank = rank;
            }
        }
        if (best < 0) throw new InvalidDataException("the font has no Unicode cmap subtable of format 4 or 12");
        var found = new SortedSet<int>();
        if (U16(font, best) == 12) ReadFormat12(font, best, found);
        else ReadFormat4(font, best, found);
        return found.ToArray();
    }

    private static void ReadFormat4(ReadOnlySpan<byte> font, int at, SortedSet<int> into)
    {
        var segments = U16(font, at + 6) / 2;
        var ends = at + 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        for (var s = 0; s < segments; s++)
        {
            var end = U16(font, ends + s * 2);
            var start = U16(font, starts + s * 2);
            var delta = (short)U16(font, deltas + s * 2);
            var rangeOffsetAt = rangeOffsets + s * 2;
            var rangeOffset = U16(font, rangeOffsetAt);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    glyph = U16(font, rangeOffsetAt + rangeOffset + 2 * (c - start));
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) into.Add(c);
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> font, int at, SortedSet<int> into)
    {
        var groups = U32(font, at + 12);
        if (groups > (uint)(font.Length / 12)) throw new InvalidDataException("cmap format 12: bad group count");
        for (var g = 0; g < groups; g++)
        {
            var rec = at + 16 + g * 12;
            var start = U32(font, rec);
            var end = U32(font, rec + 4);
            var glyph = U32(font, rec + 8);
            if (end < start || end > 0x10FFFF) throw new InvalidDataException("cmap format 12: bad character range");
            for (var c = start; c <= end; c++, glyph++)
                if (glyph != 0) into.Add((int)c);
        }
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> font, int at, int length)
    {
        if (at < 0 || at + length > font.Length) throw new InvalidDataException($"font data ends early (at byte {at})");
        return font.Slice(at, length);
    }

    private static int U16(ReadOnlySpan<byte> font, int at) => BinaryPrimitives.ReadUInt16BigEndian(Slice(font, at, 2));

    private static uint U32(ReadOnlySpan<byte> font, int at) => BinaryPrimitives.ReadUInt32BigEndian(Slice(font, at, 4));
}
