using System.Numerics;

namespace Beatfield.Platform;

/// <summary>The pointer as a control's press, drag and release handlers see it. One object per engine,
/// filled afresh for every event: read it in the handler, do not keep it.</summary>
public sealed class PointerEventData
{
    /// <summary>Where the pointer is, reference pixels.</summary>
    public Vector2 position { get; internal set; }

    /// <summary>Where it was pressed.</summary>
    public Vector2 pressPosition { get; internal set; }

    /// <summary>How far it moved since the last frame.</summary>
    public Vector2 delta { get; internal set; }

    /// <summary>Engine time of the press, seconds.</summary>
    public double pressTime { get; internal set; }

    /// <summary>The finger that presses (the mouse is <see cref="Engine.MousePointerId"/>).</summary>
    public int pointerId { get; internal set; }

    public bool dragging { get; internal set; }
}
