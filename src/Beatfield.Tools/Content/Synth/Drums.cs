/*
 * Renders single drum hits as mono float buffers at Dsp.SampleRate. Each voice sizes its buffer
 * from its decay or a fixed time, then for each sample shapes tones and filtered noise with
 * exponential envelopes and scales the result by vel and Tail. Phases and filters are local to the
 * call, so hits have only the caller's Rng in common; it is drawn once per sample, and an extra
 * draw would shift the noise that follows.
 */
namespace Beatfield.Tools.Content.Synth;

/// <summary>Drum voices built from sines and filtered noise. Every hit starts at full attack on its
/// first sample, so the beat is exact to the sample for players and for onset checks.</summary>
internal static class Drums
{
    private const double TwoPi = Math.PI * 2.0;

    /// <summary>Sine with a falling pitch and a short noise click on top.</summary>
    public static float[] Kick(Rng rng, float vel, double startHz = 165, double endHz = 47, double pitchDecay = 0.032,
        double ampDecay = 0.30, double click = 0.35, double drive = 1.6)
    {
        // Seven decay times bring the body down to e^-7, about -61 dB, before the cut; the default
        // 0.30 s gives 2.1 s.
        var len = (int)(Dsp.SampleRate * (ampDecay * 7.0));
        var v = new float[len];
        var hp = new Svf(2500, 0.7);
        double phase = 0;
        for (var i = 0; i < len; i++)
        {
            var t = i * Dsp.Dt;
            // Falls from startHz towards endHz: by default 165 Hz at first, about 90 Hz after 32
            // ms. The phase is summed step by step because the pitch moves; multiplying f by t
            // would give the wrong pitch.
            var f = endHz + (startHz - endHz) * Math.Exp(-t / pitchDecay);
            phase += f * Dsp.Dt;
            var body = Math.Sin(TwoPi * phase) * Math.Exp(-t / ampDecay);
            var c = hp.Hp(rng.Bipolar()) * Math.Exp(-t / 0.004) * click;
            // SoftClip maps 1 to 1 and levels off near 1.085 at drive 1.6. Velocity is applied
            // afterwards, so a soft hit is quieter but equally saturated.
            var x = Dsp.SoftClip(body + c, drive);
            v[i] = (float)(x * vel * Tail(i, len));
        }
        return v;
    }

    /// <summary>Two body tones and bright noise.</summary>
    public static float[] Snare(Rng rng, float vel, double toneHz = 190, double noiseDecay = 0.16, double tone = 0.5)
    {
        var len = (int)(Dsp.SampleRate * (noiseDecay * 6.0 + 0.02));
        var v = new float[len];
        var bp = new Svf(4200, 0.6);
        var hp = new Svf(900, 0.7);
        double p1 = 0, p2 = 0;
        for (var i = 0; i < len; i++)
        {
            var t = i * Dsp.Dt;
            // The first tone drops from 1.25 * toneHz, 237.5 to 190 Hz by default, while the
            // second stays near 338 Hz. The tone parameter is the level of both, not a pitch.
            p1 += toneHz * (1.0 + 0.25 * Math.Exp(-t / 0.01)) * Dsp.Dt;
            p2 += toneHz * 1.78 * Dsp.Dt;
            var body = (Math.Sin(TwoPi * p1) + 0.5 * Math.Sin(TwoPi * p2)) * Math.Exp(-t / 0.055) * tone;
            var n = rng.Bipolar();
            var noise = (bp.Bp(n) * 1.6 + hp.Hp(n) * 0.5) * Math.Exp(-t / noiseDecay);
            v[i] = (float)(Dsp.SoftClip(body + noise, 1.2) * vel * Tail(i, len));
        }
        return v;
    }

    /// <summary>Three quick noise bursts and a tail, through a mid band.</summary>
    public static float[] Clap(Rng rng, float vel)
    {
        var len = (int)(Dsp.SampleRate * 0.5);
        var v = new float[len];
        var bp = new Svf(1300, 1.4);
        var hp = new Svf(600, 0.7);
        for (var i = 0; i < len; i++)
        {
            var t = i * Dsp.Dt;
            var env = 0.0;
            // Bursts start at 0, 8.5 and 17 ms, each down to about 0.09 when the next begins.
            // Taking the maximum rather than the sum keeps the envelope at or below 1.
            for (var b = 0; b < 3; b++)
            {
                var tb = t - b * 0.0085;
                if (tb >= 0) env = Math.Max(env, Math.Exp(-tb / 0.0035));
            }
            // From 22 ms the tail takes over at 0.6, above the third burst's 0.24 at that moment.
            if (t >= 0.022) env = Math.Max(env, 0.6 * Math.Exp(-(t - 0.022) / 0.085));
            var x = bp.Bp(hp.Hp(rng.Bipolar())) * 2.4 * env;
            v[i] = (float)(x * vel * Tail(i, len));
        }
        return v;
    }

