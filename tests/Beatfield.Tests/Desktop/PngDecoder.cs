/*
 * Decodes a PNG in memory so that tests can look at single pixels. Decode walks the chunks, takes
 * size and channel count from IHDR and gathers the IDAT data, then inflates it and undoes the row
 * filters from top to bottom. Each row needs the finished row above it, so the order is fixed.
 * Formats outside the supported ones end in InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Beatfield.Tests.Desktop;

/// <summary>Reads an 8-bit RGB or RGBA PNG (what the window's screenshots are) into RGBA pixels.</summary>
internal static class PngDecoder
{
    public static (int Width, int Height, byte[] Rgba) Decode(byte[] png)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        var p = 8;
        // Twelve bytes is the smallest chunk: length, type and checksum of four bytes each, with
        // no data. The checksum is stepped over, not compared.
        while (p + 12 <= png.Length)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(p));
            var type = System.Text.Encoding.ASCII.GetString(png, p + 4, 4);
            var data = png.AsSpan(p + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                    // Byte 8 of IHDR is the bit depth, byte 12 the interlace method.
                    if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs are read here");
                    channels = data[9] switch
                    {
                        2 => 3,
                        6 => 4,
                        _ => throw new InvalidDataException($"PNG colour type {data[9]} is not read here"),
                    };
                    break;
                case "IDAT":
                    // One zlib stream may be split over several IDAT chunks, so they are joined
                    // before inflating.
                    idat.Write(data);
                    break;
            }
            if (type == "IEND") break;
            p += 12 + length;
        }
        // The sizes stay zero when no IHDR was met.
        if (width <= 0 || height <= 0) throw new InvalidDataException("PNG without a header");
        idat.Position = 0;
        var stride = width * channels;
        // Each row is led by one filter byte: an RGB row 2 pixels wide has a stride of 6 and takes
        // 7 bytes.
        var raw = new byte[(stride + 1) * height];
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);
        var rgba = new byte[width * height * 4];
        // All zero at first, which is what the filters expect as the row above the first.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // a is the same channel one pixel to the left, b the byte above, c the one above
                // a. a is read from cur, so it is already unfiltered. Left of the first pixel a
                // and c count as 0.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The cast wraps modulo 256, as the filters require: 200 + 100 becomes 44.
                cur[i] = (byte)(cur[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG filter {filter}"),
                });
            }
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                rgba[o] = cur[x * channels];
                rgba[o + 1] = cur[x * channels + 1];
                rgba[o + 2] = cur[x * channels + 2];
                rgba[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b − c. For a = 10, b = 20, c = 12 the target is 18, the
    /// distances are 8, 2 and 6, and b is taken. Ties go to a, then b, then c; another order would
    /// decode wrong pixels.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
