using System.Buffers.Binary;
using System.Text;

namespace Beatfield.Platform;

/// <summary>How wide each character of the game's font is, read from the font file itself (its character
/// map and horizontal metrics), so that texts are measured and wrapped the same headless and in the
/// window. Sizes are pixel heights the way the window's font rasteriser takes them: the font's ascent to
/// descent spans one font size. Without the font file, a fixed stand-in (half a size for narrow
/// characters, a whole size for wide ones) keeps layouts deterministic.</summary>
public sealed class FontMetrics
{
    /// <summary>The font every text is drawn with (without extension: .ttf or .otf).</summary>
    public const string DefaultFontAsset = "Fonts/MPLUSRounded1c";

    private readonly Dictionary<int, float> advances; // per code point, in font sizes (1 = one pixel height)
    private readonly float missing;

    private FontMetrics(Dictionary<int, float> advances, float missing, bool fromFont)
    {
        this.advances = advances;
        this.missing = missing;
        FromFont = fromFont;
    }

    /// <summary>False when the stand-in measures (the font file was missing or unreadable).</summary>
    public bool FromFont { get; }

    /// <summary>The stand-in: every narrow character half a size wide, wide ones (Japanese, full-width) a whole size.</summary>
    public static FontMetrics Fixed { get; } = new(new Dictionary<int, float>(), float.NaN, false);

    /// <summary>The font's metrics from the asset directory; the stand-in (logged) when it cannot be read.</summary>
    public static FontMetrics Load(AssetStore assets, ILog log)
    {
        var path = assets.FindFile(DefaultFontAsset, new[] { ".ttf", ".otf" });
        if (path is null) return Fixed;
        try
        {
            return FromFile(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.Error($"font {path} cannot be measured ({e.Message}): texts are laid out with fixed widths");
            return Fixed;
        }
    }

    /// <summary>Reads a TrueType or OpenType font. Throws <see cref="InvalidDataException"/> when it has no
    /// usable head, hhea, hmtx or Unicode cmap table.</summary>
    public static FontMetrics FromFile(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) throw new InvalidDataException("too short for a font file");
        var version = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565)) throw new InvalidDataException($"not a single TrueType or OpenType font (tag 0x{version:X8})");
        var tableCount = U16(font, 4);
        int cmap = -1, hhea = -1, hmtx = -1;
        for (var i = 0; i < tableCount; i++)
        {
            var rec = 12 + i * 16;
            var offset = (int)U32(font, rec + 8);
            switch (U32(font, rec))
            {
                case 0x636D6170: cmap = offset; break; // cmap
                case 0x68686561: hhea = offset; break; // hhea
                case 0x686D7478: hmtx = offset; break; // hmtx
            }
        }
        if (cmap < 0 || hhea < 0 || hmtx < 0) throw new InvalidDataException("the font lacks a cmap, hhea or hmtx table");
        var ascent = (short)U16(font, hhea + 4);
        var descent = (short)U16(font, hhea + 6);
        var height = ascent - descent;
        if (height <= 0) throw new InvalidDataException("the font's ascent and descent give no height");
        var metricCount = U16(font, hhea + 34);
        if (metricCount == 0) throw new InvalidDataException("the font has no horizontal metrics");

        var glyphs = new Dictionary<int, int>();
        ReadCmap(font, cmap, glyphs);
        var advances = new Dictionary<int, float>(glyphs.Count);
        foreach (var (cp, glyph) in glyphs)
        {
            var index = Math.Min(glyph, metricCount - 1); // glyphs past the last metric share its advance
            advances[cp] = U16(font, hmtx + index * 4) / (float)height;
        }
        var fallback = advances.TryGetValue('?', out var q) ? q : 0.5f;
        return new FontMetrics(advances, fallback, true);
    }

    /// <summary>Width of one code point at a font size.</summary>
    public float Advance(int codePoint, float fontSize)
    {
        if (advances.TryGetValue(codePoint, out var a)) return a * fontSize;
        if (!float.IsNaN(missing)) return missing * fontSize;
        return (IsWide(codePoint) ? 1f : 0.5f) * fontSize;
    }

    /// <summary>Width of a text (its widest line) at a font size.</summary>
    public float Measure(ReadOnlySpan<char> text, float fontSize)
    {
        float widest = 0, line = 0;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0;
                continue;
            }
            line += Advance(r.Value, fontSize);
        }
        return MathF.Max(widest, line);
    }

    internal static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;

    /// <summary>Code point → glyph of the font's best Unicode cmap subtable (format 12, else 4), from the
    /// cmap table at <paramref name="cmap"/>; the desktop lists the characters to rasterise from it too.</summary>
    public static void ReadCmap(ReadOnlySpan<byte> font, int cmap, Dictionary<int, int> into)
    {
        var subtables = U16(font, cmap + 2);
        int best = -1, bestRank = 0;
        for (var i = 0; i < subtables; i++)
        {
            var rec = cmap + 4 + i * 8;
            var at = cmap + (int)U32(font, rec + 4);
            var rank = (U16(font, rec), U16(font, rec + 2), U16(font, at)) switch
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
        if (U16(font, best) == 12) ReadFormat12(font, best, into);
        else ReadFormat4(font, best, into);
    }

    private static void ReadFormat4(ReadOnlySpan<byte> font, int at, Dictionary<int, int> into)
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
                if (glyph != 0) into[c] = glyph;
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> font, int at, Dictionary<int, int> into)
    {
        var groups = U32(font, at + 12);
        if (groups > (uint)(font.Length / 12)) throw new InvalidDataException("cmap format 12: bad group count");
        for (var g = 0; g < groups; g++)
        {
            var rec = at + 16 + g * 12;
            var start = U32(font, rec);
            var end = U32(font, rec + 4);
            var glyph = U32(font, rec + 8);
            if (end < start || end > 0x10FFFF || end - start > 0x10000) throw new InvalidDataException("cmap format 12: bad character range");
            for (var c = start; c <= end; c++, glyph++)
                if (glyph != 0) into[(int)c] = (int)Math.Min(glyph, int.MaxValue);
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
