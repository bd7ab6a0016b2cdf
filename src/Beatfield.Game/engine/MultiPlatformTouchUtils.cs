using System.Numerics;
using Beatfield.Platform;

namespace Beatfield.Game.engine;

/// <summary>The fingers of this frame as the touch tracker reads them. The left mouse button is finger 1
/// (Began, then Moved while held, then Ended; never Stationary); the keys Z and X each hold a finger of
/// their own at the cursor (2 and 3); touch points are fingers with their own ids and phases.</summary>
public static class MultiPlatformTouchUtils
{
    public const int MouseFinger = 1;
    public const int KeyFingerZ = 2;
    public const int KeyFingerX = 3;

    /// <summary>The last position read (this engine's own: games on other threads have theirs).</summary>
    public static Vector3 TouchPosition
    {
        get => State.TouchPosition;
        set => State.TouchPosition = value;
    }

    public static Vector3 PreviousPosition
    {
        get => State.PreviousPosition;
        set => State.PreviousPosition = value;
    }

    internal struct Finger
    {
        public TouchInfo Phase;
        public int Id;
        public Vector2 Screen;
        public Vector2 Delta;
        public bool Pointer;
    }

    /// <summary>One engine's fingers of this frame, worked out once per frame, and its two kept positions.</summary>
    internal sealed class Frame
    {
        public Vector3 TouchPosition;
        public Vector3 PreviousPosition;
        public long Number = -1;
        public int Count;
        public Finger[] Fingers = new Finger[16];
        public Vector2 LastMouse;
        public bool SeenMouse;
        public PlayTape? Tape; // the engine's, made once
    }

    private static Frame State => Engine.Current.StateOf<Frame>();

    private static Frame Current()
    {
        var engine = Engine.Current;
        return Current(engine, engine.StateOf<Frame>());
    }

    /// <summary>The engine's finger state (a touch tracker keeps it: it is made once per engine).</summary>
    internal static Frame StateOf(Engine engine) => engine.StateOf<Frame>();

    /// <summary>This frame's fingers of the engine whose state <paramref name="f"/> is.</summary>
    internal static Frame Current(Engine engine, Frame f)
    {
        var input = engine.Input;
        if (f.Number == engine.Time.frameCount) return f;
        f.Number = engine.Time.frameCount;
        f.Count = 0;

        var mouse = input.mousePosition;
        var mouseDelta = f.SeenMouse ? mouse - f.LastMouse : Vector2.Zero;
        f.LastMouse = mouse;
        f.SeenMouse = true;

        if (input.GetMouseButtonDown(0)) Add(f, TouchInfo.Began, MouseFinger, mouse, Vector2.Zero, true);
        else if (input.GetMouseButton(0)) Add(f, TouchInfo.Moved, MouseFinger, mouse, mouseDelta, true);
        else if (input.GetMouseButtonUp(0)) Add(f, TouchInfo.Ended, MouseFinger, mouse, mouseDelta, true);
        KeyFinger(f, input, Key.Z, KeyFingerZ, mouse, mouseDelta);
        KeyFinger(f, input, Key.X, KeyFingerX, mouse, mouseDelta);
        // by index: walking the read-only list through its interface would allocate every frame
        for (var i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            Add(f, (TouchInfo)(int)t.phase, t.fingerId, t.position, t.deltaPosition, false);
        }
        if (!input.multiTouchEnabled && f.Count > 1) f.Count = 1;
        Tape(engine, f);
        return f;
    }

    // a replay's fingers stand in for the live ones; a recording keeps the live ones
    private static void Tape(Engine engine, Frame f)
    {
        var tape = f.Tape ??= PlayTape.Of(engine);
        if (tape.Mode == PlayTape.TapeMode.Off) return;
        if (tape.TryKeptFingers(engine, out var start, out var count))
        {
            f.Count = 0;
            for (var i = 0; i < count; i++)
            {
                var k = tape.Fingers[start + i];
                Add(f, k.Phase, k.Id, k.Screen, Vector2.Zero, k.Pointer);
            }
            return;
        }
        for (var i = 0; i < f.Count; i++) tape.KeepFinger(engine, new TapeFinger(f.Fingers[i].Phase, f.Fingers[i].Id, f.Fingers[i].Screen, f.Fingers[i].Pointer));
    }

    private static void KeyFinger(Frame f, InputState input, Key key, int id, Vector2 mouse, Vector2 delta)
    {
        if (input.GetKeyDown(key)) Add(f, TouchInfo.Began, id, mouse, Vector2.Zero, true);
        else if (input.GetKey(key)) Add(f, delta == Vector2.Zero ? TouchInfo.Stationary : TouchInfo.Moved, id, mouse, delta, true);
        else if (input.GetKeyUp(key)) Add(f, TouchInfo.Ended, id, mouse, delta, true);
    }

    private static void Add(Frame f, TouchInfo phase, int id, Vector2 screen, Vector2 delta, bool pointer)
    {
        if (f.Count == f.Fingers.Length) Array.Resize(ref f.Fingers, f.Count * 2);
        f.Fingers[f.Count++] = new Finger { Phase = phase, Id = id, Screen = screen, Delta = delta, Pointer = pointer };
    }

    public static int touchCount => Current().Count;

    public static TouchInfo GetTouch(int i) => GetTouch(Current(), i);

    internal static TouchInfo GetTouch(Frame f, int i) => i >= 0 && i < f.Count ? f.Fingers[i].Phase : TouchInfo.None;

    /// <summary>Finger i is the mouse or a key at the cursor rather than a touch point.</summary>
    public static bool IsPointer(int i) => IsPointer(Current(), i);

    internal static bool IsPointer(Frame f, int i) => i >= 0 && i < f.Count && f.Fingers[i].Pointer;

    public static int getFingerId(int i) => getFingerId(Current(), i);

    internal static int getFingerId(Frame f, int i) => i >= 0 && i < f.Count ? f.Fingers[i].Id : 0;

    /// <summary>Screen position of finger i (reference pixels, y downwards), or (0, 0, 0) when there is none.</summary>
    public static Vector3 GetTouchPosition(int i) => GetTouchPosition(Current(), i);

    internal static Vector3 GetTouchPosition(Frame f, int i)
    {
        if (i < 0 || i >= f.Count) return Vector3.Zero;
        var s = f.Fingers[i].Screen;
        f.TouchPosition = new Vector3(s.X, s.Y, 0);
        if (f.Fingers[i].Id == MouseFinger) f.PreviousPosition = f.TouchPosition;
        return f.TouchPosition;
    }

    public static Vector3 GetDeltaPosition(int i)
    {
        var f = Current();
        if (i < 0 || i >= f.Count) return Vector3.Zero;
        var d = f.Fingers[i].Delta;
        f.PreviousPosition = new Vector3(d.X, d.Y, 0);
        return f.PreviousPosition;
    }

    public static Vector3 GetTouchWorldPosition(Camera camera, int i) => GetTouchWorldPosition(Current(), camera, i);

    internal static Vector3 GetTouchWorldPosition(Frame f, Camera camera, int i)
    {
        var p = GetTouchPosition(f, i);
        var w = camera.ScreenToWorldPoint(p);
        return new Vector3(w.X, w.Y, 10f);
    }
}
