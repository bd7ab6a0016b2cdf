namespace Beatfield.Platform;

/// <summary>Frame time as the components see it: fixed for the whole frame.</summary>
public sealed class EngineTime
{
    /// <summary>Seconds since the engine started (the clock's reading at the start of this frame).</summary>
    public double time { get; internal set; }

    /// <summary>Duration of the last frame in seconds.</summary>
    public float deltaTime { get; internal set; }

    /// <summary>Frames stepped so far (1 in the first frame).</summary>
    public long frameCount { get; internal set; }
}
