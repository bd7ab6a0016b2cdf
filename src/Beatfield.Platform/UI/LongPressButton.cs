namespace Beatfield.Platform;

/// <summary>A button that repeats while held: a tap runs <see cref="_event"/> once, at the click; a hold
/// runs it after <see cref="_longPressTime"/> and then every <see cref="_invokeInterval"/>, each wait
/// counted from the frame that ran the previous one, and the release adds nothing.</summary>
public sealed class LongPressButton : UIButton
{
    public Action? _event;
    public float _longPressTime = 0.7f;
    public float _invokeInterval = 0.1f;
    public float _waitTime;
    public bool _isPressing;
    public bool _isInvokedEvent;

    // the press frame's own duration passed before the press: the wait starts with the next frame
    private long pressFrame = -1;

    private const float WaitTolerance = 1e-5f;

    protected internal override void Awake()
    {
        base.Awake();
        onPointerDown += PressDown;
        onPointerUp += PressUp;
        onClick += Click;
    }

    protected internal override Component CloneFor(SceneObject target)
    {
        // the copy's own Awake registers its handlers: the original's must not come along
        var copy = (LongPressButton)base.CloneFor(target);
        copy.onPointerDown -= PressDown;
        copy.onPointerUp -= PressUp;
        copy.onClick -= Click;
        return copy;
    }

    public void PressDown()
    {
        _isPressing = true;
        _isInvokedEvent = false;
        _waitTime = _longPressTime;
        pressFrame = Engine.Time.frameCount;
    }

    public void PressUp() => _isPressing = false;

    public new void Click()
    {
        if (!_isInvokedEvent) _event?.Invoke();
    }

    public override void Submit()
    {
        // Enter is a tap: never a repeat left over from an earlier hold
        if (!interactable || !isActiveAndEnabled) return;
        _isInvokedEvent = false;
        base.Submit();
    }

    internal override bool QuietWhileHidden => false;

    protected internal override void Update()
    {
        base.Update();
        if (!_isPressing || Engine.Time.frameCount == pressFrame) return;
        _waitTime -= Engine.Time.deltaTime;
        // six frames of a 60th of a second are 0.1 s: the float sum must not make them seven
        if (_waitTime > WaitTolerance) return;
        _event?.Invoke();
        _waitTime = _invokeInterval;
        _isInvokedEvent = true;
    }
}
