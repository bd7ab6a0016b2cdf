namespace Beatfield.Game.engine;

/// <summary>Tick to play-time conversion under a chart's tempo events, in single precision with the
/// truncations the charts were authored against. This literal walk is the reference; the play
/// uses <see cref="TempoTable"/>, which gives the same results from precomputed segments.</summary>
public static class ChartTiming
{
    public const uint TicksPerBeat = 480;

    /// <summary>Play time in ms of a tick position: each tempo segment is added to the running sum separately.</summary>
    public static uint ConvertTimingToTime(uSequence seq, uint timing)
    {
        var rate = seq.defaultinfo.bpm * 480f / 60f;
        var sum = 0f;
        var start = 0u;
        foreach (var e in seq.eventinfo)
        {
            if (e.type != (uint)uSequence.EVENT_TYPE.BPM) continue;
            if (e.tg > timing) break;
            sum += (float)(e.tg - start) / rate * 1000f;
            start = e.tg;
            if (e.bpm > 0) rate = e.bpm * 480f / 60f;
        }
        return (uint)(sum + (float)(timing - start) / rate * 1000f);
    }

    public static uint ConvertTimingToTimeSimple(uint timing, float bpm) => (uint)(timing / (bpm * 480f / 60f) * 1000f);
}
