using NVorbis;

namespace Beatfield.Tools.Content.Audio;

/// <summary>Reads an Ogg Vorbis file back to stereo float channels.</summary>
internal static class OggDecoder
{
    public static (float[] left, float[] right, int sampleRate) Decode(Stream ogg)
    {
        using var reader = new VorbisReader(ogg, closeOnDispose: false);
        if (reader.Channels != 2) throw new InvalidDataException($"expected 2 channels, found {reader.Channels}");
        var left = new List<float>();
        var right = new List<float>();
        var buf = new float[8192];
        int read;
        while ((read = reader.ReadSamples(buf, 0, buf.Length)) > 0)
        {
            for (var i = 0; i + 1 < read; i += 2)
            {
                left.Add(buf[i]);
                right.Add(buf[i + 1]);
            }
        }
        return (left.ToArray(), right.ToArray(), reader.SampleRate);
    }
}
