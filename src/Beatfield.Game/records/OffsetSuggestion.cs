using Beatfield.Game.engine;

namespace Beatfield.Game.records;

/// <summary>After a play whose touch-judged hits lean steadily one way, the result screen suggests moving
/// the audio correction by their median. Steady means enough hits, a small spread and a clear lean; auto
/// play, presence-judged points (always 0) and assisted hits (copies of another's error) do not count.</summary>
public readonly record struct OffsetSuggestion(int Hits, float MedianMs, float StdDevMs)
{
    public const int MinHits = 50;
    public const float MaxStdDevMs = 35f;
    public const float MinLeanMs = 8f;

    /// <summary>What to move the correction by (whole ms; late hits give a positive amount).</summary>
    public float DeltaMs => MathF.Round(MedianMs, MidpointRounding.AwayFromZero);

    public static OffsetSuggestion? From(HitErrorLog log)
    {
        if (log.AutoPlay) return null;
        return From(log.Stats(touchOnly: true));
    }

    public static OffsetSuggestion? From(TimingStats stats)
    {
        if (stats.Count < MinHits || stats.StdDev > MaxStdDevMs || Math.Abs(stats.Median) < MinLeanMs) return null;
        return new OffsetSuggestion(stats.Count, stats.Median, stats.StdDev);
    }
}