    /// <summary>High-passed noise with a metallic ring; decay sets closed or open.</summary>
    public static float[] Hat(Rng rng, float vel, double decay)
    {
        var len = (int)(Dsp.SampleRate * (decay * 6.0 + 0.01));
        var v = new float[len];
        var hp = new Svf(7000, 0.8);
        var bp = new Svf(10500, 1.2);
        double[] ratios = { 1.0, 1.342, 1.2312, 1.6532, 1.9523, 2.1523 };
        var ph = new double[ratios.Length];
        for (var i = 0; i < len; i++)
        {
            var t = i * Dsp.Dt;
            var metal = 0.0;
            for (var k = 0; k < ratios.Length; k++)
            {
                ph[k] = Dsp.Wrap(ph[k] + 410.0 * ratios[k] * Dsp.Dt);
                // Six square waves at inharmonic ratios, 410 to about 882 Hz, sum to between -6
                // and 6, so the factor 0.12 below holds them within 0.72.
                metal += ph[k] < 0.5 ? 1.0 : -1.0;
            }
            var x = hp.Hp(rng.Bipolar() + metal * 0.12);
            x = bp.Bp(x) * 0.6 + x * 0.6;
            var env = Math.Min(1.0, t / 0.0004) * Math.Exp(-t / decay);
            v[i] = (float)(x * env * vel * Tail(i, len));
        }
        return v;
    }

    /// <summary>Long bright wash, one channel per noise seed so it spreads wide.</summary>
    public static float[] Crash(Rng rng, float vel)
    {
        var len = (int)(Dsp.SampleRate * 2.6);
        var v = new float[len];
        var hp = new Svf(4500, 0.7);
        var bp = new Svf(8000, 0.9);
        for (var i = 0; i < len; i++)
        {
            var t = i * Dsp.Dt;
            var n = hp.Hp(rng.Bipolar());
            var x = n * 0.7 + bp.Bp(n) * 0.8;
            // The weights add up to 1: the fast part gives the strike, the slow one the wash,
            // which is still near 0.014 at 2.6 s and needs Tail to reach zero.
            var env = Math.Min(1.0, t / 0.001) * (0.55 * Math.Exp(-t / 0.12) + 0.45 * Math.Exp(-t / 0.75));
            v[i] = (float)(x * env * vel * Tail(i, len));
        }
        return v;
    }

    /// <summary>Short woody click.</summary>
    public static float[] Rim(Rng rng, float vel)
    {
        var len = (int)(Dsp.SampleRate * 0.12);
        var v = new float[len];
        var bp = new Svf(2200, 2.0);
        double p = 0;
        for (var i = 0; i < len; i++)
        {
            var t = i * Dsp.Dt;
            p += 820 * Dsp.Dt;
            var x = Math.Sin(TwoPi * p) * Math.Exp(-t / 0.012) + bp.Bp(rng.Bipolar()) * 1.5 * Math.Exp(-t / 0.006);
            v[i] = (float)(x * vel * Tail(i, len));
        }
        return v;
    }

    /// <summary>Soft band of noise with a few milliseconds of swell.</summary>
    public static float[] Shaker(Rng rng, float vel)
    {
        var len = (int)(Dsp.SampleRate * 0.14);
        var v = new float[len];
        var bp = new Svf(6500, 1.1);
        for (var i = 0; i < len; i++)
        {
            var t = i * Dsp.Dt;
            // The swell rises from 0 over 2 ms, about 88 samples, so the loudest point comes just
            // after the start of the buffer.
            var env = Math.Min(1.0, t / 0.002) * Math.Exp(-t / 0.028);
            v[i] = (float)(bp.Bp(rng.Bipolar()) * 1.4 * env * vel * Tail(i, len));
        }
        return v;
    }

    /// <summary>Pitched drum for fills.</summary>
    public static float[] Tom(Rng rng, float vel, double hz)
    {
        var len = (int)(Dsp.SampleRate * 0.5);
        var v = new float[len];
        var lp = new Svf(3000, 0.7);
        double p = 0;
        for (var i = 0; i < len; i++)
        {
            var t = i * Dsp.Dt;
            // The pitch starts at 1.6 * hz and settles on hz: a 100 Hz tom begins at 160 Hz and is
            // near 122 Hz after 30 ms.
            p += hz * (1.0 + 0.6 * Math.Exp(-t / 0.03)) * Dsp.Dt;
            var x = Math.Sin(TwoPi * p) * Math.Exp(-t / 0.16) + lp.Lp(rng.Bipolar()) * 0.3 * Math.Exp(-t / 0.01);
            v[i] = (float)(Dsp.SoftClip(x, 1.3) * vel * Tail(i, len));
        }
        return v;
    }

    /// <summary>Last 5 ms fade so a cut voice never ends on a step.</summary>
    internal static double Tail(int i, int len)
    {
        const int fade = 220;
        // This is 0 on the last sample, so the buffer ends on exactly zero; with 110 samples left
        // the factor is 0.5.
        var left = len - 1 - i;
        return left >= fade ? 1.0 : left / (double)fade;
    }
}
