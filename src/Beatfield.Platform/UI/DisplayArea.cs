using System.Numerics;

namespace Beatfield.Platform;

/// <summary>The device screen as the host reports it: its size in pixels and the safe area (the part not
/// covered by notches or rounded corners), origin top-left. The desktop window is all safe area; tests
/// and other hosts set a smaller one.</summary>
public sealed class DisplayArea
{
    public int Width { get; private set; } = (int)Screen.ReferenceWidth;
    public int Height { get; private set; } = (int)Screen.ReferenceHeight;

    /// <summary>Top-left corner and size of the safe area, in screen pixels.</summary>
    public Vector2 SafeAreaPosition { get; private set; }

    public Vector2 SafeAreaSize { get; private set; } = new(Screen.ReferenceWidth, Screen.ReferenceHeight);

    /// <summary>Sets the screen size; the safe area becomes the whole screen.</summary>
    public void SetScreen(int width, int height) => Set(width, height, Vector2.Zero, new Vector2(width, height));

    /// <summary>Sets the screen size and its safe area (clamped into the screen).</summary>
    public void Set(int width, int height, Vector2 safePosition, Vector2 safeSize)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "the screen must have a size");
        Width = width;
        Height = height;
        var screen = new Vector2(width, height);
        var lo = Vector2.Clamp(safePosition, Vector2.Zero, screen);
        var hi = Vector2.Clamp(safePosition + safeSize, lo, screen);
        SafeAreaPosition = lo;
        SafeAreaSize = hi - lo;
    }

    /// <summary>Whether the safe area is smaller than the screen.</summary>
    public bool HasUnsafeEdges => SafeAreaPosition != Vector2.Zero || SafeAreaSize != new Vector2(Width, Height);

    /// <summary>The safe area as fractions of the screen (0,0 top-left; 1,1 bottom-right).</summary>
    public (Vector2 min, Vector2 max) NormalizedSafeArea
    {
        get
        {
            var screen = new Vector2(Width, Height);
            return (SafeAreaPosition / screen, (SafeAreaPosition + SafeAreaSize) / screen);
        }
    }
}
