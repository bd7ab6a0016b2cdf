/*
 * Builds a whole PNG file in memory from an Image. Encode filters and compresses the pixel rows,
 * then has Chunk write the header, data and end chunks in the order the format demands. Chunk
 * closes each one with a checksum from Crc, which reads a table built when the type is
 * initialised.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Beatfield.Tools.Content.Pictures;

/// <summary>A small PNG writer: 8-bit RGBA, one IDAT, each row filtered with the filter that
/// leaves the smallest sum (the usual heuristic), deflated by the runtime's zlib.</summary>
public static class Png
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(Image image)
    {
        int w = image.Width, h = image.Height, stride = w * 4;
        var raw = image.ToRgba8();
        // Each row has one extra leading byte for its filter type: 2 by 3 pixels give 3 * (8 + 1)
        // = 27 bytes.
        var filtered = new byte[h * (stride + 1)];
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (var y = 0; y < h; y++)
        {
            var row = raw.AsSpan(y * stride, stride);
            // Neighbours come from the unfiltered pixels, because a decoder predicts from bytes it
            // has already restored; above the first row they count as zero.
            var up = y > 0 ? raw.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            long bestSum = long.MaxValue;
            byte bestType = 0;
            for (byte type = 0; type <= 4; type++)
            {
                long sum = 0;
                for (var i = 0; i < stride; i++)
                {
                    int a = i >= 4 ? row[i - 4] : 0, b = up.IsEmpty ? 0 : up[i], c = i >= 4 && !up.IsEmpty ? up[i - 4] : 0;
                    var predicted = type switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => Paeth(a, b, c) };
                    // Wraps modulo 256: 5 - 10 is stored as 251, and a decoder's 251 + 10 wraps
                    // back to 5. The sum counts 251 as 5, its distance from zero.
                    var v = (byte)(row[i] - predicted);
                    candidate[i] = v;
                    sum += v < 128 ? v : 256 - v;
                }
                if (sum < bestSum)
                {
                    bestSum = sum;
                    bestType = type;
                    candidate.CopyTo(best, 0);
                }
            }
            filtered[y * (stride + 1)] = bestType;
            best.CopyTo(filtered, y * (stride + 1) + 1);
        }
        using var idat = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so this must happen before
        // idat is read.
        using (var z = new ZLibStream(idat, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(filtered);

        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c; the format fixes the tie order a, b, c. For 10,
    /// 20, 12 the estimate is 18, at distances 8, 2 and 6, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length. The first result carries on into
        // the second call, and the inversion comes once, at the end.
        var crc = Crc(typeBytes, 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        s.Write(c);
    }

    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
