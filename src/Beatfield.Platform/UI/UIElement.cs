using System.Numerics;

namespace Beatfield.Platform;

/// <summary>A rectangle on a canvas, in reference pixels (origin top-left, y downwards).
///
/// Placement: without anchors, its pivot lies at its object's local x and y added to the pivot of the
/// parent (so a plain tree sums local positions up to the canvas). With anchors, it is placed in its
/// parent's rectangle (the canvas is the whole reference screen): on an axis where the two anchors are
/// equal, the pivot sits at that fraction of the parent plus the local position and <see cref="size"/>
/// gives the extent; where they differ, the rectangle spans the parent between the two fractions
/// (shifted by the local position) and <see cref="size"/> is not used on that axis.</summary>
public abstract class UIElement : Component
{
    public Vector2 size { get; set; } = new(100, 40);

    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Fractions of the parent's rectangle (0,0 top-left; 1,1 bottom-right); null: not anchored.</summary>
    public Vector2? anchorMin { get; set; }

    public Vector2? anchorMax { get; set; }

    /// <summary>Children are drawn and hit only inside this rectangle (a scroll view's viewport).</summary>
    public bool clipsChildren { get; set; }

    /// <summary>Whether a pointer over it stops at it (pictures opt in; controls always do).</summary>
    public virtual bool raycastTarget { get; set; }

    public bool IsAnchored => anchorMin is not null || anchorMax is not null;

    /// <summary>Top-left corner and size in reference pixels.</summary>
    public (Vector2 topLeft, Vector2 size) Rect
    {
        get
        {
            var scale = gameObject.lossyScale;
            if (!IsAnchored)
            {
                var s = size * scale;
                return (PivotPointOf(gameObject) - pivot * s, s);
            }
            var (ptl, ps) = ParentRect(gameObject);
            var amin = anchorMin ?? anchorMax!.Value;
            var amax = anchorMax ?? amin;
            var local = new Vector2(gameObject.localPosition.X, gameObject.localPosition.Y);
            var (x, w) = Axis(ptl.X, ps.X, amin.X, amax.X, local.X, size.X * scale.X, pivot.X);
            var (y, h) = Axis(ptl.Y, ps.Y, amin.Y, amax.Y, local.Y, size.Y * scale.Y, pivot.Y);
            return (new Vector2(x, y), new Vector2(w, h));
        }
    }

    /// <summary>Where the pivot lies, in reference pixels.</summary>
    public Vector2 PivotPoint
    {
        get
        {
            var (tl, s) = Rect;
            return tl + pivot * s;
        }
    }

    private static (float start, float length) Axis(float parentStart, float parentLength, float aMin, float aMax, float local, float size, float pivot)
    {
        if (aMin == aMax) return (parentStart + parentLength * aMin + local - pivot * size, size);
        var lo = parentStart + parentLength * aMin + local;
        var hi = parentStart + parentLength * aMax + local;
        return (lo, hi - lo);
    }

    /// <summary>Whether a screen point (reference pixels) lies on it.</summary>
    public virtual bool Contains(Vector2 screenPoint)
    {
        var (tl, s) = Rect;
        return screenPoint.X >= tl.X && screenPoint.Y >= tl.Y && screenPoint.X <= tl.X + s.X && screenPoint.Y <= tl.Y + s.Y;
    }

    /// <summary>A screen point in this element's own units: origin at its pivot, unscaled, y downwards.</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint) => ScreenToLocalOf(gameObject, screenPoint);

    public Canvas? FindCanvas() => CanvasOf(gameObject);

    /// <summary>Clamps both anchors into a normalised area (the safe area of the screen): the element
    /// is anchored from then on.</summary>
    public void ClampAnchorsTo(Vector2 areaMin, Vector2 areaMax)
    {
        var min = anchorMin ?? anchorMax ?? Vector2.Zero;
        var max = anchorMax ?? anchorMin ?? Vector2.One;
        anchorMin = Vector2.Clamp(min, areaMin, areaMax);
        anchorMax = Vector2.Clamp(max, areaMin, areaMax);
    }

    /// <summary>Clamps both anchors into the engine's safe area.</summary>
    public void ClampAnchorsToSafeArea()
    {
        var (min, max) = Engine.Display.NormalizedSafeArea;
        ClampAnchorsTo(min, max);
    }

    internal static Canvas? CanvasOf(SceneObject start)
    {
        for (var o = start; o is not null; o = o.parent)
        {
            var c = o.GetComponent<Canvas>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The pivot point of any object on a canvas: the canvas itself is at the origin.</summary>
    internal static Vector2 PivotPointOf(SceneObject o)
    {
        if (o.GetComponent<Canvas>() is not null) return Vector2.Zero;
        var el = o.GetComponent<UIElement>();
        if (el is { IsAnchored: true }) return el.PivotPoint;
        var here = new Vector2(o.localPosition.X, o.localPosition.Y);
        return o.parent is null ? here : PivotPointOf(o.parent) + here;
    }

    internal static (Vector2 topLeft, Vector2 size) ParentRect(SceneObject o)
    {
        var p = o.parent;
        if (p is null || p.GetComponent<Canvas>() is not null) return (Vector2.Zero, new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight));
        var el = p.GetComponent<UIElement>();
        return el is not null ? el.Rect : (PivotPointOf(p), Vector2.Zero);
    }

    internal static Vector2 ScreenToLocalOf(SceneObject o, Vector2 screenPoint)
    {
        var s = o.lossyScale;
        var d = screenPoint - PivotPointOf(o);
        return new Vector2(s.X == 0 ? 0 : d.X / s.X, s.Y == 0 ? 0 : d.Y / s.Y);
    }

    /// <summary>Whether a point would hit it: its 2-D hit area when it has one (box, circle or polygon, in
    /// its own units), else its rectangle.</summary>
    internal virtual bool HitTest(Vector2 screenPoint)
    {
        var area = gameObject.GetComponent<Collider2D>();
        return area is { enabled: true } ? area.ContainsScreenPoint(screenPoint) : Contains(screenPoint);
    }

    /// <summary>Adds what it draws before its children (the canvas walk calls it in tree order).</summary>
    internal virtual void AppendDraws(List<UiDraw> into)
    {
        if (clipsChildren)
        {
            var (tl, s) = Rect;
            into.Add(new UiDraw { Kind = UiDrawKind.ClipBegin, Position = tl, Size = s });
        }
    }

    /// <summary>Adds what it draws over its children (the end of a clip, a focus ring).</summary>
    internal virtual void AppendDrawsAfterChildren(List<UiDraw> into)
    {
        if (clipsChildren) into.Add(new UiDraw { Kind = UiDrawKind.ClipEnd });
    }

    /// <summary>The rectangle of the nearest clipping ancestor, or null (texts skip lines outside it).</summary>
    internal (Vector2 topLeft, Vector2 size)? ClipRect()
    {
        for (var o = gameObject.parent; o is not null; o = o.parent)
        {
            if (o.GetComponent<Canvas>() is not null) return null;
            if (o.GetComponent<UIElement>() is { clipsChildren: true, enabled: true } el) return el.Rect;
        }
        return null;
    }

    protected internal override void Awake() => Engine.RegisterUi(this);
}
