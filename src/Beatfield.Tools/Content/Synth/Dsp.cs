namespace Beatfield.Tools.Content.Synth;

/// <summary>Oscillator and level helpers shared by the instruments.</summary>
internal static class Dsp
{
    public const int SampleRate = 44100;
    public const double Dt = 1.0 / SampleRate;

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    public static float DbToGain(double db) => (float)Math.Pow(10.0, db / 20.0);

    public static double GainToDb(double gain) => 20.0 * Math.Log10(Math.Max(gain, 1e-12));

    /// <summary>Band-limited step correction; keeps saws and squares free of aliasing whistles.</summary>
    public static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0.0;
    }

    /// <summary>Saw from a phase in [0, 1) and its increment per sample.</summary>
    public static double Saw(double phase, double inc) => 2.0 * phase - 1.0 - PolyBlep(phase, inc);

    public static double Square(double phase, double inc)
    {
        var p2 = phase + 0.5;
        if (p2 >= 1.0) p2 -= 1.0;
        return Saw(phase, inc) - Saw(p2, inc);
    }

    public static double Triangle(double phase) => phase < 0.5 ? 4.0 * phase - 1.0 : 3.0 - 4.0 * phase;

    public static double Wrap(double phase) => phase - Math.Floor(phase);

    /// <summary>Gentle saturation with unit slope at zero.</summary>
    public static double SoftClip(double x, double drive) => Math.Tanh(x * drive) / Math.Tanh(drive);

    /// <summary>Attack-decay-sustain-release level at time t (s) of a note held for hold seconds.
    /// Curves are exponential after a linear attack; the release starts from the level reached.</summary>
    public static double Adsr(double t, double hold, double a, double d, double s, double r)
    {
        if (t < 0) return 0;
        if (t < hold) return Held(t, a, d, s);
        var from = Held(hold, a, d, s);
        return from * Math.Exp(-(t - hold) / r);
    }

    private static double Held(double t, double a, double d, double s)
    {
        if (t < a) return t / a;
        return s + (1.0 - s) * Math.Exp(-(t - a) / d);
    }

    /// <summary>Seconds until an ADSR note has faded below -80 dB.</summary>
    public static double AdsrLength(double hold, double r) => hold + r * 9.3;

    /// <summary>Equal-power pan: -1 left, 0 centre, +1 right.</summary>
    public static (float l, float r) Pan(double pan)
    {
        var a = (pan + 1.0) * Math.PI / 4.0;
        return ((float)(Math.Cos(a) * Math.Sqrt(2.0)), (float)(Math.Sin(a) * Math.Sqrt(2.0)));
    }
}
