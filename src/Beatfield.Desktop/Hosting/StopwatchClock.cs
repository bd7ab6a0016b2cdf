using System.Diagnostics;
using Beatfield.Platform;

namespace Beatfield.Desktop.Hosting;

/// <summary>Real time for the window: a monotonic stopwatch from the moment the host started.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public double Now => watch.Elapsed.TotalSeconds;

    public DateTime LocalNow => DateTime.Now;
}
