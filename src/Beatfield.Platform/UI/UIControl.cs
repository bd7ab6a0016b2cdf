namespace Beatfield.Platform;

/// <summary>Something the player presses: it takes the pointer (by its rectangle, or by a box, circle or
/// polygon hit area on its own object), shows its state on its picture, can hold the keyboard focus
/// and be pressed by Enter.
///
/// Events, from the engine's pointer step (step 5 of a frame), in this order for one press:
///   onPointerDown  the pointer went down on it;
///   onLongPress    it stayed down, without dragging, for <see cref="longPressDuration"/> (once);
///                  when something listens, the release is no click;
///   onBeginDrag, onDrag, onEndDrag   the pointer moved past the drag distance (on this control or the
///                  nearest one above it that takes drags, such as a scroll view); a drag is no click;
///   onPointerUp    the pointer was released (or a drag elsewhere took it over);
///   onClick        released over it, not dragged, still interactable.</summary>
public abstract class UIControl : UIElement
{
    public bool interactable { get; set; } = true;

    /// <summary>Whether the keyboard focus can rest on it.</summary>
    public bool focusable { get; set; } = true;

    public bool showFocusRing { get; set; } = true;

    public ControlLooks looks { get; set; } = ControlLooks.Default;

    /// <summary>The picture that shows its state; null: the picture on its own object.</summary>
    public UIImage? targetGraphic { get; set; }

    /// <summary>Seconds held before <see cref="onLongPress"/>.</summary>
    public float longPressDuration { get; set; } = 0.5f;

    public override bool raycastTarget
    {
        get => true;
        set { }
    }

    public event Action? onClick;
    public event Action? onPointerDown;
    public event Action? onPointerUp;
    public event Action? onLongPress;
    public event Action<PointerEventData>? onBeginDrag;
    public event Action<PointerEventData>? onDrag;
    public event Action<PointerEventData>? onEndDrag;

    /// <summary>A press started on it and has not ended.</summary>
    public bool IsHeld { get; internal set; }

    /// <summary>The held pointer is over it.</summary>
    public bool IsPointerInside { get; internal set; }

    /// <summary>The mouse rests over it (no button held).</summary>
    public bool IsHovered { get; internal set; }

    public bool IsFocused => ReferenceEquals(Engine.FocusedControl, this);

    public ControlState State =>
        !interactable ? ControlState.Disabled
        : IsHeld && IsPointerInside ? ControlState.Pressed
        : IsHovered ? ControlState.Hover
        : ControlState.Normal;

    /// <summary>Whether a drag that starts on it (or on a control inside it) comes to it.</summary>
    internal virtual bool WantsDrag => onBeginDrag is not null || onDrag is not null || onEndDrag is not null;

    /// <summary>Whether the mouse wheel over it goes to it (a slider) rather than to a scroll view around it.</summary>
    internal virtual bool TakesWheel => false;

    /// <summary>False for controls whose own picture is only a background (a scroll view).</summary>
    protected virtual bool UsesLooks => true;

    // a control on a canvas that is switched off (a closed pause menu) is out of sight: no focus there
    internal bool CanFocus => focusable && interactable && isActiveAndEnabled && OnShownCanvas;

    internal void PointerDown(PointerEventData e)
    {
        IsHeld = true;
        IsPointerInside = true;
        OnPointerDown(e);
        onPointerDown?.Invoke();
    }

    internal void PointerUp(PointerEventData e)
    {
        IsHeld = false;
        OnPointerUp(e);
        onPointerUp?.Invoke();
    }

    internal void Click()
    {
        OnClick();
        onClick?.Invoke();
    }

    /// <summary>True when something listened (the release is then no click).</summary>
    internal bool LongPress()
    {
        OnLongPress();
        if (onLongPress is null) return false;
        onLongPress();
        return true;
    }

    internal void BeginDrag(PointerEventData e)
    {
        OnBeginDrag(e);
        onBeginDrag?.Invoke(e);
    }

