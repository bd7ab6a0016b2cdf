namespace Beatfield.Desktop.Hosting;

/// <summary>Holds the frame rate to a cap where vertical sync does not (a virtual screen, some drivers):
/// frames start on a fixed grid; a late frame moves the grid instead of rushing to catch up.</summary>
public sealed class FramePacer
{
    private readonly double period;
    private double next = double.NaN;

    public FramePacer(int framesPerSecond)
    {
        period = 1.0 / framesPerSecond;
    }

    /// <summary>How long to wait after a frame that ended at <paramref name="now"/>.</summary>
    public double DelayAfter(double now)
    {
        next = double.IsNaN(next) ? now + period : next + period;
        if (next < now) next = now; // late: start the next frame at once, from a new grid
        return next - now;
    }

    /// <summary>Frames much shorter than the display's refresh period mean vertical sync is not waiting
    /// for the display (a virtual screen, a driver that ignores it): seen from the median of the first frames.</summary>
    public static bool VsyncIneffective(IReadOnlyList<double> intervals, int monitorRefresh)
    {
        if (intervals.Count < ProbeFrames) return false;
        var sorted = intervals.Take(ProbeFrames).Order().ToArray();
        return sorted[sorted.Length / 2] < 0.6 / FallbackRate(monitorRefresh);
    }

    public const int ProbeFrames = 30;

    /// <summary>The cap to hold when vertical sync does nothing: the display's rate when it is a sane one.</summary>
    public static int FallbackRate(int monitorRefresh) => monitorRefresh is >= 30 and <= 500 ? monitorRefresh : 60;

    public static void Wait(double seconds, Func<double> clock)
    {
        if (seconds <= 0) return;
        var until = clock() + seconds;
        // sleep most of it, spin the last stretch: sleeps overshoot by up to a millisecond or so
        var sleep = (int)((seconds - 0.002) * 1000);
        if (sleep > 0) Thread.Sleep(sleep);
        while (clock() < until) Thread.SpinWait(64);
    }
}
