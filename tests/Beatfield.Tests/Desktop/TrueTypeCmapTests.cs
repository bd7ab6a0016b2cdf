/*
 * Tests the reading of character maps from TrueType fonts, mostly on tiny fonts built byte by
 * byte. Format4 and Format12 each make a subtable, Font wraps it in a cmap table and a one-entry
 * table directory, and U16 and U32 write the big-endian numbers that the format uses. The built-in
 * lengths and offsets must agree with the bytes around them, so a change of layout means
 * recomputing them. The last test reads the shipped font instead.
 */
using System.Buffers.Binary;
using Beatfield.Desktop.Text;

namespace Beatfield.Tests.Desktop;

public class TrueTypeCmapTests
{
    // A font of one table, cmap, holding one subtable.
    private static byte[] Font(ushort platform, ushort encoding, byte[] subtable, uint version = 0x00010000)
    {
        var cmap = new List<byte>();
        cmap.AddRange(U16(0));
        cmap.AddRange(U16(1));
        cmap.AddRange(U16(platform));
        cmap.AddRange(U16(encoding));
        // Offset of the subtable from the start of cmap: 4 bytes of header plus one 8-byte
        // encoding record.
        cmap.AddRange(U32(12));
        cmap.AddRange(subtable);
        var font = new List<byte>();
        font.AddRange(U32(version));
        font.AddRange(U16(1));
        font.AddRange(new byte[6]);
        font.AddRange("cmap"u8.ToArray());
        font.AddRange(U32(0));
        // Offset of cmap in the file: the 12-byte header plus one 16-byte directory entry.
        font.AddRange(U32(28));
        font.AddRange(U32((uint)cmap.Count));
        font.AddRange(cmap);
        return font.ToArray();
    }

    // 'A'..'C' by delta; あ by the glyph array, ぃ mapped to glyph 0 (no glyph); the closing segment.
    private static byte[] Format4()
    {
        var t = new List<byte>();
        ushort[] ends = { 0x43, 0x3043, 0xFFFF };
        ushort[] starts = { 0x41, 0x3042, 0xFFFF };
        // The delta is added to the character code modulo 65536: 0x41 − 0x40 gives glyph 1, and
        // 0xFFFF + 1 wraps to glyph 0, so the closing segment maps nothing.
        short[] deltas = { -0x40, 0, 1 };
        // A non-zero offset counts bytes from its own place in the array. From the second entry, 4
        // bytes skip that entry and the third and land on glyphs[0], so 0x3042 gets glyph 5 and
        // 0x3043 glyph 0.
        ushort[] rangeOffsets = { 0, 4, 0 };
        ushort[] glyphs = { 5, 0 };
        t.AddRange(U16(4));
        // 16 fixed bytes, 8 for each of the three segments and 4 for the two glyphs: 44.
        t.AddRange(U16((ushort)(16 + 8 * 3 + 4)));
        t.AddRange(U16(0));
        // The format stores twice the number of segments.
        t.AddRange(U16(6));
        t.AddRange(new byte[6]);
        foreach (var e in ends) t.AddRange(U16(e));
        t.AddRange(U16(0));
        foreach (var s in starts) t.AddRange(U16(s));
        foreach (var d in deltas) t.AddRange(U16((ushort)d));
        foreach (var r in rangeOffsets) t.AddRange(U16(r));
        foreach (var g in glyphs) t.AddRange(U16(g));
        return t.ToArray();
    }

    /// <summary>
    /// Each group maps a run of characters to consecutive glyphs, beginning with the given one.
    /// </summary>
    private static byte[] Format12(params (uint start, uint end, uint glyph)[] groups)
    {
        var t = new List<byte>();
        t.AddRange(U16(12));
        t.AddRange(U16(0));
        t.AddRange(U32((uint)(16 + 12 * groups.Length)));
        t.AddRange(U32(0));
        t.AddRange(U32((uint)groups.Length));
        foreach (var (s, e, g) in groups)
        {
            t.AddRange(U32(s));
            t.AddRange(U32(e));
            t.AddRange(U32(g));
        }
        return t.ToArray();
    }

    private static byte[] U16(ushort v)
    {
        var b = new byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(b, v);
        return b;
    }

    private static byte[] U32(uint v)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(b, v);
        return b;
    }

    [Fact]
    public void Format4MapsDeltasAndGlyphArraysAndSkipsGlyphZero() =>
        Assert.Equal(new[] { 0x41, 0x42, 0x43, 0x3042 }, TrueTypeCmap.Read(Font(3, 1, Format4())));

    /// <summary>
    /// 0x1F3B5 does not fit the 16-bit codes of format 4; the group's end is inclusive, so two
    /// characters come from it.
    /// </summary>
    [Fact]
    public void Format12CoversCharactersBeyondTheBasicPlane() =>
        Assert.Equal(new[] { 0x41, 0x1F3B5, 0x1F3B6 }, TrueTypeCmap.Read(Font(3, 10, Format12((0x41, 0x41, 3), (0x1F3B5, 0x1F3B6, 7)))));

    [Theory]
    [InlineData(0x74746366u, "collection")]   // "ttcf": raylib would quietly fall back to its ASCII font
    [InlineData(0x12345678u, "not a TrueType")]
    public void RejectsWhatIsNotASingleFont(uint version, string reason)
    {
        // The subtable is a valid one, so only the version can cause the rejection.
        var e = Assert.Throws<InvalidDataException>(() => TrueTypeCmap.Read(Font(3, 1, Format4(), version)));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ACutOffFileIsReportedNotCrashedOn()
    {
        var font = Font(3, 1, Format4());
        // 40 bytes hold the directory (28) and the cmap header with its record (12), so the cut
        // falls just where the subtable should begin.
        Assert.Throws<InvalidDataException>(() => TrueTypeCmap.Read(font.AsSpan(0, 40)));
        // Five bytes are too few even for the 12-byte file header.
        Assert.Throws<InvalidDataException>(() => TrueTypeCmap.Read(new byte[5]));
    }

    [Fact]
    public void TheShippedFontIsASubsetWithTheKanaAndNoMore()
    {
        var chars = TrueTypeCmap.ReadFile(RepositoryPaths.Font);
        Assert.Contains('A', chars);
        Assert.Contains('あ', chars);
        Assert.Contains('ア', chars);
        Assert.Contains('♪', chars);
        Assert.InRange(chars.Length, 200, 3000); // a subset, not the whole font
        Assert.InRange(new FileInfo(RepositoryPaths.Font).Length, 10_000, 400_000);
    }
}
