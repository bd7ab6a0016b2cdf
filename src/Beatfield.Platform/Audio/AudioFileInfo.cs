using System.Buffers.Binary;

namespace Beatfield.Platform;

/// <summary>Reads a sound file's length from its headers without decoding it (Ogg Vorbis and WAV),
/// so the silent device knows every clip's length.</summary>
public static class AudioFileInfo
{
    // a song is megabytes, and only its first header and its last page (an Ogg page is at most 65,307
    // bytes) or its first chunks say how long it is: these are read, and the whole file only when they do not tell
    private const int Window = 64 * 1024 + 27;

    /// <summary>The length of the sound file at <paramref name="path"/>, exactly as <see cref="ReadLength(ReadOnlySpan{byte})"/>
    /// gives it for the whole file, reading only its ends where they suffice.</summary>
    public static double? ReadLength(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        var length = file.Length;
        // a WAV of any size says its length in its first chunks: its first kilobytes are read before the rest
        if (WavFromStart(file, length, out var wav)) return wav;
        file.Seek(0, SeekOrigin.Begin);
        if (length <= 4L * Window) return ReadLength(ReadAll(file, length));
        var head = GC.AllocateUninitializedArray<byte>(Window);
        file.ReadExactly(head);
        if (head.AsSpan(0, 4).SequenceEqual("OggS"u8))
        {
            var tail = GC.AllocateUninitializedArray<byte>(Window);
            file.Seek(length - Window, SeekOrigin.Begin);
            file.ReadExactly(tail);
            if (OggRate(head) is not { } rate) return null;
            if (LastGranule(tail) is { } granule) return granule / (double)rate;
        }
        else if (head.AsSpan(0, 4).SequenceEqual("RIFF"u8) && head.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            if (WavLength(head, length, out var seconds)) return seconds;
        }
        else return null;
        file.Seek(0, SeekOrigin.Begin);
        return ReadLength(ReadAll(file, length));
    }

    private const int WavHead = 4096;

    private static bool WavFromStart(FileStream file, long length, out double? seconds)
    {
        seconds = null;
        if (length < 12) return false;
        Span<byte> head = stackalloc byte[(int)Math.Min(length, WavHead)];
        file.ReadExactly(head);
        return head[..4].SequenceEqual("RIFF"u8) && head.Slice(8, 4).SequenceEqual("WAVE"u8) && WavLength(head, length, out seconds);
    }

    private static byte[] ReadAll(FileStream file, long length)
    {
        var all = GC.AllocateUninitializedArray<byte>((int)length);
        file.ReadExactly(all);
        return all;
    }

    /// <summary>Length in seconds, or null when the bytes are neither a readable Ogg Vorbis nor WAV file.</summary>
    public static double? ReadLength(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8)) return OggLength(data);
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8)) return WavLength(data);
        return null;
    }

    private static double? OggLength(ReadOnlySpan<byte> data)
    {
        if (OggRate(data) is not { } rate) return null;
        return LastGranule(data) is { } granule ? granule / (double)rate : null;
    }

    private static uint? OggRate(ReadOnlySpan<byte> data)
    {
        // identification header: page header (27 + segment table) then 0x01 "vorbis"
        var segments = data.Length > 27 ? data[26] : 0;
        var packet = 27 + segments;
        if (data.Length < packet + 16 || data[packet] != 1 || !data.Slice(packet + 1, 6).SequenceEqual("vorbis"u8)) return null;
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(packet + 12, 4));
        return rate == 0 ? null : rate;
    }

    // the last page's granule position is the number of samples
    private static long? LastGranule(ReadOnlySpan<byte> data)
    {
        for (var i = data.Length - 27; i >= 0; i--)
        {
            if (data[i] == (byte)'O' && data.Slice(i, 4).SequenceEqual("OggS"u8))
            {
                var granule = BinaryPrimitives.ReadInt64LittleEndian(data.Slice(i + 6, 8));
                if (granule > 0) return granule;
            }
        }
        return null;
    }

    /// <summary>The WAV length from the first chunks of a file of <paramref name="fileLength"/> bytes; false
    /// when they lie beyond <paramref name="head"/> (the whole file must be read).</summary>
    private static bool WavLength(ReadOnlySpan<byte> head, long fileLength, out double? seconds)
    {
        seconds = null;
        int channels = 0, bits = 0;
        uint rate = 0;
        var p = 12;
        while (p + 8 <= fileLength)
        {
            if (p < 0 || p + 24 > head.Length) return false;
            var id = head.Slice(p, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(head.Slice(p + 4, 4));
            if (id.SequenceEqual("fmt "u8))
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(head.Slice(p + 10, 2));
                rate = BinaryPrimitives.ReadUInt32LittleEndian(head.Slice(p + 12, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(head.Slice(p + 22, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels != 0 && bits != 0 && rate != 0)
                {
                    var available = Math.Min(size, (uint)(fileLength - p - 8));
                    seconds = available / (double)(channels * (bits / 8)) / rate;
                }
                return true;
            }
            p += 8 + (int)size + (int)(size & 1);
        }
        return true;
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
