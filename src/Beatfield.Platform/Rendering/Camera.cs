using System.Numerics;

namespace Beatfield.Platform;

/// <summary>The screen: a 16:9 reference space (pixels of the reference resolution) that the window
/// letterboxes; input positions and UI layouts are in these units.</summary>
public static class Screen
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;
}

/// <summary>An orthographic camera looking at the world origin. World y grows upwards; screen y downwards.</summary>
public sealed class Camera
{
    /// <summary>Half the visible world height.</summary>
    public float orthographicSize { get; set; } = 6.5f;

    public Vector2 center { get; set; } = Vector2.Zero;

    /// <summary>Depths at or beyond this are out of sight.</summary>
    public float farDepth { get; set; } = 20f;

    /// <summary>Depths at or before this are out of sight too (a scene can hide objects by pulling them close).</summary>
    public float nearDepth { get; set; } = float.NegativeInfinity;

    public Color background { get; set; } = new(0.03f, 0.035f, 0.07f, 1f);

    public float WorldHeight => orthographicSize * 2f;

    public float WorldWidth => WorldHeight * Screen.ReferenceWidth / Screen.ReferenceHeight;

    /// <summary>World units per reference pixel.</summary>
    public float UnitsPerPixel => WorldHeight / Screen.ReferenceHeight;

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var u = UnitsPerPixel;
        return new Vector3(center.X + (screen.X - Screen.ReferenceWidth / 2f) * u,
                           center.Y - (screen.Y - Screen.ReferenceHeight / 2f) * u,
                           screen.Z);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var u = UnitsPerPixel;
        return new Vector2((world.X - center.X) / u + Screen.ReferenceWidth / 2f,
                           -(world.Y - center.Y) / u + Screen.ReferenceHeight / 2f);
    }

    /// <summary>True when a point at that depth could be seen (depth in front of the far plane and inside the view).</summary>
    public bool IsVisible(Vector3 world, float margin = 0f)
    {
        if (world.Z >= farDepth || world.Z <= nearDepth) return false;
        return Math.Abs(world.X - center.X) <= WorldWidth / 2f + margin && Math.Abs(world.Y - center.Y) <= orthographicSize + margin;
    }
}
