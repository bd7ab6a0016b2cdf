using System.Globalization;
using System.Numerics;

namespace Beatfield.Platform;

/// <summary>Drives a headless game the way a player would: presses, holds and drags controls found by
/// their scene path (UI controls, or 2-D hit areas in the world such as a title's start area), presses
/// keys, and runs frames until a scene is reached. It takes over the host's input: the mouse by default
/// (the pointer a desktop player uses), a finger with <see cref="UseTouch"/>.
///
/// Every failure says what was asked and what was found instead (no object at the path, the object
/// inactive, covered by another control, caught by an input catcher, the scene not reached in time).</summary>
public sealed class UiDriver
{
    private const int Finger = 1;
    private readonly DriverInput input = new();

    public UiDriver(HeadlessHost host, int frameLimit = 1200)
    {
        Host = host;
        FrameLimit = frameLimit;
        host.Input = input;
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    /// <summary>Frames a wait may run before it fails.</summary>
    public int FrameLimit { get; set; }

    /// <summary>Press with a finger (a touch point) instead of the mouse.</summary>
    public bool UseTouch { get; set; }

    /// <summary>Frames a drag takes from its press to its last move.</summary>
    public int DragFrames { get; set; } = 8;

    // ---- finding what to press ----

    /// <summary>The object at a path in the active scene (then the persistent objects); fails when there is none or it is inactive.</summary>
    public SceneObject Find(string path)
    {
        var o = Engine.Scenes.Find(path)
                ?? throw new UiDriverException($"no object at \"{path}\" in scene \"{SceneName}\"");
        if (!o.activeInHierarchy) throw new UiDriverException($"\"{path}\" is inactive in scene \"{SceneName}\"");
        return o;
    }

    /// <summary>The control at a path.</summary>
    public T Control<T>(string path) where T : UIControl =>
        Find(path).GetComponent<T>() ?? throw new UiDriverException($"\"{path}\" has no {typeof(T).Name}");

    /// <summary>The screen point (reference pixels) a press on the object lands on; fails when a press
    /// there would not reach it.</summary>
    public Vector2 PointOf(string path)
    {
        var o = Find(path);
        var area = o.GetComponent<Collider2D>();
        var element = o.GetComponent<UIElement>();
        var control = o.GetComponent<UIControl>();
        // a hit area without a control is read by the screen through hit-area queries (a title's start
        // area in the world, a menu's polygon buttons on a canvas)
        if (control is null && area is not null) return HitAreaPointOf(path, area);
        if (element is null) throw new UiDriverException($"\"{path}\" is neither a UI element nor a hit area");
        var at = area is { enabled: true } ? area.InnerPointPlaced() : Centre(element);
        if (control is { interactable: false }) throw new UiDriverException($"\"{path}\" is not interactable");
        if (!element.enabled) throw new UiDriverException($"\"{path}\" is disabled");
        var hit = Engine.RaycastUi(at, out var caught);
        if (caught) throw new UiDriverException($"\"{path}\" at {Show(at)} is behind an input catcher that is on");
        var reached = hit is null ? null : Engine.ControlAt(at);
        var target = (UIElement?)control ?? element;
        if (ReferenceEquals(reached, target) || ReferenceEquals(hit, target)) return at;
        if (control is not null && reached is not null && IsUnder(o, reached.gameObject)) return at;
        throw new UiDriverException(hit is null
            ? $"\"{path}\" at {Show(at)} takes no touch there (its canvas is off or takes no input, or it is no raycast target)"
            : $"\"{path}\" at {Show(at)} is covered by \"{hit.gameObject.Path}\"");
    }

    /// <summary>Turns the wheel over the scroll view that holds the object until the object can be
    /// pressed, as a player scrolls a long list to reach a row; an object outside any scroll view is
    /// left as it is. Fails when the object never comes into reach.</summary>
    public void Reveal(string path, int maxNotches = 60)
    {
        UIScrollView? scroll = null;
        for (var p = Find(path).parent; p is not null && scroll is null; p = p.parent) scroll = p.GetComponent<UIScrollView>();
        if (scroll is null) return;
        var problem = "";
        for (var i = 0; i <= maxNotches; i++)
        {
            try
            {
                PointOf(path);
                return;
            }
            catch (UiDriverException e)
            {
                problem = e.Message;
            }
            if (Find(path).GetComponent<UIElement>() is not { } element) break;
            var (viewTop, viewSize) = (scroll.viewport ?? scroll).Rect;
            var below = Centre(element).Y > viewTop.Y + viewSize.Y / 2;
            // the list's left edge: no slider there to take the wheel
            Hover(new Vector2(viewTop.X + 4, viewTop.Y + viewSize.Y / 2));
            var before = scroll.offset;
            Wheel(below ? -1 : 1);
            if (scroll.offset == before) break;
        }
        throw new UiDriverException($"\"{path}\" never came into reach by scrolling: {problem}");
    }

    private Vector2 HitAreaPointOf(string path, Collider2D area)
    {
        if (!area.enabled) throw new UiDriverException($"the hit area of \"{path}\" is disabled");
        var cam = Engine.MainCamera;
        var placed = area.InnerPointPlaced();
        var screen = area.OnCanvas is null ? cam.WorldToScreenPoint(new Vector3(placed, 0)) : placed;
        var w = cam.ScreenToWorldPoint(new Vector3(screen, 0));
        var world = new Vector2(w.X, w.Y);
        var front = area.gameObject.Scene?.Physics.OverlapPoint(world);
        if (!ReferenceEquals(front, area))
            throw new UiDriverException($"\"{path}\" is covered by \"{front?.gameObject.Path ?? "(nothing)"}\" at world {Show(world)}");
        return screen;
    }

    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var p = o.parent; p is not null; p = p.parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    private static Vector2 Centre(UIElement e)
    {
        var (tl, s) = e.Rect;
        return tl + s / 2f;
    }

    // ---- pointer ----

    /// <summary>Presses the object and releases it over it (two frames).</summary>
    public void Click(string path) => ClickAt(PointOf(path));

    public void ClickAt(Vector2 at)
    {
        Down(at);
        Frame();
        Up(at);
        Frame();
    }

    /// <summary>Presses the object, holds for <paramref name="seconds"/> of engine time, then releases over it.</summary>
    public void Hold(string path, double seconds) => HoldAt(PointOf(path), seconds);

    public void HoldAt(Vector2 at, double seconds)
    {
        Down(at);
        var from = Engine.Time.time;
        Frame();
        while (Engine.Time.time - from < seconds - 1e-9) Frame();
        Up(at);
        Frame();
    }

    /// <summary>Presses the object, moves by <paramref name="by"/> (reference pixels) over <see cref="DragFrames"/>
    /// frames, holds still for <paramref name="holdFrames"/>, then releases (unless <paramref name="release"/> is false).</summary>
    public void Drag(string path, Vector2 by, int holdFrames = 0, bool release = true) => DragAt(PointOf(path), by, holdFrames, release);

    public void DragAt(Vector2 from, Vector2 by, int holdFrames = 0, bool release = true)
    {
        Down(from);
        Frame();
        var steps = Math.Max(1, DragFrames);
        for (var i = 1; i <= steps; i++)
        {
            Move(from + by * (i / (float)steps));
            Frame();
        }
        for (var i = 0; i < holdFrames; i++) Frame();
        if (!release) return;
        Up(from + by);
        Frame();
    }

    /// <summary>Puts the pointer down at a point (it takes effect at the next frame).</summary>
    public void Down(Vector2 at)
    {
        PointAt(at);
        input.Down = true;
    }

    public void Move(Vector2 at) => PointAt(at);

    public void Up(Vector2 at)
    {
        PointAt(at);
        input.Down = false;
    }

    // the mouse is one device: where it was pressed or let go, it now hovers (a finger leaves no hover)
    private void PointAt(Vector2 at)
    {
        input.Position = at;
        if (!input.Touch) input.MousePosition = at;
    }

    /// <summary>Moves the mouse without pressing (hover, the wheel's target).</summary>
    public void Hover(Vector2 at) => input.MousePosition = at;

    /// <summary>Turns the mouse wheel for one frame (positive: scrolling up).</summary>
    public void Wheel(float notches)
    {
        input.Wheel = notches;
        Frame();
        input.Wheel = 0;
    }

    // ---- keys ----

    /// <summary>Presses a key for one frame and lets it go in the next.</summary>
    public void PressKey(Key key)
    {
        input.Keys[(int)key] = true;
        Frame();
        input.Keys[(int)key] = false;
        Frame();
    }

    public void KeyDown(Key key) => input.Keys[(int)key] = true;

    public void KeyUp(Key key) => input.Keys[(int)key] = false;

    // ---- time ----

    public void Frame()
    {
        input.Touch = UseTouch;
        Host.RunFrame();
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Frame();
    }

    /// <summary>Runs frames for at least this much engine time.</summary>
    public void RunSeconds(double seconds)
    {
        var until = Engine.Time.time + seconds - 1e-9;
        var guard = 0;
        while (Engine.Time.time < until)
        {
            Frame();
            if (++guard > 1_000_000) throw new UiDriverException("the engine clock does not move");
        }
    }

    /// <summary>Runs frames until the scene is active with no load pending; fails after <paramref name="frameLimit"/>
    /// frames (default <see cref="FrameLimit"/>) naming the scene it waited for and the one it found.</summary>
    public void RunUntilScene(string sceneName, int? frameLimit = null) =>
        RunUntil(() => SceneName == sceneName && Engine.Scenes.PendingScene is null, $"scene \"{sceneName}\"", frameLimit);

    /// <summary>Runs frames until the condition holds (checked after each frame, and once before the first).</summary>
    public void RunUntil(Func<bool> condition, string what, int? frameLimit = null)
    {
        if (condition()) return;
        var limit = frameLimit ?? FrameLimit;
        for (var i = 0; i < limit; i++)
        {
            Frame();
            if (condition()) return;
        }
        var pending = Engine.Scenes.PendingScene is { } p ? $", \"{p}\" pending" : "";
        throw new UiDriverException(string.Create(CultureInfo.InvariantCulture,
            $"waited {limit} frames ({limit * Host.Step:0.##} s) for {what}; the active scene is \"{SceneName}\"{pending}, engine time {Engine.Time.time:0.###} s"));
    }

    private string SceneName => Engine.Scenes.ActiveScene?.name ?? "(none)";

    private static string Show(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.#}, {v.Y:0.#})");

    /// <summary>The driver's pointer and keys, reported to the engine at every frame.</summary>
    private sealed class DriverInput : IInputSource
    {
        public Vector2 Position;
        public Vector2? MousePosition;
        public bool Down;
        public bool Touch;
        public float Wheel;
        public readonly bool[] Keys = new bool[(int)Key.Count];

        public void Poll(RawInput into)
        {
            into.Clear();
            if (Touch)
            {
                into.MousePosition = MousePosition ?? Vector2.Zero;
                if (Down) into.Touches.Add(new RawTouch(Finger, Position));
            }
            else
            {
                into.MousePosition = Down ? Position : MousePosition ?? Position;
                into.MouseLeftDown = Down;
            }
            into.MouseWheel = Wheel;
            Array.Copy(Keys, into.Keys, Keys.Length);
        }
    }
}
