/*
 * Synthesises single notes sample by sample: Render picks the generator for a tone, which sizes
 * its buffer, then runs oscillators, filter and envelope over it. Phases and filters are local to
 * the call, so notes do not affect one another except through the shared random generator. Phases
 * count cycles, not radians, and are wrapped as they advance; sines multiply them by TwoPi.
 */
namespace Beatfield.Tools.Content.Synth;

/// <summary>Tone kinds a song can pick for its bass, lead, arpeggio and pad.</summary>
internal enum Tone
{
    SubBass,     // sine with a little second harmonic, for calm songs
    SawBass,     // filtered saw over a sine sub, plucky filter envelope
    ReeseBass,   // two detuned saws, dark and wide, for fast songs
    SquareLead,  // square and saw with delayed vibrato
    SawLead,     // bright saw lead
    Kalimba,     // FM pluck with a woody attack
    EPiano,      // FM electric piano
    Bell,        // FM bell
    Pluck,       // short filtered saw for arpeggios
    WarmPad,     // slow detuned saws, low-passed
    BrightPad,   // wide supersaw-like chord
}

/// <summary>Pitched voices. Each call renders one note, attack to silence, as a mono buffer.</summary>
internal static class Voices
{
    private const double TwoPi = Math.PI * 2.0;

    /// <summary>
    /// Only Reese, Pluck and Pad draw from rng (two, two, and three or five values), so changing a
    /// tone can shift the random numbers of later notes that share the generator. A new Tone needs
    /// an arm here, or it throws.
    /// </summary>
    public static float[] Render(Tone tone, double midi, double holdSec, float vel, Rng rng) => tone switch
    {
        Tone.SubBass => SubBass(midi, holdSec, vel),
        Tone.SawBass => SawBass(midi, holdSec, vel),
        Tone.ReeseBass => Reese(midi, holdSec, vel, rng),
        Tone.SquareLead => Lead(midi, holdSec, vel, square: true),
        Tone.SawLead => Lead(midi, holdSec, vel, square: false),
        Tone.Kalimba => Fm(midi, holdSec, vel, ratio: 3.0, index: 2.2, indexDecay: 0.06, ampDecay: 0.9, release: 0.15, attack: 0.0015),
        Tone.EPiano => EPiano(midi, holdSec, vel),
        Tone.Bell => Fm(midi, holdSec, vel, ratio: 3.5, index: 3.0, indexDecay: 0.4, ampDecay: 1.4, release: 0.6, attack: 0.001),
        Tone.Pluck => Pluck(midi, holdSec, vel, rng),
        Tone.WarmPad => Pad(midi, holdSec, vel, rng, bright: false),
        Tone.BrightPad => Pad(midi, holdSec, vel, rng, bright: true),
        _ => throw new ArgumentOutOfRangeException(nameof(tone)),
    };

    /// <summary>
    /// Sizes the buffer for the hold plus the release tail; the extra sample covers the fraction
    /// lost in the cast.
    /// </summary>
    private static float[] Alloc(double holdSec, double release) => new float[(int)(Dsp.SampleRate * Dsp.AdsrLength(holdSec, release)) + 1];

    private static float[] SubBass(double midi, double hold, float vel)
    {
        var f = Dsp.MidiToHz(midi);
        var v = Alloc(hold, 0.05);
        double p = 0;
        for (var i = 0; i < v.Length; i++)
        {
            var t = i * Dsp.Dt;
            p = Dsp.Wrap(p + f * Dsp.Dt);
            // All three partials come from one phase, so they stay locked together and the wave
            // keeps its shape through the note.
            var x = Math.Sin(TwoPi * p) + 0.25 * Math.Sin(2 * TwoPi * p) + 0.08 * Math.Sin(3 * TwoPi * p);
            v[i] = (float)(x * Dsp.Adsr(t, hold, 0.004, 0.4, 0.75, 0.05) * vel * 0.8);
        }
        return v;
    }

    private static float[] SawBass(double midi, double hold, float vel)
    {
        var f = Dsp.MidiToHz(midi);
        var v = Alloc(hold, 0.04);
        var lp = new Svf(800, 1.1);
        double p = 0, ps = 0;
        for (var i = 0; i < v.Length; i++)
        {
            var t = i * Dsp.Dt;
            // Moves the cutoff every 8 samples (about 0.18 ms), which avoids a tangent per sample.
            // It falls from 1820 Hz to about 809 Hz after 70 ms and settles at 220 Hz. Sample 0
            // already sets it, so the constructor's cutoff is never heard.
            if ((i & 7) == 0) lp.Set(220 + 1600 * Math.Exp(-t / 0.07), 1.1);
            var inc = f * Dsp.Dt;
            p = Dsp.Wrap(p + inc);
            ps = Dsp.Wrap(ps + inc);
            // The sine sub is added after the filter, so the closing sweep does not thin out the
            // fundamental.
            var x = lp.Lp(Dsp.Saw(p, inc)) * 0.7 + Math.Sin(TwoPi * ps) * 0.6;
            v[i] = (float)(Dsp.SoftClip(x, 1.4) * Dsp.Adsr(t, hold, 0.003, 0.25, 0.7, 0.04) * vel * 0.8);
        }
        return v;
    }

