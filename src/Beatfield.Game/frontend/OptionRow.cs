using System.Globalization;
using Beatfield.Game.records;
using Beatfield.Game.services;

namespace Beatfield.Game.frontend;

/// <summary>One row of the options panel: what the builder lays out (its names, caption, slider) and
/// what the panel does with it. A new row is one more entry in <see cref="OptionRows.All"/>.</summary>
public sealed class OptionRow
{
    /// <summary>The row's object under the panel's content.</summary>
    public required string Name { get; init; }

    public required string Caption { get; init; }

    /// <summary>The value's text under the row.</summary>
    public required string TextName { get; init; }

    /// <summary>The slider under the row, or null for a row without one.</summary>
    public string? SliderName { get; init; }

    public OptionRowKind Kind { get; init; }

    public int Min { get; init; }

    public int Max { get; init; }

    public int Step { get; init; } = 1;

    /// <summary>The slider shows the value divided by this (whole-number division).</summary>
    public int SliderScale { get; init; } = 1;

    /// <summary>Number and switch rows: the value and how it is set.</summary>
    public Func<UserInfoSystem, GameSystem, int>? Get { get; init; }

    public Action<UserInfoSystem, GameSystem, int>? Set { get; init; }

    /// <summary>The value as the row shows it (a decimal number by default).</summary>
    public Func<int, string> Display { get; init; } = v => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A setting of the next plays (auto play, the gauge mode): the pause menu shows it but
    /// does not change it in the middle of a play.</summary>
    public bool FixedDuringPlay { get; init; }

    /// <summary>What the left and right buttons show when they are not the plain arrows.</summary>
    public string? LeftCaption { get; init; }

    public string? RightCaption { get; init; }

    public bool HasSlider => SliderName is not null;

    public float SliderMin => Kind == OptionRowKind.Switch ? 0 : (float)Min / SliderScale;

    public float SliderMax => Kind == OptionRowKind.Switch ? 1 : (float)Max / SliderScale;
}
