namespace Beatfield.Tools.Content.Synth;

/// <summary>SplitMix64: small, fast, and the same sequence on every machine and runtime, so a
/// seed fixes the noise of a drum hit or the choice of a chart rule for good.</summary>
internal sealed class Rng
{
    private ulong state;

    public Rng(ulong seed) => state = seed;

    public static Rng ForText(string text, ulong salt = 0)
    {
        // FNV-1a: string.GetHashCode is randomised per process and would break reruns.
        var h = 14695981039346656037UL ^ salt;
        foreach (var c in text)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return new Rng(h);
    }

    public ulong NextULong()
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1).</summary>
    public float Bipolar() => (float)(NextDouble() * 2.0 - 1.0);

    /// <summary>Uniform integer in [0, n).</summary>
    public int Next(int n) => (int)(NextDouble() * n);
}
