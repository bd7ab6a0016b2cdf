namespace Beatfield.Platform;

/// <summary>The only source of time for the engine and the game. The window host gives real time,
/// the headless host and tests a clock they step by hand.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }

    /// <summary>The local date and time (stored in records, e.g. the date of a first finished play).</summary>
    DateTime LocalNow { get; }
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IClock
{
    private readonly DateTime localStart;

    public ManualClock(DateTime? localStart = null)
    {
        this.localStart = localStart ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);
    }

    public double Now { get; private set; }

    public DateTime LocalNow => localStart.AddSeconds(Now);

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "a clock never runs backwards");
        Now += seconds;
    }
}