    private static float[] Reese(double midi, double hold, float vel, Rng rng)
    {
        var f = Dsp.MidiToHz(midi);
        var v = Alloc(hold, 0.05);
        var lp = new Svf(700, 0.9);
        // Random start phases put each note at a different point of the beat between the saws; the
        // sub starts at zero, so its attack is the same each time.
        double p1 = rng.NextDouble(), p2 = rng.NextDouble(), ps = 0;
        // Nine cents as a ratio, about 1.0052. One saw is multiplied by it and the other divided,
        // so they sit 18 cents apart around the true pitch: at 55 Hz they beat at about 0.57 Hz.
        var d = Math.Pow(2, 9.0 / 1200.0);
        for (var i = 0; i < v.Length; i++)
        {
            var t = i * Dsp.Dt;
            if ((i & 7) == 0) lp.Set(600 + 900 * Math.Exp(-t / 0.12), 0.9);
            p1 = Dsp.Wrap(p1 + f * d * Dsp.Dt);
            p2 = Dsp.Wrap(p2 + f / d * Dsp.Dt);
            ps = Dsp.Wrap(ps + f * Dsp.Dt);
            var x = lp.Lp(Dsp.Saw(p1, f * d * Dsp.Dt) + Dsp.Saw(p2, f / d * Dsp.Dt)) * 0.6 + Math.Sin(TwoPi * ps) * 0.4;
            v[i] = (float)(Dsp.SoftClip(x, 1.5) * Dsp.Adsr(t, hold, 0.004, 0.3, 0.8, 0.05) * vel * 0.8);
        }
        return v;
    }

    private static float[] Lead(double midi, double hold, float vel, bool square)
    {
        var f0 = Dsp.MidiToHz(midi);
        var v = Alloc(hold, 0.08);
        var lp = new Svf(3200, 0.8);
        double p = 0, p2 = 0;
        for (var i = 0; i < v.Length; i++)
        {
            var t = i * Dsp.Dt;
            // Vibrato only once the note has settled, so short notes stay in tune.
            var vib = t > 0.18 ? Math.Sin(TwoPi * 5.5 * t) * 0.12 * Math.Min(1.0, (t - 0.18) / 0.25) : 0.0;
            // vib is in semitones, hence the division by 12. Its peak of 0.12 is 12 cents, reached
            // once the depth has ramped up 0.43 s into the note.
            var f = f0 * Math.Pow(2, vib / 12.0);
            var inc = f * Dsp.Dt;
            p = Dsp.Wrap(p + inc);
            // Runs about 7 cents sharp of the first oscillator and follows the same vibrato, so
            // the pair keeps its detuning.
            p2 = Dsp.Wrap(p2 + inc * 1.004);
            if ((i & 7) == 0) lp.Set(3000 + 3500 * Math.Exp(-t / 0.15), 0.75);
            var x = square ? Dsp.Square(p, inc) * 0.6 + Dsp.Saw(p2, inc) * 0.3 : Dsp.Saw(p, inc) * 0.55 + Dsp.Saw(p2, inc) * 0.45;
            v[i] = (float)(lp.Lp(x) * Dsp.Adsr(t, hold, 0.005, 0.3, 0.8, 0.08) * vel * 0.55);
        }
        return v;
    }

    /// <summary>
    /// Two-operator FM: ratio is the modulator's frequency as a multiple of the note, so 3.0 gives
    /// harmonic partials and 3.5 gives partials off the harmonic series. Times are in seconds, and
    /// attack must be above zero, or the first sample would be 0/0.
    /// </summary>
    private static float[] Fm(double midi, double hold, float vel, double ratio, double index, double indexDecay,
        double ampDecay, double release, double attack)
    {
        var f = Dsp.MidiToHz(midi);
        var v = Alloc(hold, release);
        double pc = 0, pm = 0;
        for (var i = 0; i < v.Length; i++)
        {
            var t = i * Dsp.Dt;
            pc = Dsp.Wrap(pc + f * Dsp.Dt);
            pm = Dsp.Wrap(pm + f * ratio * Dsp.Dt);
            // Brightness decays apart from loudness. For the kalimba the index starts at 2.35 and
            // is about 0.96 after 60 ms; the 0.15 left over keeps the tail from becoming a pure
            // sine.
            var idx = index * Math.Exp(-t / indexDecay) + 0.15;
            var x = Math.Sin(TwoPi * pc + idx * Math.Sin(TwoPi * pm));
            var env = Math.Min(1.0, t / attack) * Math.Exp(-t / ampDecay);
            // Multiplies the running decay rather than replacing it; the factor is 1 at the end of
            // the hold, so the level does not jump there.
            if (t > hold) env *= Math.Exp(-(t - hold) / release);
            v[i] = (float)(x * env * vel * 0.6);
        }
        return v;
    }

