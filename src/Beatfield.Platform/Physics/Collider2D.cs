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

    internal bool Active => isActiveAndEnabled;

    internal float Depth => gameObject.position.Z;

    public bool OverlapPoint(Vector2 world)
    {
        var local = gameObject.InverseTransformPoint(world) - offset;
        return ContainsLocal(local);
    }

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
        var a = gameObject.InverseTransformPoint(worldA) - offset;
        var b = gameObject.InverseTransformPoint(worldB) - offset;
        if (ContainsLocal(a)) return 0f;
        return EnterLocal(a, b);
    }

    protected internal override void Awake() => gameObject.Scene?.Physics.Add(this);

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
