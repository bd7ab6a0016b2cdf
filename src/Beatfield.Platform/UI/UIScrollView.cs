using System.Numerics;

namespace Beatfield.Platform;

/// <summary>A viewport onto a taller (or wider) content: dragging moves the content with the pointer,
/// past the ends with growing resistance; released, it glides on with the drag's velocity, slowing by
/// <see cref="decelerationRate"/> per second, and springs back from past an end (a critically damped
/// spring with the time constant <see cref="elasticity"/>). The mouse wheel scrolls it while the mouse is over it. Its own
/// rectangle is the viewport (content outside it is neither drawn nor hit); with a <see cref="viewport"/>
/// of its own, that one clips instead (turn <see cref="UIElement.clipsChildren"/> off here and on there).
///
/// <see cref="offset"/> is how far the content is scrolled: (0, 0) shows its top-left corner; positive y
/// shows what lies further down.</summary>
public sealed class UIScrollView : UIControl
{
    private Vector2 offsetField;
    private Vector2 contentOrigin;
    private bool originKnown;
    private Vector2 dragStartOffset;
    private Vector2 dragStartPointer;
    private Vector2 lastFrameOffset;

    public UIScrollView()
    {
        focusable = false;
        showFocusRing = false;
        clipsChildren = true;
    }

    /// <summary>The object that moves; its children (and its own rectangle, when it has one) make the content's extent.</summary>
    public SceneObject? content { get; set; }

    /// <summary>The clipping rectangle; null: this scroll view's own.</summary>
    public UIElement? viewport { get; set; }

    public bool horizontal { get; set; }
    public bool vertical { get; set; } = true;

    /// <summary>Whether a release keeps the content moving.</summary>
    public bool inertia { get; set; } = true;

    /// <summary>Fraction of the velocity left after one second of gliding.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Time constant of the spring back from past an end, seconds.</summary>
    public float elasticity { get; set; } = 0.1f;

    /// <summary>Reference pixels per notch of the mouse wheel.</summary>
    public float scrollSensitivity { get; set; } = 60f;

    /// <summary>Reference pixels per second, in offset terms (positive y: moving towards the end).</summary>
    public Vector2 velocity { get; set; }

    public bool IsDragging { get; private set; }

    /// <summary>The largest offset at rest when the content's extent does not say it (a wheel whose last
    /// item stops at the selection line); null: the extent less the viewport.</summary>
    public Vector2? limit { get; set; }

    public event Action<Vector2>? onValueChanged;

    /// <summary>The notches of the mouse wheel over it; while something listens, the wheel is handed
    /// over instead of scrolling the content.</summary>
    public event Action<float>? onWheel;

    protected override bool UsesLooks => false;

    internal override bool WantsDrag => true;

    public Vector2 offset
    {
        get => offsetField;
        set => SetOffset(value);
    }

    /// <summary>Back to the top-left, at rest.</summary>
    public void ScrollToStart()
    {
        velocity = Vector2.Zero;
        SetOffset(Vector2.Zero);
    }

    /// <summary>The largest offset at rest: the content's extent less the viewport's.</summary>
    public Vector2 MaxOffset
    {
        get
        {
            if (limit is { } fixedLimit) return new Vector2(horizontal ? MathF.Max(0, fixedLimit.X) : 0, vertical ? MathF.Max(0, fixedLimit.Y) : 0);
            var view = ViewportSize;
            var extent = ContentExtent();
            return new Vector2(horizontal ? MathF.Max(0, extent.X - view.X) : 0, vertical ? MathF.Max(0, extent.Y - view.Y) : 0);
        }
    }

    private Vector2 ViewportSize => (viewport ?? this).Rect.size;

