using System.Buffers.Binary;

namespace Beatfield.Platform;

/// <summary>Reads a sound file's length from its headers without decoding it (Ogg Vorbis and WAV),
/// so the silent device knows every clip's length.</summary>
public static class AudioFileInfo
{
    /// <summary>Length in seconds, or null when the bytes are neither a readable Ogg Vorbis nor WAV file.</summary>
    public static double? ReadLength(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8)) return OggLength(data);
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8)) return WavLength(data);
        return null;
    }

    private static double? OggLength(ReadOnlySpan<byte> data)
    {
        // identification header: page header (27 + segment table) then 0x01 "vorbis"
        var segments = data.Length > 27 ? data[26] : 0;
        var packet = 27 + segments;
        if (data.Length < packet + 16 || data[packet] != 1 || !data.Slice(packet + 1, 6).SequenceEqual("vorbis"u8)) return null;
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(packet + 12, 4));
        if (rate == 0) return null;
        // the last page's granule position is the number of samples
        for (var i = data.Length - 27; i >= 0; i--)
        {
            if (data[i] == (byte)'O' && data.Slice(i, 4).SequenceEqual("OggS"u8))
            {
                var granule = BinaryPrimitives.ReadInt64LittleEndian(data.Slice(i + 6, 8));
                if (granule > 0) return granule / (double)rate;
            }
        }
        return null;
    }

    private static double? WavLength(ReadOnlySpan<byte> data)
    {
        int channels = 0, bits = 0;
        uint rate = 0;
        var p = 12;
        while (p + 8 <= data.Length)
        {
            var id = data.Slice(p, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(p + 4, 4));
            if (id.SequenceEqual("fmt "u8) && p + 24 <= data.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(p + 10, 2));
                rate = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(p + 12, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(p + 22, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0 || bits == 0 || rate == 0) return null;
                var available = Math.Min(size, (uint)(data.Length - p - 8));
                return available / (double)(channels * (bits / 8)) / rate;
            }
            p += 8 + (int)size + (int)(size & 1);
        }
        return null;
    }
}
