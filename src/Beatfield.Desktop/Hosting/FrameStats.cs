namespace Beatfield.Desktop.Hosting;

/// <summary>Frame intervals, the time each frame's work took and the bytes each steady frame allocated,
/// summed up at exit for the log.</summary>
public sealed class FrameStats
{
    /// <summary>Frames from this run time on count as steady play: start-up, the first scene and the
    /// song's first notes are over.</summary>
    public const double SteadyFrom = 10;

    private int steadyFrames;
    private int allocatingFrames;
    private long steadyBytes;

    private readonly List<double> intervals = new(1 << 14);
    private readonly List<double> work = new(1 << 14);
    private double lastStart = double.NaN;

    public int Frames => work.Count;

    // about 70 minutes at 60 frames a second: enough for a summary, bounded for a long session
    private const int MaxFrames = 1 << 18;

    public void Add(double frameStart, double frameEnd)
    {
        if (work.Count >= MaxFrames) return;
        if (!double.IsNaN(lastStart)) intervals.Add(frameStart - lastStart);
        lastStart = frameStart;
        work.Add(frameEnd - frameStart);
    }

    /// <summary>One frame's allocation (the managed bytes the loop's thread allocated in it).</summary>
    public void AddAllocation(double frameStart, long bytes)
    {
        if (frameStart < SteadyFrom) return;
        steadyFrames++;
        steadyBytes += bytes;
        if (bytes > 0) allocatingFrames++;
    }

    public long SteadyBytes => steadyBytes;

    public string AllocationSummary() =>
        $"allocated in steady frames (from {SteadyFrom:0} s): {steadyBytes} bytes in {allocatingFrames} of {steadyFrames} frames";

    public string Summary()
    {
        if (work.Count == 0) return "no frames";
        return $"{work.Count} frames; frame time mean {Mean(work) * 1000:0.00} ms, p99 {Percentile(work, 0.99) * 1000:0.00} ms; " +
               $"interval mean {Mean(intervals) * 1000:0.00} ms, p99 {Percentile(intervals, 0.99) * 1000:0.00} ms";
    }

    private static double Mean(List<double> v) => v.Count == 0 ? 0 : v.Average();

    public static double Percentile(IReadOnlyList<double> values, double q)
    {
        if (values.Count == 0) return 0;
        var sorted = values.OrderBy(x => x).ToArray();
        var i = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }
}
