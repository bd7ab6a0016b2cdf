using System.Numerics;
using Beatfield.Platform;

namespace Beatfield.Desktop.Rendering;

/// <summary>Where a measured text starts in its rectangle: aligned left, centre or right, and centred
/// vertically; on whole pixels so glyphs stay sharp.</summary>
public static class TextPlacement
{
    public static Vector2 TopLeft(Vector2 rectTopLeft, Vector2 rectSize, Vector2 measured, TextAlign align)
    {
        var x = align switch
        {
            TextAlign.Center => rectTopLeft.X + (rectSize.X - measured.X) / 2f,
            TextAlign.Right => rectTopLeft.X + rectSize.X - measured.X,
            _ => rectTopLeft.X,
        };
        var y = rectTopLeft.Y + (rectSize.Y - measured.Y) / 2f;
        return new Vector2(MathF.Round(x), MathF.Round(y));
    }
}