    /// <summary>Size of the content in reference pixels, from its top-left corner to the far edges of its children.</summary>
    public Vector2 ContentExtent()
    {
        if (content is null) return Vector2.Zero;
        var own = content.GetComponent<UIElement>();
        var top = own is not null ? own.Rect.topLeft : UIElement.PivotPointOf(content);
        var extent = own is not null ? own.Rect.size : Vector2.Zero;
        var children = content.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.activeSelf || c.IsDestroyed || c.GetComponent<UIElement>() is not { } el) continue;
            var (tl, s) = el.Rect;
            if (el is UIText { wrap: true } t) s.Y = MathF.Max(s.Y, t.PreferredHeight * c.lossyScale.Y);
            extent = Vector2.Max(extent, tl + s - top);
        }
        return extent;
    }

    private void SetOffset(Vector2 value)
    {
        if (!horizontal) value.X = 0;
        if (!vertical) value.Y = 0;
        if (value == offsetField && originKnown) return;
        offsetField = value;
        Place();
        onValueChanged?.Invoke(value);
    }

    private void Place()
    {
        if (content is null) return;
        if (!originKnown)
        {
            contentOrigin = new Vector2(content.localPosition.X, content.localPosition.Y);
            originKnown = true;
        }
        content.localPosition = new Vector3(contentOrigin - offsetField, content.localPosition.Z);
    }

    protected internal override void Start() => Place();

    protected override void OnBeginDrag(PointerEventData e)
    {
        IsDragging = true;
        velocity = Vector2.Zero;
        dragStartOffset = offsetField;
        dragStartPointer = e.pressPosition; // the content follows the finger from where it landed
        lastFrameOffset = offsetField;
    }

    protected override void OnDrag(PointerEventData e)
    {
        var raw = dragStartOffset - (e.position - dragStartPointer);
        var max = MaxOffset;
        var view = ViewportSize;
        SetOffset(new Vector2(Resist(raw.X, max.X, view.X), Resist(raw.Y, max.Y, view.Y)));
    }

    protected override void OnEndDrag(PointerEventData e) => IsDragging = false;

    // past an end the content follows less and less: never more than the viewport's size beyond it
    private static float Resist(float raw, float max, float view)
    {
        if (view <= 0) return Math.Clamp(raw, 0, max);
        if (raw < 0) return -Rubber(-raw, view);
        if (raw > max) return max + Rubber(raw - max, view);
        return raw;
    }

    private static float Rubber(float over, float view) => (1f - 1f / (over * 0.55f / view + 1f)) * view;

    internal override bool QuietWhileHidden => false;

    protected internal override void Update()
    {
        base.Update();
        var dt = Engine.Time.deltaTime;
        if (dt <= 0f) return;
        if (IsDragging)
        {
            // the velocity a release hands to the glide: the drag's recent speed, smoothed over a few frames
            var frameVelocity = (offsetField - lastFrameOffset) / dt;
            velocity = Vector2.Lerp(velocity, frameVelocity, MathF.Min(1f, dt * 10f));
            lastFrameOffset = offsetField;
            return;
        }
        Wheel();
        if (velocity == Vector2.Zero && offsetField == Vector2.Zero)
        {
            // at rest at the start: the frame leaves it there whatever the content's extent, which costs a
            // walk of the content (and text measuring) to find; a hidden list of options sits so every frame
            velocity = Vector2.Zero;
            SetOffset(offsetField);
            return;
        }
        var max = MaxOffset;
        var (x, vx) = Settle(offsetField.X, velocity.X, max.X, dt);
        var (y, vy) = Settle(offsetField.Y, velocity.Y, max.Y, dt);
        velocity = new Vector2(vx, vy);
        SetOffset(new Vector2(x, y));
    }

    // One axis of a frame at rest or gliding: inside the ends the glide slows by the deceleration rate;
    // past an end a critically damped spring (time constant: the elasticity) takes the content back,
    // carrying the glide's speed into a short overshoot instead of stopping dead.
    private (float position, float velocity) Settle(float position, float speed, float limit, float dt)
    {
        var target = Math.Clamp(position, 0, limit);
        if (position != target)
        {
            var w = 1f / MathF.Max(elasticity, 1e-4f);
            var x0 = position - target;
            var decay = MathF.Exp(-w * dt);
            var x = (x0 + (speed + w * x0) * dt) * decay;
            var v = (speed - w * (speed + w * x0) * dt) * decay;
            if (MathF.Sign(x) != MathF.Sign(x0) || (MathF.Abs(x) < 0.5f && MathF.Abs(v) < 5f)) return (target, 0f);
            return (target + x, v);
        }
        if (!inertia || speed == 0f) return (position, 0f);
        var next = position + speed * dt;
        speed *= MathF.Pow(decelerationRate, dt);
        return (next, MathF.Abs(speed) < 1f ? 0f : speed);
    }

    private void Wheel()
    {
        var wheel = Engine.Input.mouseScrollDelta;
        if (wheel == 0f || !ReferenceEquals(Engine.HoveredScrollView, this)) return;
        if (onWheel is not null)
        {
            onWheel(wheel);
            return;
        }
        velocity = Vector2.Zero;
        var max = MaxOffset;
        var step = -wheel * scrollSensitivity;
        SetOffset(new Vector2(horizontal && !vertical ? Math.Clamp(offsetField.X + step, 0, max.X) : offsetField.X,
                              vertical ? Math.Clamp(offsetField.Y + step, 0, max.Y) : offsetField.Y));
    }
}
