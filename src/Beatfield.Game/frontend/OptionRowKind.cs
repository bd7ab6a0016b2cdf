namespace Beatfield.Game.frontend;

/// <summary>How a row of the options panel changes its value.</summary>
public enum OptionRowKind
{
    /// <summary>A whole number stepped by its buttons within its range, with a count sound (none at a limit).</summary>
    Number,

    /// <summary>The note speed: tenths, rounded after each step.</summary>
    Speed,

    /// <summary>The tap sound: either button switches between the two.</summary>
    TapSound,

    /// <summary>Off (left) or on (right), silently.</summary>
    Switch,
}
