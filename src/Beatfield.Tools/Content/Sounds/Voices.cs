namespace Beatfield.Tools.Content.Sounds;

/// <summary>The few voices the menu sounds and loops are made of, each a function of time.</summary>
public static class Voices
{
    public static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>A plucked bell-like tone: a few partials, a click-free attack and an exponential decay.</summary>
    public static Func<double, double> Pluck(double hz, double decay, double bright = 0.4) => t =>
    {
        var env = Math.Min(1, t / 0.003) * Math.Exp(-t / decay);
        return env * (Math.Sin(2 * Math.PI * hz * t) + bright * Math.Sin(4 * Math.PI * hz * t) * Math.Exp(-t / (decay * 0.4))
                      + 0.15 * bright * Math.Sin(6 * Math.PI * hz * t) * Math.Exp(-t / (decay * 0.25)));
    };

    /// <summary>A soft pad: two detuned sines with a slow swell and release over its length.</summary>
    public static Func<double, double> Pad(double hz, double length, double attack = 0.4) => t =>
    {
        var env = Math.Min(1, t / attack) * Math.Min(1, (length - t) / 0.5);
        return Math.Max(0, env) * 0.5 * (Math.Sin(2 * Math.PI * hz * t) + Math.Sin(2 * Math.PI * hz * 1.004 * t) + 0.25 * Math.Sin(4 * Math.PI * hz * t));
    };

    /// <summary>A round bass note.</summary>
    public static Func<double, double> Bass(double hz, double length) => t =>
    {
        var env = Math.Min(1, t / 0.01) * Math.Exp(-t / (length * 0.7)) * Math.Min(1, (length - t) / 0.02);
        return Math.Max(0, env) * (Math.Sin(2 * Math.PI * hz * t) + 0.2 * Math.Sin(4 * Math.PI * hz * t));
    };

    /// <summary>A soft kick: a sine falling from 110 to 45 Hz.</summary>
    public static double Kick(double t)
    {
        var phase = 2 * Math.PI * (45 * t + 65 * 0.03 * (1 - Math.Exp(-t / 0.03)));
        return Math.Min(1, t / 0.002) * Math.Exp(-t / 0.12) * Math.Sin(phase);
    }

    /// <summary>A deterministic noise source (the same sequence on every run).</summary>
    public static Func<double, double> Noise(uint seed, double decay, double highPass = 0.85)
    {
        var state = seed == 0 ? 1u : seed;
        double prev = 0, last = 0;
        return t =>
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var n = (state / (double)uint.MaxValue) * 2 - 1;
            var hp = highPass * (last + n - prev);
            prev = n;
            last = hp;
            return hp * Math.Min(1, t / 0.001) * Math.Exp(-t / decay);
        };
    }

    /// <summary>A tone gliding from one frequency to another.</summary>
    public static Func<double, double> Glide(double fromHz, double toHz, double length, double decay) => t =>
    {
        var k = Math.Log(toHz / fromHz) / length;
        var phase = 2 * Math.PI * fromHz * (Math.Exp(k * Math.Min(t, length)) - 1) / k;
        return Math.Min(1, t / 0.003) * Math.Exp(-t / decay) * Math.Sin(phase);
    };
}
