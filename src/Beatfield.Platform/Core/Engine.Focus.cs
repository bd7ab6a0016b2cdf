namespace Beatfield.Platform;

// The UI's keyboard focus, input catchers, the screen's safe area and the text metrics.
// Enter presses the focused control (in step 5, after the pointer); screens move the focus with
// FocusNext / FocusPrevious over a group (an object and everything under it).
public sealed partial class Engine
{
    private readonly List<InputCatcher> catchers = new();
    private readonly List<UIControl> focusScratch = new();
    private UIControl? focused;
    private FontMetrics? textMetrics;

    /// <summary>The screen's size and safe area as the host reports them.</summary>
    public DisplayArea Display { get; } = new();

    /// <summary>How texts are measured and wrapped: the game's font when the asset directory has it.</summary>
    public FontMetrics TextMetrics
    {
        get => textMetrics ??= FontMetrics.Load(Assets, Log);
        set => textMetrics = value;
    }

    internal void RegisterCatcher(InputCatcher c) => catchers.Add(c);

    /// <summary>Whether any input catcher is on (game code that reads touches directly ignores them then).</summary>
    public bool IsInputCaught
    {
        get
        {
            PruneCatchers();
            foreach (var c in catchers)
                if (c.IsOn) return true;
            return false;
        }
    }

    /// <summary>Whether an input catcher is on above a canvas order (what is drawn at that order gets no input).</summary>
    public bool IsInputCaughtAbove(int sortingOrder)
    {
        PruneCatchers();
        foreach (var c in catchers)
            if (c.IsOn && c.OwnCanvas!.sortingOrder > sortingOrder) return true;
        return false;
    }

    private bool CatcherOn(Canvas canvas)
    {
        foreach (var c in catchers)
            if (c.IsOn && ReferenceEquals(c.OwnCanvas, canvas)) return true;
        return false;
    }

    private void PruneCatchers()
    {
        for (var i = catchers.Count - 1; i >= 0; i--)
            if (catchers[i].Destroyed) catchers.RemoveAt(i);
    }

    /// <summary>The control that takes Enter, or null.</summary>
    public UIControl? FocusedControl => focused is { CanFocus: true } ? focused : null;

    /// <summary>Puts the focus on a control (null, or one that cannot take it, clears the focus).</summary>
    public void SetFocus(UIControl? control) => focused = control is { CanFocus: true } ? control : null;

    /// <summary>Moves the focus to the next focusable control of a group in tree order (wrapping round);
    /// without a group, over every canvas from the lowest order up. Returns the new focus.</summary>
    public UIControl? FocusNext(SceneObject? group = null) => MoveFocus(group, 1);

    public UIControl? FocusPrevious(SceneObject? group = null) => MoveFocus(group, -1);

    private UIControl? MoveFocus(SceneObject? group, int direction)
    {
        focusScratch.Clear();
        if (group is not null) CollectFocusable(group, focusScratch);
        else
        {
            PruneCatchers();
            for (var i = 0; i < canvases.Count; i++) // ordered by sorting order once the frame has drawn; by creation otherwise
                if (canvases[i].isActiveAndEnabled && !IsInputCaughtAbove(canvases[i].sortingOrder)) CollectFocusable(canvases[i].gameObject, focusScratch);
        }
        var n = focusScratch.Count;
        if (n == 0)
        {
            focused = null;
            return null;
        }
        var at = focused is null ? -1 : focusScratch.IndexOf(focused);
        var next = at < 0 ? (direction > 0 ? 0 : n - 1) : ((at + direction) % n + n) % n;
        focused = focusScratch[next];
        focusScratch.Clear();
        return focused;
    }

    private static void CollectFocusable(SceneObject o, List<UIControl> into)
    {
        if (!o.activeSelf || o.IsDestroyed) return;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is UIControl { CanFocus: true } c) into.Add(c);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) CollectFocusable(children[i], into);
    }

    private void DispatchKeys()
    {
        if (focused is not null && !focused.CanFocus) focused = null;
        if (focused is null || !Input.GetKeyDown(Key.Enter)) return;
        var canvas = focused.FindCanvas();
        PruneCatchers();
        foreach (var c in catchers)
            if (c.IsOn && c.catchesKeys && c.OwnCanvas!.sortingOrder > (canvas?.sortingOrder ?? int.MinValue)) return;
        focused.Submit();
    }
}
