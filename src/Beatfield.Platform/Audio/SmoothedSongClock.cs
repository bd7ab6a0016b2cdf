namespace Beatfield.Platform;

/// <summary>
/// A smooth song position from a device position that moves in steps of one device period (~19 ms):
/// engine time plus an offset, the offset a moving average of (position − engine time) with a time
/// constant of about 0.3 s, snapping when the error passes 50 ms. It never runs backwards, is reset
/// on play, stop and seek, and holds while paused.
/// </summary>
public sealed class SmoothedSongClock
{
    public const double TimeConstant = 0.3;
    public const double SnapThreshold = 0.050;

    private double offset;
    private double lastWall;
    private bool synced;

    /// <summary>The smoothed position in seconds.</summary>
    public double Value { get; private set; }

    /// <summary>Forget the history: the next update takes the raw position as it is.</summary>
    public void Reset(double position = 0)
    {
        synced = false;
        Value = position;
    }

    /// <summary>Feeds one frame's raw reading. While not playing the value holds. At a playback
    /// <paramref name="rate"/> other than 1 the position moves that many seconds per second of wall time.</summary>
    public double Update(double rawPosition, double wallTime, bool playing, double rate = 1)
    {
        if (!playing)
        {
            synced = false; // resume re-syncs from the held position
            return Value;
        }
        var measured = rawPosition - rate * wallTime;
        if (!synced)
        {
            offset = measured;
            synced = true;
            lastWall = wallTime;
            Value = Math.Max(Value, rawPosition);
            return Value;
        }
        var dt = Math.Max(0, wallTime - lastWall);
        lastWall = wallTime;
        var error = measured - offset;
        if (Math.Abs(error) > SnapThreshold) offset = measured;
        else offset += error * (1 - Math.Exp(-dt / TimeConstant));
        var candidate = rate * wallTime + offset;
        if (candidate > Value) Value = candidate;
        return Value;
    }
}
