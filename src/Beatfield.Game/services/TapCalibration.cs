namespace Beatfield.Game.services;

/// <summary>What a round of tapping along says.</summary>
public enum CalibrationVerdict
{
    /// <summary>The taps agree: their median is proposed.</summary>
    Proposed,
    /// <summary>Fewer taps than a round needs.</summary>
    TooFewTaps,
    /// <summary>Too many taps far from the others: fewer than the minimum were left.</summary>
    TooScattered,
    /// <summary>The taps left spread too widely to trust their median.</summary>
    TooUneven,
}

/// <summary>The verdict on a round: the errors kept and dropped, their median and spread, in ms
/// (positive: the taps came after the beat).</summary>
public sealed record CalibrationResult(
    CalibrationVerdict Verdict,
    IReadOnlyList<float> Kept,
    IReadOnlyList<float> Dropped,
    float MedianMs,
    float StdDevMs)
{
    public bool Accepted => Verdict == CalibrationVerdict.Proposed;

    /// <summary>The correction proposed: the median of the taps kept (0 unless accepted).</summary>
    public float ProposalMs => Accepted ? MedianMs : 0f;
}

/// <summary>The arithmetic of the tap-along screen, kept apart from it: each tap's error to the nearest
/// beat, the outliers dropped around the median, and whether what is left can be trusted.</summary>
public static class TapCalibration
{
    public const int MinTaps = 16;
    public const float OutlierMs = 80f;
    public const int MinKept = 12;
    public const float MaxStdDevMs = 40f;

    /// <summary>The signed distance in ms from a tap to the nearest beat of a steady track (beats at
    /// <paramref name="firstBeatMs"/> + k × <paramref name="periodMs"/>, k ≥ 0); null for a tap more than
    /// half a period before the first beat.</summary>
    public static float? ErrorToNearestBeat(double tapMs, double firstBeatMs, double periodMs)
    {
        if (!(periodMs > 0)) throw new ArgumentOutOfRangeException(nameof(periodMs), "a beat needs a positive period");
        var k = Math.Round((tapMs - firstBeatMs) / periodMs, MidpointRounding.AwayFromZero);
        if (k < 0) return null;
        return (float)(tapMs - (firstBeatMs + k * periodMs));
    }

    /// <summary>Judges a round of tap errors (ms, positive late).</summary>
    public static CalibrationResult Judge(IReadOnlyList<float> errors)
    {
        var all = errors.Where(float.IsFinite).ToArray();
        if (all.Length < MinTaps)
            return new CalibrationResult(CalibrationVerdict.TooFewTaps, all, Array.Empty<float>(), all.Length == 0 ? 0f : Median(all), StdDev(all));
        var median = Median(all);
        var kept = all.Where(e => Math.Abs(e - median) <= OutlierMs).ToArray();
        var dropped = all.Where(e => Math.Abs(e - median) > OutlierMs).ToArray();
        var keptMedian = kept.Length == 0 ? median : Median(kept);
        var sd = StdDev(kept);
        var verdict = kept.Length < MinKept ? CalibrationVerdict.TooScattered
            : sd > MaxStdDevMs ? CalibrationVerdict.TooUneven
            : CalibrationVerdict.Proposed;
        return new CalibrationResult(verdict, kept, dropped, keptMedian, sd);
    }

    /// <summary>The middle value (the mean of the two middle ones for an even count).</summary>
    public static float Median(IReadOnlyList<float> values)
    {
        if (values.Count == 0) throw new ArgumentException("no values", nameof(values));
        var sorted = values.ToArray();
        Array.Sort(sorted);
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (float)((sorted[mid - 1] + (double)sorted[mid]) / 2);
    }

    /// <summary>The population standard deviation; 0 for fewer than two values.</summary>
    public static float StdDev(IReadOnlyList<float> values)
    {
        if (values.Count < 2) return 0f;
        double mean = 0;
        foreach (var v in values) mean += v;
        mean /= values.Count;
        double sum = 0;
        foreach (var v in values) sum += (v - mean) * (v - mean);
        return (float)Math.Sqrt(sum / values.Count);
    }
}
