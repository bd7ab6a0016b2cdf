namespace Beatfield.Platform;

/// <summary>Toggles of which at most one is on; unless <see cref="allowSwitchOff"/>, exactly one is on
/// (the first registered, when none is at start).</summary>
public sealed class UIToggleGroup : Component
{
    private readonly List<UIToggle> toggles = new();

    public bool allowSwitchOff { get; set; }

    public IReadOnlyList<UIToggle> Toggles => toggles;

    /// <summary>The toggle that is on, or null.</summary>
    public UIToggle? ActiveToggle
    {
        get
        {
            foreach (var t in toggles)
                if (t.isOn) return t;
            return null;
        }
    }

    internal void Register(UIToggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(UIToggle t) => toggles.Remove(t);

    internal void TurnOthersOff(UIToggle on)
    {
        // a snapshot by index: a handler may move toggles between groups
        for (var i = 0; i < toggles.Count; i++)
            if (!ReferenceEquals(toggles[i], on)) toggles[i].isOn = false;
    }

    /// <summary>Turns every toggle off (allowed only with <see cref="allowSwitchOff"/>).</summary>
    public void SetAllTogglesOff()
    {
        if (!allowSwitchOff) return;
        for (var i = 0; i < toggles.Count; i++) toggles[i].isOn = false;
    }

    protected internal override void Start()
    {
        if (!allowSwitchOff && ActiveToggle is null && toggles.Count > 0) toggles[0].isOn = true;
    }
}
