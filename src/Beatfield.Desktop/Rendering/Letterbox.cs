using System.Numerics;
using Beatfield.Platform;

namespace Beatfield.Desktop.Rendering;

/// <summary>Where the 16:9 reference screen sits in a window of any size: scaled to fit, centred,
/// with black bars on the sides or above and below.</summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset, int WindowWidth, int WindowHeight)
{
    public static Letterbox For(int windowWidth, int windowHeight)
    {
        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        var scale = MathF.Min(w / Screen.ReferenceWidth, h / Screen.ReferenceHeight);
        var offset = new Vector2((w - Screen.ReferenceWidth * scale) / 2f, (h - Screen.ReferenceHeight * scale) / 2f);
        return new Letterbox(scale, offset, w, h);
    }

    /// <summary>Reference pixels to window pixels.</summary>
    public Vector2 ToWindow(Vector2 reference) => reference * Scale + Offset;

    /// <summary>Window pixels to reference pixels (points on the bars land outside 0..1280 × 0..720).</summary>
    public Vector2 ToReference(Vector2 window) => (window - Offset) / Scale;

    /// <summary>The drawn area in whole window pixels (x, y, width, height), for clipping.</summary>
    public (int X, int Y, int Width, int Height) Viewport
    {
        get
        {
            var x = (int)MathF.Round(Offset.X);
            var y = (int)MathF.Round(Offset.Y);
            var right = (int)MathF.Round(Offset.X + Screen.ReferenceWidth * Scale);
            var bottom = (int)MathF.Round(Offset.Y + Screen.ReferenceHeight * Scale);
            return (x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
        }
    }
}
