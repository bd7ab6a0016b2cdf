using System.Numerics;
using Beatfield.Platform;
using Raylib_cs;

namespace Beatfield.Desktop.Rendering;

/// <summary>Where a sprite lands in the window: the source rectangle, the destination (its pivot at
/// X, Y), the rotation origin and Raylib's rotation. A negative size mirrors the picture about its
/// pivot (a flipped source and a mirrored origin).</summary>
public readonly record struct SpriteQuad(Rectangle Source, Rectangle Destination, Vector2 Origin, float Rotation)
{
    public static SpriteQuad For(in SpriteDraw sprite, Camera camera, Letterbox box, int textureWidth, int textureHeight)
    {
        var at = box.ToWindow(camera.WorldToScreenPoint(new Vector3(sprite.Position, 0f)));
        var size = sprite.Size * (box.Scale / camera.UnitsPerPixel);
        var w = MathF.Abs(size.X);
        var h = MathF.Abs(size.Y);
        var px = size.X < 0 ? 1f - sprite.Pivot.X : sprite.Pivot.X;
        var py = size.Y < 0 ? 1f - sprite.Pivot.Y : sprite.Pivot.Y;
        var source = new Rectangle(0, 0, size.X < 0 ? -textureWidth : textureWidth, size.Y < 0 ? -textureHeight : textureHeight);
        // world angles turn counter-clockwise with y up; Raylib's turn clockwise with y down
        return new SpriteQuad(source, new Rectangle(at.X, at.Y, w, h), new Vector2(px * w, py * h), -sprite.Rotation);
    }
}
