/*
 * Decodes a whole two-channel Vorbis stream into memory, splitting the interleaved samples into
 * one array per channel.
 */
using NVorbis;

namespace Beatfield.Tools.Content.Audio;

/// <summary>Reads an Ogg Vorbis file back to stereo float channels.</summary>
internal static class OggDecoder
{
    public static (float[] left, float[] right, int sampleRate) Decode(Stream ogg)
    {
        // The caller still owns the stream: disposing the reader leaves it open.
        using var reader = new VorbisReader(ogg, closeOnDispose: false);
        if (reader.Channels != 2) throw new InvalidDataException($"expected 2 channels, found {reader.Channels}");
        // The reported length is only a starting size; the loop grows the arrays if more arrives.
        var left = new float[Math.Max(0, reader.TotalSamples)];
        var right = new float[left.Length];
        var buf = new float[16384];
        var pos = 0;
        int read;
        while ((read = reader.ReadSamples(buf, 0, buf.Length)) > 0)
        {
            // A read counts floats of both channels: 16384 floats are 8192 frames, so empty arrays
            // grow to 16384.
            if (pos + read / 2 > left.Length)
            {
                Array.Resize(ref left, (pos + read / 2) * 2);
                Array.Resize(ref right, left.Length);
            }
            for (var i = 0; i + 1 < read; i += 2, pos++)
            {
                left[pos] = buf[i];
                right[pos] = buf[i + 1];
            }
        }
        // Cuts off the unfilled tail.
        Array.Resize(ref left, pos);
        Array.Resize(ref right, pos);
        return (left, right, reader.SampleRate);
    }
}
