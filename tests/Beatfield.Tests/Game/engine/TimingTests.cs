using Beatfield.Game.engine;

namespace Beatfield.Tests.Game.engine;

public class TimingTests
{
    private static uSequence Chart(float bpm, params (uint tg, float bpm)[] events)
    {
        var b = new ChartBuilder(bpm);
        foreach (var (tg, v) in events) b.Tempo(tg, v);
        return b.Build();
    }

    [Theory]
    [InlineData(480u, 500u)]
    [InlineData(1440u, 1500u)] // a zero tempo at 960 changes nothing
    public void ConversionThroughTheTableMatchesTheWalk(uint tick, uint ms)
    {
        var seq = Chart(120, (960, 0));
        Assert.Equal(ms, new TempoTable(seq).ConvertTimingToTime(tick));
        Assert.Equal(ChartTiming.ConvertTimingToTime(seq, tick), new TempoTable(seq).ConvertTimingToTime(tick));
    }

    [Theory]
    [InlineData(1440u, 1250u)]
    [InlineData(960u, 1000u)] // an event exactly at the tick is applied, with nothing left after it
    [InlineData(959u, 998u)] // 998.96, truncated
    public void TempoChangesAddTheirSegments(uint tick, uint ms) =>
        Assert.Equal(ms, new TempoTable(Chart(120, (960, 240))).ConvertTimingToTime(tick));

    /// <summary>The table must give exactly the walk's single-precision result, for any tick, any tempo
    /// list, and even for events out of order (where the walk stops at the first one beyond the tick).</summary>
    [Fact]
    public void TableIsBitIdenticalToTheWalkOnRandomCharts()
    {
        var rng = new Random(7);
        for (var c = 0; c < 300; c++)
        {
            var seq = new uSequence();
            seq.defaultinfo.bpm = rng.Next(40, 300) + (float)rng.NextDouble();
            var tg = 0u;
            for (var i = rng.Next(0, 60); i > 0; i--)
            {
                tg = c % 10 == 0 ? (uint)rng.Next(0, 200000) : tg + (uint)rng.Next(0, 5000);
                var type = rng.Next(6) == 0 ? uSequence.EVENT_TYPE.METER : uSequence.EVENT_TYPE.BPM;
                seq.eventinfo.Add(new uSequence.EventInfo { tg = tg, type = (uint)type, bpm = rng.Next(8) == 0 ? 0 : rng.Next(30, 400) + (float)rng.NextDouble() });
            }
            var table = new TempoTable(seq);
            for (var k = 0; k < 300; k++)
            {
                var t = k % 50 == 0 ? uint.MaxValue - (uint)rng.Next(0, 5000) : (uint)rng.Next(0, (int)Math.Min(int.MaxValue, tg + 20000L));
                Assert.Equal(ChartTiming.ConvertTimingToTime(seq, t), table.ConvertTimingToTime(t));
            }
            foreach (var e in seq.eventinfo)
            {
                Assert.Equal(ChartTiming.ConvertTimingToTime(seq, e.tg), table.ConvertTimingToTime(e.tg));
                Assert.Equal(ChartTiming.ConvertTimingToTime(seq, e.tg - 1), table.ConvertTimingToTime(e.tg - 1));
            }
        }
    }

    [Theory]
    [InlineData(1920u, 4u, true, 2f, 960u)]
    [InlineData(1920u, 4u, true, 1f, 0u)]
    [InlineData(100u, 4u, true, 2f, 860u)] // before tick 0: mirrored, later than the note itself
    [InlineData(1000u, 3u, false, 1.5f, 1960u)]
    [InlineData(9600u, 1u, false, 2f, 9840u)]
    [InlineData(480u, 4u, true, 3f, 160u)] // 640 ticks before 480: mirrored to 160
    public void BeatDistancesScaleWithTheSpeedSetting(uint tick, uint beat, bool before, float highSpeed, uint expected) =>
        Assert.Equal(expected, Notes.BeatTiming(tick, beat, before, highSpeed));

    [Fact]
    public void EarlyNotesGetShiftedOrEmptyWindows()
    {
        // at speed 2: a tap at tick 100 would open at 860 but close at 820; at 200 it opens after its
        // miss point at 440; at 600 it opens at 360 with a shortened approach
        Assert.True(Notes.BeatTiming(100, 4, true, 2f) > Notes.BeatTiming(100, 3, false, 2f));
        Assert.Equal(820u, Notes.BeatTiming(100, 3, false, 2f));
        Assert.Equal(760u, Notes.BeatTiming(200, 4, true, 2f));
        Assert.Equal(440u, Notes.BeatTiming(200, 1, false, 2f));
        Assert.Equal(360u, Notes.BeatTiming(600, 4, true, 2f));
    }

    [Fact]
    public void OperationsOfThePlayUseTheChartsTempo()
    {
        using var rig = new NotesRig(Chart(120, (960, 240)));
        rig.User.highSpeed = 2f;
        var n = rig.Notes;
        Assert.Equal(1250u, n.ConvertTimingToTime(1440));
        Assert.Equal(n.ConvertTimingToTime(960), n.getBeatTimingToTime(1920, 4, true));
        Assert.Equal(n.ConvertTimingToTime(1920 - 480), n.getBeatTimingToTimeIgnoreHighSpeed(1920, 1, true));
        Assert.Equal(n.ConvertTimingToTime(1920 + 960), n.getBeatTimingToTimeIgnoreHighSpeed(1920, 2, false));
        Assert.Equal(500u, Notes.ConvertTimingToTimeSimple(480, 120));
        Assert.Equal(250u, Notes.ConvertTimingToTimeSimple(480, 240));
    }
}
