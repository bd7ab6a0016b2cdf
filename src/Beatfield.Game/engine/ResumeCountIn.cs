namespace Beatfield.Game.engine;

/// <summary>The count-in of a resumed play: the play time runs from a bar before the paused moment up to
/// it while the song waits, so the notes come back moving and in time, and then the song restarts where
/// it stopped.</summary>
public sealed class ResumeCountIn
{
    private double startedAt;

    public bool Active { get; private set; }

    /// <summary>Length of this count-in, in seconds.</summary>
    public float Seconds { get; private set; }

    /// <summary>One beat at the moment of the pause, in seconds (what the count counts).</summary>
    public float Beat { get; private set; }

    public void Begin(double now, float seconds, float beat)
    {
        startedAt = now;
        Seconds = seconds;
        Beat = beat > 0 ? beat : seconds;
        Active = true;
    }

    /// <summary>Seconds left before the song restarts (0 when not counting in).</summary>
    public float Left(double now) => Active ? Math.Max(0f, (float)(Seconds - (now - startedAt))) : 0f;

    /// <summary>The number the count shows: beats left, rounded up (0 when not counting in).</summary>
    public int BeatsLeft(double now)
    {
        var left = Left(now);
        return left <= 0 ? 0 : Math.Max(1, (int)MathF.Ceiling(left / Beat - 1e-4f));
    }

    public void End() => Active = false;
}
