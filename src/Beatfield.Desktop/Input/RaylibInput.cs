using System.Numerics;
using Beatfield.Desktop.Rendering;
using Beatfield.Platform;
using Raylib_cs;

namespace Beatfield.Desktop.Input;

/// <summary>The window's raw input: the mouse and keys, touch points, and the close button. Positions
/// are mapped from window pixels into the reference screen through the letterbox.</summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>Touch points get ids from here on (below 100), clear of the game's own finger ids.</summary>
    public const int FirstTouchId = 10;

    public const int MaxTouches = 10;

    // presses the last poll saw that an extra poll is about to move out of sight (see CarryOver)
    private readonly bool[] carriedKeys = new bool[(int)Key.Count];
    private bool carriedMouse;

    /// <summary>Called just before an extra <c>PollInputEvents</c>: that poll forgets which keys and
    /// buttons the previous one saw go down (and empties the queue of key presses), so those presses are
    /// kept here and counted by the next <see cref="Poll"/>.</summary>
    public void CarryOver()
    {
        carriedMouse |= Raylib.IsMouseButtonPressed(MouseButton.Left);
        for (var k = Key.None + 1; k < Key.Count; k++)
            carriedKeys[(int)k] |= Raylib.IsKeyPressed(KeyMap.ToRaylib(k));
        for (var raw = Raylib.GetKeyPressed(); raw != 0; raw = Raylib.GetKeyPressed())
        {
            var k = KeyMap.FromRaylib((KeyboardKey)raw);
            if (k != Key.None) carriedKeys[(int)k] = true;
        }
    }

    public void Poll(RawInput into)
    {
        into.Clear();
        var box = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        into.MousePosition = box.ToReference(Raylib.GetMousePosition());
        into.MouseWheel = Raylib.GetMouseWheelMove();
        // A quick click (or trackpad tap) can press and release between two frames: a press seen this
        // frame counts as down now, and the next poll reports the release, so no click is lost.
        into.MouseLeftDown = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left) || carriedMouse;
        carriedMouse = false;
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            var key = KeyMap.ToRaylib(k);
            into.Keys[(int)k] = Raylib.IsKeyDown(key) || Raylib.IsKeyPressed(key) || carriedKeys[(int)k];
            carriedKeys[(int)k] = false;
        }
        // A key pressed and released between two polls leaves no state behind, but it is in Raylib's
        // queue of presses: it counts as down for this frame, like a quick click. (The mouse buttons have
        // no such queue in Raylib: a click shorter than a frame can still be lost.)
        for (var raw = Raylib.GetKeyPressed(); raw != 0; raw = Raylib.GetKeyPressed())
        {
            var k = KeyMap.FromRaylib((KeyboardKey)raw);
            if (k != Key.None) into.Keys[(int)k] = true;
        }
        // Alt+Enter switches full screen (the host's): it must not also press the focused button
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) into.Keys[(int)Key.Enter] = false;
        var count = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        for (var i = 0; i < count; i++)
        {
            var window = Raylib.GetTouchPosition(i);
            // a lone touch that is also the pressed pointer (a touch screen driving the mouse) counts once, as the mouse
            if (i == 0 && count == 1 && into.MouseLeftDown && Vector2.DistanceSquared(window, Raylib.GetMousePosition()) < 0.25f) continue;
            into.Touches.Add(new RawTouch(TouchId(Raylib.GetTouchPointId(i), i), box.ToReference(window)));
        }
        into.CloseRequested = Raylib.WindowShouldClose();
    }

    /// <summary>A device touch id (any int, often 0..9) as a raw finger id in 10..99.</summary>
    public static int TouchId(int deviceId, int index)
    {
        var id = deviceId >= 0 ? deviceId : index;
        return FirstTouchId + id % (100 - FirstTouchId);
    }
}
