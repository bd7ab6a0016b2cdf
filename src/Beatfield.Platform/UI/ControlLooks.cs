namespace Beatfield.Platform;

/// <summary>What a control's picture looks like in each state: a tint that multiplies the picture's own
/// colour, and optionally a picture of its own; and the ring drawn around it while it has the keyboard focus.</summary>
public sealed record ControlLooks
{
    public static ControlLooks Default { get; } = new();

    public Color normal { get; init; } = Color.White;
    public Color hover { get; init; } = new(1.18f, 1.18f, 1.22f, 1f);
    public Color pressed { get; init; } = new(0.7f, 0.72f, 0.78f, 1f);
    public Color disabled { get; init; } = new(0.55f, 0.55f, 0.55f, 0.6f);

    public string? hoverTexture { get; init; }
    public string? pressedTexture { get; init; }
    public string? disabledTexture { get; init; }

    public Color focusRing { get; init; } = Color.FromHex(0x4FD1FF);

    /// <summary>Thickness of the focus ring, reference pixels; it lies this far outside the rectangle too.</summary>
    public float focusRingWidth { get; init; } = 3f;

    public Color TintFor(ControlState state) => state switch
    {
        ControlState.Hover => hover,
        ControlState.Pressed => pressed,
        ControlState.Disabled => disabled,
        _ => normal,
    };

    public string? TextureFor(ControlState state) => state switch
    {
        ControlState.Hover => hoverTexture,
        ControlState.Pressed => pressedTexture,
        ControlState.Disabled => disabledTexture,
        _ => null,
    };
}
