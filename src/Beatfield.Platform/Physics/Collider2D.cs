using System.Numerics;

namespace Beatfield.Platform;

/// <summary>A 2-D hit area on an object; it follows the object's position, rotation and scale.
/// Shapes are given in the object's local units.</summary>
public abstract class Collider2D : Component
{
    public Vector2 offset { get; set; }

    /// <summary>Whether the local point lies inside the shape.</summary>
    protected abstract bool ContainsLocal(Vector2 p);

    /// <summary>The smallest fraction along the local segment a→b at which it enters the shape, or null.</summary>
    protected abstract float? EnterLocal(Vector2 a, Vector2 b);

    // On an object of a canvas the shape is in the UI's units (reference pixels from the object's pivot,
    // y downwards) and lies where the canvas shows it: world points reach it through the camera. Found
    // once, when the area is added (the object is under its canvas by then).
    private Canvas? canvas;

    internal bool Active => isActiveAndEnabled;

    /// <summary>Areas on canvases lie in front of the whole world, a higher canvas order nearer.</summary>
    internal float Depth => canvas is null ? gameObject.position.Z : -1e6f - canvas.sortingOrder;

    /// <summary>The canvas it lies on, or null for an area in the world.</summary>
    public Canvas? OnCanvas => canvas;

    public bool OverlapPoint(Vector2 world) => ContainsLocal(ToLocal(world) - offset);

    /// <summary>Whether a screen point (reference pixels) lies inside an area on a canvas.</summary>
    public bool ContainsScreenPoint(Vector2 screen) =>
        ContainsLocal(UIElement.ScreenToLocalOf(gameObject, screen) - offset);

    /// <summary>Whether the world point would lie inside the area if its object stood at another local
    /// position and rotation (its scale and parents as they are); the object is not moved.</summary>
    public bool OverlapPointPlaced(Vector2 world, Vector2 position, float rotation)
    {
        var m = gameObject.LocalToWorldAt(position, rotation);
        var local = (Matrix3x2.Invert(m, out var inv) ? Vector2.Transform(world, inv) : Vector2.Zero) - offset;
        return ContainsLocal(local);
    }

    /// <summary>Fraction along the world segment at which it first enters this area (0 when the start is inside).</summary>
    public float? Enter(Vector2 worldA, Vector2 worldB)
    {
        var a = ToLocal(worldA) - offset;
        var b = ToLocal(worldB) - offset;
        if (ContainsLocal(a)) return 0f;
        return EnterLocal(a, b);
    }

    private Vector2 ToLocal(Vector2 world)
    {
        if (canvas is null) return gameObject.InverseTransformPoint(world);
        var screen = Engine.MainCamera.WorldToScreenPoint(new Vector3(world, 0));
        return UIElement.ScreenToLocalOf(gameObject, screen);
    }

    /// <summary>A point inside the area in its object's own units (centre of the shape; for a polygon a
    /// point found inside it), for a driver that has to press it.</summary>
    public abstract Vector2 InnerPoint();

    /// <summary>Where <see cref="InnerPoint"/> lies: on the screen for an area on a canvas, else in the world.</summary>
    public Vector2 InnerPointPlaced()
    {
        var local = InnerPoint() + offset;
        if (canvas is null) return gameObject.TransformPoint(local);
        return UIElement.PivotPointOf(gameObject) + local * gameObject.lossyScale;
    }

    protected internal override void Awake()
    {
        canvas = UIElement.CanvasOf(gameObject);
        gameObject.Scene?.Physics.Add(this);
    }

    protected internal override void OnDestroy() => gameObject.Scene?.Physics.Remove(this);

    protected internal override Component CloneFor(SceneObject target)
    {
        var c = base.CloneFor(target);
        return c;
    }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size { get; set; } = Vector2.One;

    protected override bool ContainsLocal(Vector2 p) => Math.Abs(p.X) <= size.X / 2f && Math.Abs(p.Y) <= size.Y / 2f;

    public override Vector2 InnerPoint() => Vector2.Zero;

    protected override float? EnterLocal(Vector2 a, Vector2 b)
    {
        // slab method
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        var half = size / 2f;
        if (!Slab(a.X, d.X, -half.X, half.X, ref t0, ref t1)) return null;
        if (!Slab(a.Y, d.Y, -half.Y, half.Y, ref t0, ref t1)) return null;
        return t0;
    }

    private static bool Slab(float start, float dir, float min, float max, ref float t0, ref float t1)
    {
        if (Math.Abs(dir) < 1e-12f) return start >= min && start <= max;
        var ta = (min - start) / dir;
        var tb = (max - start) / dir;
        if (ta > tb) (ta, tb) = (tb, ta);
        t0 = Math.Max(t0, ta);
        t1 = Math.Min(t1, tb);
        return t0 <= t1;
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius { get; set; } = 0.5f;

    protected override bool ContainsLocal(Vector2 p) => p.LengthSquared() <= radius * radius;

    public override Vector2 InnerPoint() => Vector2.Zero;

    protected override float? EnterLocal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        var qa = Vector2.Dot(d, d);
        if (qa < 1e-12f) return null;
        var qb = 2f * Vector2.Dot(a, d);
        var qc = Vector2.Dot(a, a) - radius * radius;
        var disc = qb * qb - 4f * qa * qc;
        if (disc < 0) return null;
        var t = (-qb - MathF.Sqrt(disc)) / (2f * qa);
        return t is >= 0f and <= 1f ? t : null;
    }
}

public sealed class PolygonCollider2D : Collider2D
{
    public Vector2[] points { get; set; } = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    protected override bool ContainsLocal(Vector2 p)
    {
        var inside = false;
        var pts = points;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var pi = pts[i];
            var pj = pts[j];
            if ((pi.Y > p.Y) != (pj.Y > p.Y) && p.X < (pj.X - pi.X) * (p.Y - pi.Y) / (pj.Y - pi.Y) + pi.X) inside = !inside;
        }
        return inside;
    }

    public override Vector2 InnerPoint()
    {
        var pts = points;
        if (pts.Length == 0) return Vector2.Zero;
        var mean = Vector2.Zero;
        foreach (var p in pts) mean += p;
        mean /= pts.Length;
        if (ContainsLocal(mean)) return mean;
        // a concave outline: the middle of the widest inside run of a few horizontal lines through it
        float top = pts.Min(p => p.Y), bottom = pts.Max(p => p.Y), left = pts.Min(p => p.X), right = pts.Max(p => p.X);
        for (var row = 1; row < 16; row++)
        {
            var y = top + (bottom - top) * row / 16f;
            for (var col = 1; col < 64; col++)
            {
                var candidate = new Vector2(left + (right - left) * col / 64f, y);
                if (ContainsLocal(candidate)) return candidate;
            }
        }
        return mean;
    }

    protected override float? EnterLocal(Vector2 a, Vector2 b)
    {
        float? best = null;
        var pts = points;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            if (SegmentIntersect(a, b, pts[j], pts[i]) is { } t && (best is null || t < best)) best = t;
        }
        return best;
    }

    private static float? SegmentIntersect(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var r = b - a;
        var s = d - c;
        var denom = r.X * s.Y - r.Y * s.X;
        if (Math.Abs(denom) < 1e-12f) return null;
        var ac = c - a;
        var t = (ac.X * s.Y - ac.Y * s.X) / denom;
        var u = (ac.X * r.Y - ac.Y * r.X) / denom;
        return t is >= 0f and <= 1f && u is >= 0f and <= 1f ? t : null;
    }
}
