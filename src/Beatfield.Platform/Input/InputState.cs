using System.Numerics;

namespace Beatfield.Platform;

public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>One touch point of this frame with its phase.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

/// <summary>This frame's input as the game reads it: buttons and keys with their press and release
/// frames, and touch points with their phases (a lifted finger is reported Ended once, at its last position).</summary>
public sealed class InputState
{
    private readonly RawInput current = new();
    private readonly RawInput previous = new();
    private readonly List<Touch> touches = new();
    private readonly Dictionary<int, Vector2> lastPositions = new();
    private readonly List<int> scratchIds = new();

    /// <summary>When off, only the first touch point is reported.</summary>
    public bool multiTouchEnabled { get; set; } = true;

    /// <summary>While on, the game sees no buttons, keys or touches (a fade covers the screen); the
    /// device is still read, so nothing pressed under the cover is replayed when it lifts. Closing the
    /// window is never blocked.</summary>
    public bool Blocked { get; set; }

    public Vector2 mousePosition => current.MousePosition;

    /// <summary>Notches the mouse wheel turned this frame (positive: scrolling up).</summary>
    public float mouseScrollDelta => Blocked ? 0f : current.MouseWheel;

    public bool GetMouseButton(int button) => !Blocked && button == 0 && current.MouseLeftDown;

    public bool GetMouseButtonDown(int button) => !Blocked && button == 0 && current.MouseLeftDown && !previous.MouseLeftDown;

    public bool GetMouseButtonUp(int button) => !Blocked && button == 0 && !current.MouseLeftDown && previous.MouseLeftDown;

    public bool GetKey(Key key) => !Blocked && current.Keys[(int)key];

    public bool GetKeyDown(Key key) => !Blocked && current.Keys[(int)key] && !previous.Keys[(int)key];

    public bool GetKeyUp(Key key) => !Blocked && !current.Keys[(int)key] && previous.Keys[(int)key];

    public bool CloseRequested => current.CloseRequested;

    public int touchCount => Blocked ? 0 : touches.Count;

    public Touch GetTouch(int index) => Blocked ? throw new ArgumentOutOfRangeException(nameof(index), "input is blocked: there are no touches") : touches[index];

    public IReadOnlyList<Touch> Touches => Blocked ? Array.Empty<Touch>() : touches;

    internal void BeginFrame(IInputSource source)
    {
        current.CopyTo(previous);
        source.Poll(current);
        touches.Clear();
        // no finger now and none before: nothing below would change
        if (current.Touches.Count == 0 && lastPositions.Count == 0) return;

        foreach (var t in current.Touches)
        {
            if (!multiTouchEnabled && touches.Count > 0) break;
            if (lastPositions.TryGetValue(t.Id, out var last))
            {
                var delta = t.Position - last;
                touches.Add(new Touch(t.Id, t.Position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else touches.Add(new Touch(t.Id, t.Position, Vector2.Zero, TouchPhase.Began));
        }
        scratchIds.Clear();
        foreach (var (id, pos) in lastPositions)
        {
            var still = false;
            foreach (var t in touches)
            {
                if (t.fingerId == id)
                {
                    still = true;
                    break;
                }
            }
            if (!still)
            {
                touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Ended));
                scratchIds.Add(id);
            }
        }
        foreach (var id in scratchIds) lastPositions.Remove(id);
        foreach (var t in touches)
            if (t.phase != TouchPhase.Ended) lastPositions[t.fingerId] = t.position;
    }
}
