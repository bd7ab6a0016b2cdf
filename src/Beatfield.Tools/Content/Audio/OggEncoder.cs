using OggVorbisEncoder;

namespace Beatfield.Tools.Content.Audio;

/// <summary>Stereo float PCM to Ogg Vorbis, the same bytes for the same input.</summary>
internal static class OggEncoder
{
    public const float Quality = 0.4f;

    /// <summary>The encoder swallows this many frames at the start of its input; they are padded
    /// with silence so the song's first sample stays at time 0.</summary>
    public const int LeadInFrames = 1024;

    /// <summary>The encoder also loses up to a few thousand frames at the end; this much extra
    /// silence there keeps every rendered sample in the file.</summary>
    public const int TrailFrames = 4096;

    private const int Chunk = 1024;

    public static byte[] Encode(float[] left, float[] right, int sampleRate, int serial)
    {
        if (left.Length != right.Length) throw new ArgumentException("channel lengths differ");
        var n = left.Length + LeadInFrames + TrailFrames;
        var pcm = new[] { new float[n], new float[n] };
        Array.Copy(left, 0, pcm[0], LeadInFrames, left.Length);
        Array.Copy(right, 0, pcm[1], LeadInFrames, right.Length);

        using var output = new MemoryStream();
        var info = VorbisInfo.InitVariableBitRate(2, sampleRate, Quality);
        var stream = new OggStream(serial);
        stream.PacketIn(HeaderPacketBuilder.BuildInfoPacket(info));
        stream.PacketIn(HeaderPacketBuilder.BuildCommentsPacket(new Comments()));
        stream.PacketIn(HeaderPacketBuilder.BuildBooksPacket(info));
        Flush(stream, output, true);

        var state = ProcessingState.Create(info);
        var buffer = new[] { new float[Chunk], new float[Chunk] };
        for (var pos = 0; pos <= n; pos += Chunk)
        {
            if (pos == n)
            {
                state.WriteEndOfStream();
            }
            else
            {
                var len = Math.Min(Chunk, n - pos);
                Array.Copy(pcm[0], pos, buffer[0], 0, len);
                Array.Copy(pcm[1], pos, buffer[1], 0, len);
                state.WriteData(buffer, len);
            }
            while (!stream.Finished && state.PacketOut(out var packet))
            {
                stream.PacketIn(packet);
                Flush(stream, output, false);
            }
        }
        Flush(stream, output, true);
        return output.ToArray();
    }

    private static void Flush(OggStream stream, Stream output, bool force)
    {
        while (stream.PageOut(out var page, force))
        {
            output.Write(page.Header, 0, page.Header.Length);
            output.Write(page.Body, 0, page.Body.Length);
        }
    }
}
