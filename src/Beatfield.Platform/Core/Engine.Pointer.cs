using System.Numerics;

namespace Beatfield.Platform;

// Step 5 of a frame: the pointer reaches the UI controls (press, long press, drag, release, click, and
// the resting mouse's hover), then Enter reaches the focused control.
//
// One pointer drives the UI: the mouse when its button goes down, else the first finger that lands; it
// is followed until it is lifted. A press goes to the topmost control under it: canvases from the
// highest order down, within a canvas the last drawn first; a canvas with an input catcher on takes
// every press that none of its own controls takes, so nothing under it is reached.
public sealed partial class Engine
{
    /// <summary>The pointer id of the mouse in <see cref="PointerEventData.pointerId"/>.</summary>
    public const int MousePointerId = -1;

    /// <summary>How far (reference pixels) the pointer must move from where it was pressed before it drags.</summary>
    public float DragThreshold { get; set; } = 10f;

    private readonly PointerEventData pointerData = new();
    private readonly List<Canvas> rayCanvases = new();
    private UIControl? pressedControl;
    private UIControl? dragControl;
    private UIControl? hoveredControl;
    private bool pointerHeld, dragging, clickEligible, longPressDone, pressReleased;
    private int pointerId;
    private Vector2 pointerAt, pressAt;
    private double pressTime;
    private Vector2 lastMousePosition;
    private bool mouseHasMoved;

    /// <summary>The control the held pointer pressed (null when none, or when a drag took the press over).</summary>
    public UIControl? PressedControl => pointerHeld && !pressReleased && Alive(pressedControl) ? pressedControl : null;

    /// <summary>The control the resting mouse is over.</summary>
    public UIControl? HoveredControl => Alive(hoveredControl) ? hoveredControl : null;

    /// <summary>The control a drag in progress goes to.</summary>
    public UIControl? DraggedControl => dragging && Alive(dragControl) ? dragControl : null;

    /// <summary>Whether the press in progress was taken by an input catcher.</summary>
    public bool IsPressCaught { get; private set; }

    internal UIScrollView? HoveredScrollView { get; private set; }

    private static bool Alive(UIControl? c) => c is not null && c.isActiveAndEnabled;

    private void DispatchPointer()
    {
        // while input is blocked a held press is dropped: it never ends as a click on what lies under
        if (Input.Blocked)
        {
            if (pointerHeld) ResetPointer();
            return;
        }
        try
        {
            UpdateHover();
            if (pointerHeld) FollowPointer();
            else if (Input.GetMouseButtonDown(0)) Press(Input.mousePosition, MousePointerId);
            else
            {
                for (var i = 0; i < Input.touchCount; i++)
                {
                    var t = Input.GetTouch(i);
                    if (t.phase != TouchPhase.Began) continue;
                    Press(t.position, t.fingerId);
                    break;
                }
            }
        }
        catch (Exception e)
        {
            ResetPointer();
            ReportError("UI pointer event", e);
        }
        try
        {
            DispatchKeys();
        }
        catch (Exception e)
        {
            ReportError("UI key event", e);
        }
    }

    private void FollowPointer()
    {
        bool held;
        var at = pointerAt;
        if (pointerId == MousePointerId)
        {
            held = Input.GetMouseButton(0);
            at = Input.mousePosition;
        }
        else
        {
            held = false;
            for (var i = 0; i < Input.touchCount; i++)
            {
                var t = Input.GetTouch(i);
                if (t.fingerId != pointerId) continue;
                at = t.position;
                held = t.phase is not (TouchPhase.Ended or TouchPhase.Canceled);
                break;
            }
        }
        if (held) Hold(at);
        else Release(at);
    }

    private void FillPointer(Vector2 at, Vector2 delta)
    {
        pointerData.position = at;
        pointerData.pressPosition = pressAt;
        pointerData.delta = delta;
        pointerData.pressTime = pressTime;
        pointerData.pointerId = pointerId;
        pointerData.dragging = dragging;
    }

    private void Press(Vector2 at, int id)
    {
        pointerHeld = true;
        pointerId = id;
        pointerAt = pressAt = at;
        pressTime = Time.time;
        dragging = longPressDone = pressReleased = false;
        var hit = RaycastUi(at, out var caught);
        IsPressCaught = caught;
        pressedControl = ControlOf(hit);
        dragControl = DragControlOf(hit);
        clickEligible = pressedControl is not null;
        FillPointer(at, Vector2.Zero);
        pressedControl?.PointerDown(pointerData);
    }

    private void Hold(Vector2 at)
    {
        var delta = at - pointerAt;
        pointerAt = at;
        if (pressedControl is not null && !Alive(pressedControl))
        {
            // hidden or switched off under the finger: the press ends for it (a repeating button stops)
            var gone = pressedControl;
            pressedControl = null;
            clickEligible = false;
            gone.IsHeld = false;
            gone.IsPointerInside = false;
            FillPointer(at, delta);
            if (!gone.Destroyed && !pressReleased) gone.PointerUp(pointerData);
        }
        if (dragControl is not null && !Alive(dragControl))
        {
            dragControl = null;
            dragging = false;
        }
        if (!dragging && dragControl is not null && Vector2.Distance(at, pressAt) >= DragThreshold)
        {
            dragging = true;
            clickEligible = false;
            FillPointer(at, at - pressAt);
            if (pressedControl is not null && !ReferenceEquals(pressedControl, dragControl))
            {
                // the drag takes the press over: a button under a scroll view lets go
                pressedControl.IsPointerInside = false;
                pressedControl.PointerUp(pointerData);
                pressReleased = true;
            }
            dragControl.BeginDrag(pointerData);
            dragControl.Drag(pointerData);
        }
        else if (dragging && delta != Vector2.Zero && dragControl is not null)
        {
            FillPointer(at, delta);
            dragControl.Drag(pointerData);
        }
        if (pressedControl is null || pressReleased) return;
        pressedControl.IsPointerInside = ReferenceEquals(ControlOf(RaycastUi(at, out _)), pressedControl);
        if (clickEligible && !longPressDone && Time.time - pressTime >= pressedControl.longPressDuration)
        {
            longPressDone = true;
            if (pressedControl.LongPress()) clickEligible = false;
        }
    }

