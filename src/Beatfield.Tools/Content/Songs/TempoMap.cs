namespace Beatfield.Tools.Content.Songs;

/// <summary>Tempo changes in ticks (480 per beat) and the conversion of ticks to seconds the audio
/// is rendered with. The charts convert with their own single-precision walk; the two agree to
/// well under a millisecond.</summary>
internal sealed class TempoMap
{
    public const int TicksPerBeat = 480;
    public const int TicksPerBar = 1920;

    private readonly (int tick, double bpm)[] points;

    public TempoMap(IEnumerable<TempoMark> marks)
    {
        points = marks.Select(m => (m.Bar * TicksPerBar + m.Beat * TicksPerBeat, m.Bpm)).ToArray();
        if (points.Length == 0 || points[0].tick != 0) throw new ArgumentException("the tempo map must start at bar 0");
        for (var i = 1; i < points.Length; i++)
            if (points[i].tick <= points[i - 1].tick) throw new ArgumentException("tempo marks must ascend");
        if (points.Any(p => p.bpm <= 0)) throw new ArgumentException("tempo must be positive");
    }

    public double StartBpm => points[0].bpm;

    /// <summary>Tempo changes after tick 0, in order.</summary>
    public IReadOnlyList<(int tick, double bpm)> Changes => points.Skip(1).ToArray();

    public double BpmAt(double tick)
    {
        var b = points[0].bpm;
        foreach (var (t, bpm) in points)
        {
            if (t > tick) break;
            b = bpm;
        }
        return b;
    }

    public double Seconds(double tick)
    {
        var sum = 0.0;
        for (var i = 0; i < points.Length; i++)
        {
            var end = i + 1 < points.Length ? points[i + 1].tick : double.MaxValue;
            var secPerTick = 60.0 / (points[i].bpm * TicksPerBeat);
            if (tick <= end) return sum + (tick - points[i].tick) * secPerTick;
            sum += (end - points[i].tick) * secPerTick;
        }
        return sum;
    }

    public int Sample(double tick) => (int)Math.Round(Seconds(tick) * Synth.Dsp.SampleRate);
}
