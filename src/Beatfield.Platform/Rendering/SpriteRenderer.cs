using System.Numerics;

namespace Beatfield.Platform;

/// <summary>Draws a texture at its object's world position, depth, rotation and scale.</summary>
public sealed class SpriteRenderer : Component, IColored, IPictured
{
    private string? textureField;
    private Color colorField = Color.White;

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

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 size { get; set; } = Vector2.One;

    /// <summary>The point of the quad that sits at the object's position (0..1, y downwards in the picture).</summary>
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Breaks ties between sprites at the same depth (higher in front).</summary>
    public int sortingOrder { get; set; }

    public bool additive { get; set; }

    public Vector2 offset { get; set; }

    internal bool TryMakeDraw(out SpriteDraw draw)
    {
        draw = default;
        if (texture is null || color.a <= 0f) return false;
        var o = gameObject;
        var p = o.position;
        var scale = o.lossyScale;
        var pos = offset == Vector2.Zero ? new Vector2(p.X, p.Y) : o.TransformPoint(offset);
        draw = new SpriteDraw
        {
            Texture = texture,
            Position = pos,
            Depth = p.Z,
            Size = size * scale,
            Pivot = pivot,
            Rotation = o.rotation,
            Color = color,
            Order = sortingOrder,
            Additive = additive,
        };
        return true;
    }

    protected internal override void Awake() => Engine.RegisterDrawable(this);
}
