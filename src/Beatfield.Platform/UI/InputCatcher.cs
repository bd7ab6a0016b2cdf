namespace Beatfield.Platform;

/// <summary>While enabled (on an object of a canvas), it takes every pointer press that no control of
/// its own canvas or of a higher one takes: nothing under it is pressed, clicked or dragged, and the
/// focused control of a lower canvas does not take Enter. Game code that reads touches directly asks
/// <see cref="Engine.IsInputCaught"/>.</summary>
public class InputCatcher : Component
{
    /// <summary>Whether it also keeps Enter from the focused control of a lower canvas.</summary>
    public bool catchesKeys { get; set; } = true;

    internal Canvas? OwnCanvas => UIElement.CanvasOf(gameObject);

    internal bool IsOn => isActiveAndEnabled && OwnCanvas is { } c && c.isActiveAndEnabled;

    protected internal override void Awake() => Engine.RegisterCatcher(this);
}
