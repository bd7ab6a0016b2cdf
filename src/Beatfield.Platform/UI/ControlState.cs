namespace Beatfield.Platform;

/// <summary>How a control looks at the moment.</summary>
public enum ControlState
{
    Normal,
    Hover,
    Pressed,
    Disabled,
}
