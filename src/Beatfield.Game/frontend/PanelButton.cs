using Beatfield.Platform;

namespace Beatfield.Game.frontend;

/// <summary>A button of a panel that floats over a screen. Enter on it is answered in the panel's own
/// turn (<see cref="TakeSubmit"/>), after the screen under it has had its frame with the panel still
/// open: the key that closes the panel does not act on the screen as well. Clicks work as usual.</summary>
public sealed class PanelButton : UIButton
{
    private bool submitted;

    public override void Submit()
    {
        if (interactable && isActiveAndEnabled) submitted = true;
    }

    /// <summary>Whether Enter pressed it since the last call.</summary>
    public bool TakeSubmit()
    {
        var was = submitted;
        submitted = false;
        return was;
    }

    /// <summary>Does what a click does.</summary>
    public void Press() => base.Submit();
}