    internal void Drag(PointerEventData e)
    {
        OnDrag(e);
        onDrag?.Invoke(e);
    }

    internal void EndDrag(PointerEventData e)
    {
        OnEndDrag(e);
        onEndDrag?.Invoke(e);
    }

    /// <summary>What Enter does while it has the focus: a click.</summary>
    public virtual void Submit()
    {
        if (interactable && isActiveAndEnabled) Click();
    }

    protected virtual void OnPointerDown(PointerEventData e) { }
    protected virtual void OnPointerUp(PointerEventData e) { }
    protected virtual void OnClick() { }
    protected virtual void OnLongPress() { }
    protected virtual void OnBeginDrag(PointerEventData e) { }
    protected virtual void OnDrag(PointerEventData e) { }
    protected virtual void OnEndDrag(PointerEventData e) { }

    protected internal override void Update()
    {
        // a closed pause menu's controls are a good part of a play's scene: their looks wait until their
        // canvas is shown, and are brought up to date before the frame that shows it is drawn
        // (in the walk its object is there: no need to go through the checked accessor)
        var engine = Owner!.Engine;
        if (!ShownOn(engine))
        {
            SkippedFrame = engine.Time.frameCount;
            if (QuietWhileHidden) QuietAt = engine.ActivityVersion;
            return;
        }
        ShowState();
    }

    /// <summary>Whether all its update does is show its state, so that it needs no update at all while its
    /// canvas is off (false for a control with a clock of its own: a held button's repeats, a list's glide).</summary>
    internal virtual bool QuietWhileHidden => true;

    /// <summary>The last frame whose update it skipped because its canvas was off.</summary>
    internal long SkippedFrame { get; set; } = -1;

    /// <summary>What a frame shows of its state: its looks (a slider also places its parts).</summary>
    internal virtual void ShowState() => ApplyLooks();

    // whether its canvas is switched on, worked out again only when some object's activity, parent or
    // enabled flag changed (a canvas switched on or off is such a change)
    private long shownAt = -1;
    private bool shown;

    protected internal override Component CloneFor(SceneObject target)
    {
        var copy = (UIControl)base.CloneFor(target);
        copy.shownAt = -1; // a copy finds its own canvas
        return copy;
    }

    internal bool OnShownCanvas => ShownOn(Engine);

    private bool ShownOn(Engine engine)
    {
        var version = engine.ActivityVersion;
        if (version == shownAt) return shown;
        shownAt = version;
        return shown = FindCanvas() is { isActiveAndEnabled: true };
    }

    /// <summary>Shows the state on the picture (called every frame; screens may call it after a change).</summary>
    public void ApplyLooks()
    {
        if (!UsesLooks) return;
        var g = targetGraphic ?? OwnImage();
        if (g is null) return;
        var state = State;
        g.StateTint = looks.TintFor(state);
        g.StateTexture = looks.TextureFor(state);
    }

    // the object's first picture, found once: components are only ever added after it, and it stays the first until destroyed
    private UIImage? ownImage;

    private UIImage? OwnImage()
    {
        // (a copied control starts from its original's find: it must be on this object)
        if (ownImage is { Destroyed: false } image && ReferenceEquals(image.Owner, Owner)) return image;
        return ownImage = gameObject.GetComponent<UIImage>();
    }

    internal override void AppendDrawsAfterChildren(List<UiDraw> into)
    {
        base.AppendDrawsAfterChildren(into);
        if (!showFocusRing || !IsFocused) return;
        var (tl, s) = Rect;
        var w = looks.focusRingWidth;
        into.Add(new UiDraw
        {
            Kind = UiDrawKind.Outline, Position = tl - new System.Numerics.Vector2(w, w), Size = s + new System.Numerics.Vector2(2 * w, 2 * w),
            Color = looks.focusRing, Thickness = w,
        });
    }
}
