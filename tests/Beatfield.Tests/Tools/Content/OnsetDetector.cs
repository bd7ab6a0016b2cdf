namespace Beatfield.Tests.Tools.Content;

/// <summary>
/// Finds note onsets in audio as sharp rises of high-frequency energy: the signal is differenced
/// (which favours attacks over sustained bass), its energy summed over 32-sample frames, and an
/// onset is a frame where the energy of the next 6 ms exceeds that of the previous 6 ms by far,
/// the strongest such frame within 8 ms.
/// </summary>
public static class OnsetDetector
{
    private const int Hop = 32;
    private const int Window = 8;

    public static List<double> OnsetTimesMs(float[] left, float[] right, int sampleRate, double minRatio = 2.0)
    {
        var frames = left.Length / Hop;
        var e = new double[frames];
        double prev = 0;
        for (var f = 0; f < frames; f++)
        {
            double sum = 0;
            for (var i = f * Hop; i < (f + 1) * Hop; i++)
            {
                var m = 0.5 * (left[i] + right[i]);
                var d = m - prev;
                prev = m;
                sum += d * d;
            }
            e[f] = sum;
        }
        var prefix = new double[frames + 1];
        for (var f = 0; f < frames; f++) prefix[f + 1] = prefix[f] + e[f];
        var ratio = new double[frames];
        for (var f = Window; f + Window <= frames; f++)
        {
            var before = prefix[f] - prefix[f - Window];
            var after = prefix[f + Window] - prefix[f];
            ratio[f] = (after + 1e-9) / (before + 1e-9);
        }
        var onsets = new List<double>();
        const int neighbourhood = 11;
        for (var f = Window; f + Window <= frames; f++)
        {
            if (ratio[f] < minRatio) continue;
            var isMax = true;
            for (var g = Math.Max(0, f - neighbourhood); g <= Math.Min(frames - 1, f + neighbourhood) && isMax; g++)
                if (ratio[g] > ratio[f] || (ratio[g] == ratio[f] && g < f)) isMax = false;
            if (isMax) onsets.Add(f * Hop * 1000.0 / sampleRate);
        }
        return onsets;
    }

    /// <summary>Distance from t to the nearest onset (sorted list).</summary>
    public static double Nearest(List<double> onsets, double t)
    {
        var i = onsets.BinarySearch(t);
        if (i >= 0) return 0;
        i = ~i;
        var best = double.MaxValue;
        if (i < onsets.Count) best = onsets[i] - t;
        if (i > 0) best = Math.Min(best, t - onsets[i - 1]);
        return best;
    }
}
