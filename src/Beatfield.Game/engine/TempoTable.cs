namespace Beatfield.Game.engine;

/// <summary>The tick → play-time conversion of one chart, precomputed. For every prefix of the chart's
/// tempo events it keeps the running sum, start tick and tick rate exactly as the walk over the events
/// accumulates them, so a conversion is a binary search plus the walk's last step and gives results
/// bit-identical to <see cref="ChartTiming.ConvertTimingToTime"/>.</summary>
public sealed class TempoTable
{
    // State after the first k tempo events (k = 0 … count): the walk stops at the first event whose tick
    // is beyond the target, so it has processed k events exactly when the running maximum of the first
    // k ticks is at most the target and the next one's is not. That running maximum never decreases,
    // which keeps the search valid even for a chart whose events are out of order.
    private readonly uint[] reach;
    private readonly float[] sum;
    private readonly uint[] start;
    private readonly float[] rate;

    public TempoTable(uSequence seq)
    {
        var n = 0;
        foreach (var e in seq.eventinfo)
            if (e.type == (uint)uSequence.EVENT_TYPE.BPM) n++;
        reach = new uint[n];
        sum = new float[n + 1];
        start = new uint[n + 1];
        rate = new float[n + 1];

        var r = seq.defaultinfo.bpm * 480f / 60f;
        var s = 0f;
        var st = 0u;
        var max = 0u;
        sum[0] = s;
        start[0] = st;
        rate[0] = r;
        var k = 0;
        foreach (var e in seq.eventinfo)
        {
            if (e.type != (uint)uSequence.EVENT_TYPE.BPM) continue;
            max = k == 0 ? e.tg : Math.Max(max, e.tg);
            reach[k] = max;
            s += (float)unchecked(e.tg - st) / r * 1000f;
            st = e.tg;
            if (e.bpm > 0) r = e.bpm * 480f / 60f;
            k++;
            sum[k] = s;
            start[k] = st;
            rate[k] = r;
        }
    }

    public int SegmentCount => reach.Length;

    public uint ConvertTimingToTime(uint timing)
    {
        // k = number of leading events whose running maximum is <= timing
        int lo = 0, hi = reach.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (reach[mid] <= timing) lo = mid + 1;
            else hi = mid;
        }
        return (uint)(sum[lo] + (float)unchecked(timing - start[lo]) / rate[lo] * 1000f);
    }
}
