namespace Beatfield.Game.engine;

/// <summary>Phase of a tracked touch.</summary>
public enum TouchInfo
{
    None = -1,
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}
