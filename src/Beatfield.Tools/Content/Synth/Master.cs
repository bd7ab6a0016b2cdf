namespace Beatfield.Tools.Content.Synth;

/// <summary>Final stage: DC removal, loudness matching and a look-ahead peak limiter, plus the
/// loudness measure the songs are matched with.</summary>
internal static class Master
{
    /// <summary>Gated RMS in dBFS over 400 ms blocks (75 % overlap): blocks below -50 dBFS and
    /// blocks more than 20 dB under the ungated mean are left out, so silence, fades and
    /// breakdowns do not pull a song's figure down.</summary>
    public static double GatedRmsDb(float[] left, float[] right)
    {
        const int block = Dsp.SampleRate * 2 / 5;
        const int hop = block / 4;
        var energies = new List<double>();
        for (var s = 0; s + block <= left.Length; s += hop)
        {
            double e = 0;
            for (var i = s; i < s + block; i++) e += left[i] * (double)left[i] + right[i] * (double)right[i];
            energies.Add(e / (2.0 * block));
        }
        if (energies.Count == 0) return -120;
        var abs = energies.Where(e => e > 1e-5).ToList();
        if (abs.Count == 0) return -120;
        var rel = abs.Average() * 0.01;
        var kept = abs.Where(e => e >= rel).ToList();
        return 10.0 * Math.Log10(kept.Average());
    }

    /// <summary>Master tone: a two-pole high-pass at 28 Hz (DC and the rumble under the kick that
    /// only costs headroom), a little less of the crowded 600 Hz, a little more presence around
    /// 2.5 kHz, and 2 dB off the hiss above 6 kHz.</summary>
    public static void Shape(StereoBuffer buf)
    {
        foreach (var ch in new[] { buf.L, buf.R })
        {
            var hp = new Svf(28, 0.7);
            var mid = new Svf(600, 0.8);
            var presence = new Svf(2500, 0.7);
            var air = new OnePole(6000);
            for (var i = 0; i < ch.Length; i++)
            {
                var x = hp.Hp(ch[i]);
                x -= 0.18 * mid.Bp(x);
                x += 0.30 * presence.Bp(x);
                x -= 0.21 * air.Hp(x);
                ch[i] = (float)x;
            }
        }
    }

    /// <summary>Brings the gated RMS to targetDb and keeps every sample under ceiling. The limiter
    /// takes a little level away, so the gain is refined a few times on the result.</summary>
    public static StereoBuffer Finish(StereoBuffer mix, double targetDb, double ceiling)
    {
        var gain = Dsp.DbToGain(targetDb - GatedRmsDb(mix.L, mix.R));
        StereoBuffer result = mix;
        for (var pass = 0; pass < 4; pass++)
        {
            result = Limit(mix, gain, ceiling);
            var err = targetDb - GatedRmsDb(result.L, result.R);
            if (Math.Abs(err) < 0.02) break;
            gain *= Dsp.DbToGain(err);
        }
        return result;
    }

    /// <summary>Look-ahead limiter: the gain starts falling 3 ms before a peak and recovers over
    /// about 120 ms, so no sample passes the ceiling and nothing clicks.</summary>
    public static StereoBuffer Limit(StereoBuffer input, double gain, double ceiling)
    {
        const int look = 132;
        var n = input.Length;
        var need = new double[n];
        for (var i = 0; i < n; i++)
        {
            var p = Math.Max(Math.Abs(input.L[i]), Math.Abs(input.R[i])) * gain;
            need[i] = p > ceiling ? ceiling / p : 1.0;
        }
        // Minimum of the needed gain over the look-ahead window (monotonic deque).
        var minAhead = new double[n];
        var dq = new int[n];
        int head = 0, tail = 0;
        for (var i = n - 1; i >= 0; i--)
        {
            while (tail > head && need[dq[tail - 1]] >= need[i]) tail--;
            dq[tail++] = i;
            while (dq[head] > i + look) head++;
            minAhead[i] = need[dq[head]];
        }
        var output = new StereoBuffer(n);
        var release = Math.Exp(-1.0 / (0.12 * Dsp.SampleRate));
        var attack = Math.Exp(-1.0 / (look / 3.0));
        var g = 1.0;
        for (var i = 0; i < n; i++)
        {
            var target = minAhead[i];
            g = target < g ? target + (g - target) * attack : target + (g - target) * release;
            // The smoothed gain may lag a sharp target; never let it sit above what this sample needs.
            var gi = Math.Min(g, need[i]);
            output.L[i] = (float)(input.L[i] * gain * gi);
            output.R[i] = (float)(input.R[i] * gain * gi);
        }
        return output;
    }

    /// <summary>Fades in over fadeIn seconds and out over the last fadeOut seconds.</summary>
    public static void Fade(StereoBuffer buf, double fadeIn, double fadeOut)
    {
        var fi = (int)(fadeIn * Dsp.SampleRate);
        var fo = (int)(fadeOut * Dsp.SampleRate);
        for (var i = 0; i < buf.Length; i++)
        {
            var g = 1.0;
            if (i < fi) g = Smooth(i / (double)fi);
            var left = buf.Length - 1 - i;
            if (left < fo) g *= Smooth(left / (double)fo);
            buf.L[i] = (float)(buf.L[i] * g);
            buf.R[i] = (float)(buf.R[i] * g);
        }
    }

    private static double Smooth(double x) => x * x * (3 - 2 * x);
}
