using System.Diagnostics;
using Beatfield.Platform;

namespace Beatfield.Desktop.Hosting;

/// <summary>Real time for the window: a monotonic stopwatch from the moment the host started.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly long start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(start).TotalSeconds;

    /// <summary>The system's monotonic clock at time 0, in seconds (the same clock other processes read
    /// through their stopwatch): lets a recording made outside be lined up with the frames.</summary>
    public double Origin => start / (double)Stopwatch.Frequency;

    public DateTime LocalNow => DateTime.Now;
}
