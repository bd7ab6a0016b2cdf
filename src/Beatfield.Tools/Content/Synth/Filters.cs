/*
 * Recursive filters that carry state from sample to sample, so a signal needs its own instance and
 * must be fed in order.
 */
namespace Beatfield.Tools.Content.Synth;

/// <summary>Trapezoidal state-variable filter: stable under fast cutoff sweeps, which the
/// plucks and the bass rely on.</summary>
internal sealed class Svf
{
    private double ic1, ic2, a1, a2, a3, k;

    public Svf(double cutoffHz, double q) => Set(cutoffHz, q);

    /// <summary>
    /// Replaces only the coefficients and keeps the integrator state, so the cutoff can move
    /// mid-note without a restart. q must not be zero.
    /// </summary>
    public void Set(double cutoffHz, double q)
    {
        // Keeps the tangent below finite and positive, well short of its pole at half the sample
        // rate.
        var fc = Math.Clamp(cutoffHz, 10.0, Dsp.SampleRate * 0.45);
        var g = Math.Tan(Math.PI * fc / Dsp.SampleRate);
        k = 1.0 / q;
        a1 = 1.0 / (1.0 + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public double Low { get; private set; }
    public double Band { get; private set; }
    public double High { get; private set; }

    public void Process(double v0)
    {
        var v3 = v0 - ic2;
        var v1 = a1 * ic1 + a2 * v3;
        var v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2.0 * v1 - ic1;
        ic2 = 2.0 * v2 - ic2;
        Low = v2;
        Band = v1;
        High = v0 - k * v1 - v2;
    }

    /// <summary>
    /// Lp, Bp and Hp each advance the filter, so call one per sample; for several outputs call
    /// Process once and read the properties.
    /// </summary>
    public double Lp(double x) { Process(x); return Low; }
    public double Bp(double x) { Process(x); return Band; }
    public double Hp(double x) { Process(x); return High; }
}

/// <summary>One-pole low/high pass for tone shaping and DC removal.</summary>
internal sealed class OnePole
{
    private readonly double a;
    private double z;

    public OnePole(double cutoffHz) => a = Math.Exp(-2.0 * Math.PI * cutoffHz / Dsp.SampleRate);

    public double Lp(double x) => z = x + a * (z - x);

    /// <summary>
    /// Subtracts the low-pass, which also steps the shared z.
    /// </summary>
    public double Hp(double x) => x - Lp(x);
}
