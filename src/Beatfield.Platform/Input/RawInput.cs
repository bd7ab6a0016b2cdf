using System.Numerics;

namespace Beatfield.Platform;

public enum Key
{
    None,
    Escape,
    Space,
    Enter,
    Backspace,
    Tab,
    Up,
    Down,
    Left,
    Right,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

/// <summary>A touch point as the device reports it: a finger id and a position in screen units.</summary>
public readonly record struct RawTouch(int Id, Vector2 Position);

/// <summary>The raw input state of one frame. Screen positions are in the canvas reference space
/// (see <see cref="Screen"/>): x to the right, y downwards, origin top-left.</summary>
public sealed class RawInput
{
    public Vector2 MousePosition;
    public bool MouseLeftDown;
    /// <summary>Notches the mouse wheel turned this frame (positive: away from the player, scrolling up).</summary>
    public float MouseWheel;
    public readonly bool[] Keys = new bool[(int)Key.Count];
    public readonly List<RawTouch> Touches = new();
    public bool CloseRequested;

    public void CopyTo(RawInput other)
    {
        other.MousePosition = MousePosition;
        other.MouseLeftDown = MouseLeftDown;
        other.MouseWheel = MouseWheel;
        Keys.AsSpan().CopyTo(other.Keys);
        other.Touches.Clear();
        // most frames have no touch at all: the range call costs more than the copy
        if (Touches.Count > 0) other.Touches.AddRange(Touches);
        other.CloseRequested = CloseRequested;
    }

    public void Clear()
    {
        MouseLeftDown = false;
        MouseWheel = 0;
        Keys.AsSpan().Clear();
        Touches.Clear();
        CloseRequested = false;
    }
}

/// <summary>Reports the raw input state once per frame.</summary>
public interface IInputSource
{
    void Poll(RawInput into);
}

/// <summary>An input source that reports nothing.</summary>
public sealed class NoInput : IInputSource
{
    public void Poll(RawInput into) => into.Clear();
}