    private static float[] EPiano(double midi, double hold, float vel)
    {
        var f = Dsp.MidiToHz(midi);
        var v = Alloc(hold, 0.35);
        double pc = 0, pm = 0, pt = 0;
        for (var i = 0; i < v.Length; i++)
        {
            var t = i * Dsp.Dt;
            pc = Dsp.Wrap(pc + f * Dsp.Dt);
            pm = Dsp.Wrap(pm + f * Dsp.Dt);
            pt = Dsp.Wrap(pt + f * 7.0 * Dsp.Dt);
            // Velocity also drives the modulation, so soft notes are duller as well as quieter:
            // the index starts at 1.8 for vel 1 and at 1.0 for vel 0.5.
            var idx = 1.6 * Math.Exp(-t / 0.25) * vel + 0.2;
            // The second term is a short strike at seven times the pitch, fading with a 20 ms time
            // constant.
            var x = Math.Sin(TwoPi * pc + idx * Math.Sin(TwoPi * pm)) + 0.2 * Math.Sin(TwoPi * pt) * Math.Exp(-t / 0.02);
            var env = Math.Min(1.0, t / 0.002) * Math.Exp(-t / 1.6);
            if (t > hold) env *= Math.Exp(-(t - hold) / 0.35);
            v[i] = (float)(x * env * vel * 0.5);
        }
        return v;
    }

    private static float[] Pluck(double midi, double hold, float vel, Rng rng)
    {
        var f = Dsp.MidiToHz(midi);
        // The hold counts for at most 0.25 s of buffer, as the 0.16 s decay has brought the level
        // to about 21 % by then.
        var v = Alloc(Math.Min(hold, 0.25), 0.06);
        var lp = new Svf(4000, 1.3);
        double p1 = rng.NextDouble(), p2 = rng.NextDouble();
        for (var i = 0; i < v.Length; i++)
        {
            var t = i * Dsp.Dt;
            // Sweeps from 5500 Hz to about 2340 Hz in 50 ms; this fast closing makes most of the
            // pluck.
            if ((i & 7) == 0) lp.Set(500 + 5000 * Math.Exp(-t / 0.05), 1.3);
            p1 = Dsp.Wrap(p1 + f * Dsp.Dt);
            p2 = Dsp.Wrap(p2 + f * 1.006 * Dsp.Dt);
            var x = Dsp.Saw(p1, f * Dsp.Dt) * 0.5 + Dsp.Square(p2, f * 1.006 * Dsp.Dt) * 0.3;
            var env = Math.Min(1.0, t / 0.001) * Math.Exp(-t / 0.16);
            if (t > hold) env *= Math.Exp(-(t - hold) / 0.06);
            v[i] = (float)(lp.Lp(x) * env * vel * 0.6);
        }
        return v;
    }

    private static float[] Pad(double midi, double hold, float vel, Rng rng, bool bright)
    {
        var f = Dsp.MidiToHz(midi);
        const double attack = 0.35, release = 0.7;
        var v = Alloc(hold, release);
        var lp = new Svf(bright ? 4100 : 2200, 0.7);
        // Offsets in cents around the note, symmetrical so that the chord of saws stays centred on
        // its pitch.
        var detune = bright ? new[] { -14.0, -6.0, 0.0, 6.0, 14.0 } : new[] { -7.0, 0.0, 7.0 };
        var ph = new double[detune.Length];
        var inc = new double[detune.Length];
        for (var k = 0; k < detune.Length; k++)
        {
            // Without random phases the saws would start aligned and add up to one sharp peak.
            ph[k] = rng.NextDouble();
            inc[k] = f * Math.Pow(2, detune[k] / 1200.0) * Dsp.Dt;
        }
        // Saws with unrelated phases add in power, so dividing by the square root of their number
        // (0.58 for three, 0.45 for five) keeps both pads at a similar level.
        var norm = 1.0 / Math.Sqrt(detune.Length);
        for (var i = 0; i < v.Length; i++)
        {
            var t = i * Dsp.Dt;
            var x = 0.0;
            for (var k = 0; k < ph.Length; k++)
            {
                ph[k] = Dsp.Wrap(ph[k] + inc[k]);
                x += Dsp.Saw(ph[k], inc[k]);
            }
            // A slow 0.3 Hz sweep moves the cutoff 500 Hz either way: 1200 to 2200 Hz for the warm
            // pad, 3100 to 4100 Hz for the bright one.
            if ((i & 15) == 0) lp.Set((bright ? 3600 : 1700) + 500 * Math.Sin(TwoPi * 0.3 * t), 0.7);
            var env = Math.Min(1.0, t / attack);
            // Smooths the linear ramp so it starts and ends with zero slope: 0.25 becomes about
            // 0.16, 0.5 stays. With a hold under 0.35 s the ramp goes on rising while the release
            // already pulls the level down.
            env = env * env * (3 - 2 * env);
            if (t > hold) env *= Math.Exp(-(t - hold) / release);
            v[i] = (float)(lp.Lp(x * norm) * env * vel * 0.35);
        }
        return v;
    }
}
