using System.Numerics;
using Raylib_cs;

namespace Beatfield.Desktop.Rendering;

/// <summary>The source rectangle, drawn size and rotation origin of a sprite in window pixels. A
/// negative size mirrors the picture about its pivot (a flipped source and a mirrored origin).</summary>
public readonly record struct SpriteQuad(Rectangle Source, float Width, float Height, Vector2 Origin)
{
    public static SpriteQuad For(Vector2 size, Vector2 pivot, int textureWidth, int textureHeight)
    {
        var w = MathF.Abs(size.X);
        var h = MathF.Abs(size.Y);
        var px = size.X < 0 ? 1f - pivot.X : pivot.X;
        var py = size.Y < 0 ? 1f - pivot.Y : pivot.Y;
        var source = new Rectangle(0, 0, size.X < 0 ? -textureWidth : textureWidth, size.Y < 0 ? -textureHeight : textureHeight);
        return new SpriteQuad(source, w, h, new Vector2(px * w, py * h));
    }
}