    private void Release(Vector2 at)
    {
        var delta = at - pointerAt;
        pointerAt = at;
        FillPointer(at, delta);
        var pressed = pressedControl is { Destroyed: false } && !pressReleased ? pressedControl : null;
        var dragged = dragging && Alive(dragControl) ? dragControl : null;
        var click = clickEligible && Alive(pressed) && pressed!.interactable && ReferenceEquals(ControlOf(RaycastUi(at, out _)), pressed);
        ResetPointer();
        dragged?.EndDrag(pointerData);
        if (pressed is not null)
        {
            pressed.IsPointerInside = false;
            pressed.PointerUp(pointerData);
        }
        if (click) pressed!.Click();
    }

    private void ResetPointer()
    {
        if (pressedControl is not null)
        {
            pressedControl.IsHeld = false;
            pressedControl.IsPointerInside = false;
        }
        pointerHeld = dragging = clickEligible = longPressDone = pressReleased = false;
        pressedControl = dragControl = null;
        IsPressCaught = false;
    }

    private void UpdateHover()
    {
        var mouse = Input.mousePosition;
        if (mouse != lastMousePosition)
        {
            mouseHasMoved = true;
            lastMousePosition = mouse;
        }
        UIControl? hover = null;
        UIScrollView? scroll = null;
        // headless the mouse never moves: nothing is hovered at the corner it rests in
        if (mouseHasMoved && !(pointerHeld && pointerId != MousePointerId))
        {
            var hit = RaycastUi(mouse, out _);
            if (!pointerHeld) hover = ControlOf(hit);
            // the wheel over a slider moves the slider, not the list it sits in
            scroll = hover is { TakesWheel: true } ? null : NearestAbove<UIScrollView>(hit);
        }
        if (!ReferenceEquals(hover, hoveredControl))
        {
            if (hoveredControl is not null) hoveredControl.IsHovered = false;
            hoveredControl = hover;
            if (hover is not null) hover.IsHovered = true;
        }
        HoveredScrollView = scroll;
    }

    /// <summary>The topmost UI element that takes the pointer at a screen point (reference pixels), or null;
    /// <paramref name="caught"/> tells whether an input catcher took the point instead.</summary>
    public UIElement? RaycastUi(Vector2 at, out bool caught)
    {
        caught = false;
        rayCanvases.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled) continue;
            // highest order first; among equals the later one, drawn on top
            var j = 0;
            while (j < rayCanvases.Count && rayCanvases[j].sortingOrder > c.sortingOrder) j++;
            rayCanvases.Insert(j, c);
        }
        for (var i = 0; i < rayCanvases.Count; i++)
        {
            var c = rayCanvases[i];
            if (c.raycastEnabled && HitIn(c.gameObject, at) is { } hit) return hit;
            if (CatcherOn(c)) return Caught(out caught);
        }
        return null;
    }

    private static UIElement? Caught(out bool caught)
    {
        caught = true;
        return null;
    }

    /// <summary>Whether the UI takes a screen point: a control or picture there, or an input catcher.</summary>
    public bool UiTakesPoint(Vector2 at) => RaycastUi(at, out var caught) is not null || caught;

    /// <summary>The control a press at a screen point would reach, or null.</summary>
    public UIControl? ControlAt(Vector2 at) => ControlOf(RaycastUi(at, out _));

    private static UIElement? HitIn(SceneObject o, Vector2 at)
    {
        if (!o.activeSelf || o.IsDestroyed) return null;
        var components = o.Components;
        var clipped = false;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is UIElement { enabled: true, clipsChildren: true } el && !el.Destroyed && !el.Contains(at)) clipped = true;
        if (!clipped)
        {
            var children = o.Children;
            for (var i = children.Count - 1; i >= 0; i--)
                if (HitIn(children[i], at) is { } found) return found;
        }
        for (var i = components.Count - 1; i >= 0; i--)
            if (components[i] is UIElement { enabled: true, raycastTarget: true } el && !el.Destroyed && el.HitTest(at)) return el;
        return null;
    }

    // the nearest control on the hit object or above it; a disabled one still stops the press there
    private static UIControl? ControlOf(UIElement? hit)
    {
        if (hit is null) return null;
        for (var o = hit.gameObject; o is not null; o = o.parent)
        {
            if (o.GetComponent<UIControl>() is { enabled: true } c) return c.interactable && c.isActiveAndEnabled ? c : null;
            if (o.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    private static UIControl? DragControlOf(UIElement? hit)
    {
        if (hit is null) return null;
        for (var o = hit.gameObject; o is not null; o = o.parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is UIControl { enabled: true, interactable: true, WantsDrag: true } c && !c.Destroyed) return c;
            if (o.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    private static T? NearestAbove<T>(UIElement? hit) where T : UIControl
    {
        if (hit is null) return null;
        for (var o = hit.gameObject; o is not null; o = o.parent)
        {
            if (o.GetComponent<T>() is { enabled: true, interactable: true } c) return c;
            if (o.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }
}
