/*
 * Checks how a round of taps becomes a timing proposal. Rounds builds lists of tap errors in
 * milliseconds, and Judge must drop the outliers, then either propose the median of the rest or
 * say why it cannot. The two helpers it builds on, the distance to the nearest beat and the
 * median, are tested on their own with worked numbers.
 */
using Beatfield.Game.services;

namespace Beatfield.Tests.Game.services;

public class TapCalibrationTests
{
    // a steady jitter of -6..+6 ms that repeats: scripted fingers are exact, people are not
    private const float JitterMs = 6f;
    /// <summary>
    /// 7 and 13 share no factor, so 13 taps in a row give 0 to 12 once each, shifted to -6 to 6.
    /// The first three are -6, 1 and -5.
    /// </summary>
    private static float Jitter(int i) => (i * 7 % 13) - JitterMs;

    /// <summary>
    /// A replaced tap gets its error as given, with neither bias nor jitter added.
    /// </summary>
    private static float[] Taps(int count, float bias, params (int at, float error)[] replaced)
    {
        var taps = Enumerable.Range(0, count).Select(i => bias + Jitter(i)).ToArray();
        foreach (var (at, error) in replaced) taps[at] = error;
        return taps;
    }

    private static IEnumerable<float> Steady(int count, float error) => Enumerable.Repeat(error, count);

    /// <summary>
    /// Puts the outliers on even positions 0, 2, 4 and so on, so 20 taps have room for at most 10.
    /// </summary>
    private static (int, float)[] Outliers(int count, float error) => Enumerable.Range(0, count).Select(i => (i * 2, error)).ToArray();

    /// <summary>
    /// The cases sit on both sides of the limits: 16 taps are enough and 15 are not; of 20, keeping
    /// 12 passes and keeping 11 does not; 80 ms from the median is kept and 80.5 is dropped.
    /// Outliers stay below half of the taps, so the median of all taps still lies among the steady
    /// ones. A null proposal means that none is expected.
    /// </summary>
    public static TheoryData<string, float[], CalibrationVerdict, int, float?> Rounds() => new()
    {
        { "20 taps 30 ms late", Taps(20, 30), CalibrationVerdict.Proposed, 20, 30f },
        { "20 taps 45 ms early", Taps(20, -45), CalibrationVerdict.Proposed, 20, -45f },
        { "exactly 16 taps", Taps(16, 12), CalibrationVerdict.Proposed, 16, 12f },
        { "15 taps are too few", Taps(15, 12), CalibrationVerdict.TooFewTaps, 15, null },
        { "no taps at all", Array.Empty<float>(), CalibrationVerdict.TooFewTaps, 0, null },
        // the outliers do not pull the proposal: it is the median of what is left
        { "4 taps 200 ms off are dropped", Taps(20, 20, Outliers(4, 220)), CalibrationVerdict.Proposed, 16, 20f },
        { "8 of 20 dropped leaves 12", Taps(20, 20, Outliers(8, -190)), CalibrationVerdict.Proposed, 12, 20f },
        { "9 of 20 dropped leaves 11", Taps(20, 20, Outliers(9, -190)), CalibrationVerdict.TooScattered, 11, null },
        { "a tap 80 ms from the median is kept", Steady(19, 0f).Append(80f).ToArray(), CalibrationVerdict.Proposed, 20, 0f },
        { "a tap 80.5 ms from the median is dropped", Steady(19, 0f).Append(-80.5f).ToArray(), CalibrationVerdict.Proposed, 19, 0f },
        { "a spread of 40 ms is trusted", Enumerable.Range(0, 20).Select(i => i % 2 == 0 ? -40f : 40f).ToArray(), CalibrationVerdict.Proposed, 20, 0f },
        { "a spread of 50 ms asks again", Enumerable.Range(0, 20).Select(i => i % 2 == 0 ? -50f : 50f).ToArray(), CalibrationVerdict.TooUneven, 20, null },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public void RoundIsJudgedByItsOutliersAndSpread(string round, float[] errors, CalibrationVerdict verdict, int kept, float? proposal)
    {
        var result = TapCalibration.Judge(errors);
        // Uses True with a message, so a failure names the round and shows the figures behind the
        // verdict.
        Assert.True(verdict == result.Verdict, $"{round}: {result.Verdict}, kept {result.Kept.Count}, median {result.MedianMs}, sd {result.StdDevMs}");
        Assert.Equal(kept, result.Kept.Count);
        // Dropped and kept taps together must account for the whole round.
        Assert.Equal(errors.Length, result.Kept.Count + result.Dropped.Count);
        // within the jitter of the taps kept
        if (proposal is { } p) Assert.Equal(p, result.ProposalMs, JitterMs);
        if (!result.Accepted) Assert.Equal(0f, result.ProposalMs);
        // The distance is taken from the median of all taps, not of those kept, and must be
        // strictly greater than the limit.
        Assert.All(result.Dropped, e => Assert.True(Math.Abs(e - TapCalibration.Median(errors)) > TapCalibration.OutlierMs));
    }

    /// <summary>
    /// Beats fall at 1000, 1500, 2000 and so on. A tap at 1740 is 240 after 1500, while one at 1760
    /// is 240 before 2000. Late is positive and early is negative.
    /// </summary>
    [Theory]
    [InlineData(1510, 10f)]
    [InlineData(1990, -10f)]
    [InlineData(1740, 240f)] // nearer the beat before
    [InlineData(1760, -240f)]
    [InlineData(760, -240f)] // just before the first beat: still the first beat's
    [InlineData(1000, 0f)]
    public void TapIsMeasuredFromTheNearestBeat(double tapMs, float error) =>
        Assert.Equal(error, TapCalibration.ErrorToNearestBeat(tapMs, 1000, 500)!.Value, 3);

    /// <summary>
    /// 740 is 260 ms before the first beat, more than half the 500 ms interval, so it belongs to no
    /// beat and gives null.
    /// </summary>
    [Fact]
    public void TapLongBeforeTheFirstBeatIsNotCounted() => Assert.Null(TapCalibration.ErrorToNearestBeat(740, 1000, 500));

    /// <summary>
    /// Values come unsorted. With an even count the two middle ones are averaged: 0, 10, 20, 30
    /// gives 15.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3f }, 3f)]
    [InlineData(new[] { 5f, 1f }, 3f)]
    [InlineData(new[] { 9f, -2f, 4f }, 4f)]
    [InlineData(new[] { 10f, 0f, 30f, 20f }, 15f)]
    public void MedianIsTheMiddleValue(float[] values, float median) => Assert.Equal(median, TapCalibration.Median(values));
}
