using Beatfield.Tools.Content.Synth;

namespace Beatfield.Tools.Content.Songs;

/// <summary>The 15 s select-screen clip: the song's hook with short fades, matched in loudness.</summary>
internal static class Preview
{
    public const double Seconds = 15.0;
    public const double FadeIn = 0.3;
    public const double FadeOut = 2.0;

    public static StereoBuffer Cut(Score score, StereoBuffer song)
    {
        var start = score.Tempo.Sample(score.Song.PreviewBar * TempoMap.TicksPerBar);
        // Begin one fade early, so the hook's first downbeat comes at full level.
        start = Math.Max(0, start - (int)(FadeIn * Dsp.SampleRate));
        var len = (int)(Seconds * Dsp.SampleRate);
        if (start + len > song.Length) throw new InvalidOperationException($"{score.Song.Code}: preview runs past the song");
        var clip = song.Slice(start, len);
        Master.Fade(clip, FadeIn, FadeOut);
        var silence = (int)(SongRenderer.SilenceSeconds * Dsp.SampleRate);
        var body = Master.Finish(clip, SongRenderer.TargetDb, SongRenderer.Ceiling);
        var outBuf = new StereoBuffer(len + silence);
        Array.Copy(body.L, outBuf.L, len);
        Array.Copy(body.R, outBuf.R, len);
        return outBuf;
    }
}
