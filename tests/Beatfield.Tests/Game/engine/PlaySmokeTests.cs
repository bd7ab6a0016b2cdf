/*
 * Plays a chart mixing single taps, flicks, two kinds of group and a simultaneous pair on
 * autoplay, once for each of two gauges. The outcome must be a finished play with the full score,
 * where the perfects equal the number of notes in the built chart.
 */
using Beatfield.Game.engine;
using Beatfield.Game.frontend;
using Beatfield.Game.services;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Game.engine;

public class PlaySmokeTests : IDisposable
{
    private readonly TestContent content = new();

    public void Dispose() => content.Dispose();

    [Theory]
    [InlineData(GameSystem.Gauge.GAUGE_STANDARD)]
    [InlineData(GameSystem.Gauge.GAUGE_REVERSE)]
    public void AutoPlayOfEveryKindIsAFullComboAtFullScore(GameSystem.Gauge gauge)
    {
        var chart = new ChartBuilder(120)
            .Tap(1920).Tap(2400, 2, 2).Flick(2880, 90).Flick(3360, 270, 6, 4, longFlick: true)
            .Group(false, (3840, 1, 1), (4320, 2, 1), (4800, 3, 1))
            .Group(true, (5280, 5, 5), (5520, 6, 5), (5760, 7, 4))
            .Tap(6240, 1, 5).Tap(6240, 7, 1)
            .Build();
        // The last taps, at tick 6240, are 13 beats in, or 6.5 s at 120 bpm, so they fall well
        // within the 9 s song.
        content.Song("t", 9).Chart("t", 0, chart);
        using var play = HeadlessPlay.Start(new PlayRequest { Song = "t", Gauge = gauge, AutoPlay = true, ContentDirectory = content.ContentDirectory, DataDirectory = content.DataDirectory });
        var o = play.RunToEnd();
        Assert.Null(o.Failure);
        Assert.True(o.Finished);
        Assert.Equal(100000, o.Score);
        Assert.True(o.FullCombo);
        Assert.Equal("S", o.Rank);
        Assert.Equal(chart.noteinfo.Count, o.Perfect);
    }
}
