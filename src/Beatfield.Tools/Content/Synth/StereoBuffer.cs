/*
 * Holds the left and right sample arrays that the synth's voices and effects are mixed through.
 * Methods change the arrays in place, apart from Slice, which copies, and Peak, which only reads.
 */
namespace Beatfield.Tools.Content.Synth;

/// <summary>Two float channels at 44.1 kHz that voices add into.</summary>
internal sealed class StereoBuffer
{
    public StereoBuffer(int length)
    {
        L = new float[length];
        R = new float[length];
    }

    /// <summary>
    /// Wraps the given arrays without copying, so later writes show in both places.
    /// </summary>
    public StereoBuffer(float[] left, float[] right)
    {
        if (left.Length != right.Length) throw new ArgumentException("channel lengths differ");
        L = left;
        R = right;
    }

    public float[] L { get; }
    public float[] R { get; }
    public int Length => L.Length;

    public void Add(int i, double l, double r)
    {
        // The unsigned compare rejects both ends at once: -1 becomes 4294967295, which is beyond
        // any length.
        if ((uint)i >= (uint)L.Length) return;
        L[i] += (float)l;
        R[i] += (float)r;
    }

    /// <summary>Adds a mono voice at a pan position, from sample start on.</summary>
    public void AddMono(int start, float[] voice, double gain, double pan)
    {
        var (gl, gr) = Dsp.Pan(pan);
        var n = Math.Min(voice.Length, L.Length - start);
        // Clips the voice to the buffer: with start -10 its first ten samples are skipped, and
        // with start past the end n is negative and nothing is added.
        for (var i = Math.Max(0, -start); i < n; i++)
        {
            L[start + i] += (float)(voice[i] * gain * gl);
            R[start + i] += (float)(voice[i] * gain * gr);
        }
    }

    public void MixFrom(StereoBuffer src, double gain)
    {
        var n = Math.Min(Length, src.Length);
        for (var i = 0; i < n; i++)
        {
            L[i] += (float)(src.L[i] * gain);
            R[i] += (float)(src.R[i] * gain);
        }
    }

    public void Scale(double gain)
    {
        for (var i = 0; i < Length; i++)
        {
            L[i] = (float)(L[i] * gain);
            R[i] = (float)(R[i] * gain);
        }
    }

    /// <summary>
    /// Copies a range, leaving silence where it runs past the end. A start beyond Length makes n
    /// negative and Array.Copy throws.
    /// </summary>
    public StereoBuffer Slice(int start, int length)
    {
        var s = new StereoBuffer(length);
        var n = Math.Min(length, Length - start);
        Array.Copy(L, start, s.L, 0, n);
        Array.Copy(R, start, s.R, 0, n);
        return s;
    }

    public double Peak()
    {
        var p = 0.0;
        for (var i = 0; i < Length; i++) p = Math.Max(p, Math.Max(Math.Abs(L[i]), Math.Abs(R[i])));
        return p;
    }
}
