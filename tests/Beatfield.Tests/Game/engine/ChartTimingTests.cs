/*
 * Checks how ChartTiming.ConvertTimingToTime turns a chart tick into whole milliseconds, with 480
 * ticks to a beat and the tempo taken from the chart default and then from its BPM events.
 */
using Beatfield.Game.engine;

namespace Beatfield.Tests.Game.engine;

public class ChartTimingTests
{
    private static uSequence Chart(float bpm, params (uint tg, float bpm)[] events)
    {
        var seq = new uSequence();
        seq.defaultinfo.bpm = bpm;
        foreach (var (tg, b) in events)
            seq.eventinfo.Add(new uSequence.EventInfo { tg = tg, type = (uint)uSequence.EVENT_TYPE.BPM, bpm = b });
        return seq;
    }

    [Theory]
    [InlineData(480u, 500u)]          // one beat at 120
    [InlineData(0u, 0u)]
    [InlineData(1440u, 1500u)]
    public void ConstantTempo(uint tick, uint ms) => Assert.Equal(ms, ChartTiming.ConvertTimingToTime(Chart(120), tick));

    /// <summary>
    /// 960 ticks at 120 take 1000 ms and the remaining 480 at 240 add 250.
    /// </summary>
    [Fact]
    public void TempoChangeAddsSegments() =>
        Assert.Equal(1250u, ChartTiming.ConvertTimingToTime(Chart(120, (960, 240)), 1440));

    [Fact]
    public void EventExactlyAtTickIsApplied() =>
        Assert.Equal(1000u, ChartTiming.ConvertTimingToTime(Chart(120, (960, 240)), 960));

    /// <summary>
    /// The event carries 0, so 120 stays in force.
    /// </summary>
    [Fact]
    public void ZeroTempoEventKeepsTheTempo() =>
        Assert.Equal(1500u, ChartTiming.ConvertTimingToTime(Chart(120, (960, 0)), 1440));
}
