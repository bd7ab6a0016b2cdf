namespace Beatfield.Platform;

/// <summary>A picture (or a flat colour when it has no texture). A control that owns it tints it and may
/// swap its picture to show the control's state (pressed, hovered, disabled).</summary>
public sealed class UIImage : UIElement, IColored, IPictured
{
    private string? textureField;
    private Color colorField = Color.White;

    // a write that changes what a clip sets wakes the sleeping animator that holds it (SceneObject.Watcher)
    public string? texture
    {
        get => textureField;
        set
        {
            if (!string.Equals(textureField, value, StringComparison.Ordinal)) Owner?.WakeWatcher();
            textureField = value;
        }
    }

    public Color color
    {
        get => colorField;
        set
        {
            if (!colorField.SameBits(value)) Owner?.WakeWatcher();
            colorField = value;
        }
    }

    /// <summary>The owning control's tint for its state; multiplies <see cref="color"/> when drawn.</summary>
    public Color StateTint { get; internal set; } = Color.White;

    /// <summary>The owning control's picture for its state, drawn instead of <see cref="texture"/> when set.</summary>
    public string? StateTexture { get; internal set; }

    internal override void AppendDraws(List<UiDraw> into)
    {
        var c = color * StateTint;
        if (c.a > 0f)
        {
            var (tl, s) = Rect;
            into.Add(new UiDraw { Kind = UiDrawKind.Image, Position = tl, Size = s, Texture = StateTexture ?? texture, Color = c, Rotation = gameObject.rotation });
        }
        base.AppendDraws(into);
    }
}
