using System.Numerics;

namespace Beatfield.Game.frontend;

/// <summary>The song wheel's arithmetic, in list units: the item pitch S, the content position Y (item k
/// stands at the selection line when Y = k × S), the bend of each item by its distance from the current
/// one, and the snap's target and path.</summary>
public static class WheelGeometry
{
    /// <summary>How far below the content's top the first item's line lies.</summary>
    public const float FirstLine = 125f;

    /// <summary>The item at the selection line: (Y + S / 2) / S truncated toward zero.</summary>
    public static int CurrentIndex(float y, float pitch) => (int)((y + pitch * 0.5f) / pitch);

    /// <summary>The content position of item k's line.</summary>
    public static float LineOf(int k, float pitch) => k * pitch + FirstLine;

    /// <summary>An item's anchored x and fade for its place k = i − c in the wheel; <paramref name="lastT"/>
    /// is the factor last computed in the same pass (used for the items four or more places away).</summary>
    public static (float x, float fade, float t) Bend(int k, int c, float y, float pitch, float lastT)
    {
        var d = y / pitch;
        float a, b, t, f;
        switch (k)
        {
            case 0:
                a = 710; b = 660;
                t = MathF.Abs(y) < c * pitch ? c + 0.5f - d : d + 0.5f - c;
                f = 0.05f * t;
                break;
            case -1 or 1:
                a = 660; b = 560;
                t = Side(k, c, y, pitch);
                f = 0.1f * t + 0.05f;
                break;
            case -2 or 2:
                a = 560; b = 410;
                t = Side(k, c, y, pitch);
                f = 0.3f * t + 0.1f;
                break;
            case -3 or 3:
                a = 410; b = 160;
                t = Side(k, c, y, pitch);
                f = 0.4f * t + 0.4f;
                break;
            default:
                a = 560; b = 360;
                t = lastT;
                f = 0f;
                break;
        }
        return (a + (b - a) * MathF.Min(1f, MathF.Abs(t)), f, t);
    }

    private static float Side(int k, int c, float y, float pitch) =>
        k < 0 ? (y - LineOf(c - 1, pitch)) / pitch : (LineOf(c, pitch) - y) / pitch;

    /// <summary>The snap target: the multiple of S nearest to y (half-way: the one nearer to 0).</summary>
    public static float SnapTarget(float y, float pitch)
    {
        var h = pitch * 0.5f;
        if (y >= -h && y <= h) return 0f;
        var step = y < 0 ? -1 : 1;
        // the rule walks n = 0, ±1, ±2, … and takes the first n × S inside [y − h, y + h]; start next to it
        var n = step > 0 ? (int)MathF.Ceiling((y - h) / pitch) : (int)MathF.Floor((y + h) / pitch);
        if (n != 0 && Inside((n - step) * pitch, y, h)) n -= step;
        while (!Inside(n * pitch, y, h) && Math.Abs(n) < int.MaxValue - 1) n += step;
        return n * pitch;
    }

    private static bool Inside(float v, float y, float h) => v >= y - h && v <= y + h;

    /// <summary>The eight frames of a snap: the factor of each frame before the content stands at its
    /// target (0, 0.4, 0.6, 0.733, 0.833, 0.913, 0.98), in the float steps the wheel takes.</summary>
    public static IReadOnlyList<float> SnapFactors()
    {
        var list = new List<float>();
        float timer = 0, counter = 1;
        while (timer < 1f)
        {
            list.Add(timer);
            timer += 0.4f / counter;
            counter += 1;
        }
        return list;
    }

    /// <summary>Spherical interpolation of two vectors: the direction turns by angle, the length goes linearly.</summary>
    public static Vector3 Slerp(Vector3 from, Vector3 to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var la = from.Length();
        var lb = to.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(from, to, t);
        var da = from / la;
        var db = to / lb;
        var dot = Math.Clamp(Vector3.Dot(da, db), -1f, 1f);
        var angle = MathF.Acos(dot);
        var length = la + (lb - la) * t;
        if (angle < 1e-5f) return da * length;
        Vector3 dir;
        if (MathF.PI - angle < 1e-5f)
        {
            // opposite directions: turn about any axis at right angles to them
            var axis = Vector3.Cross(da, MathF.Abs(da.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
            dir = Vector3.Transform(da, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t));
        }
        else
        {
            var s = MathF.Sin(angle);
            dir = da * (MathF.Sin((1 - t) * angle) / s) + db * (MathF.Sin(t * angle) / s);
        }
        return dir * length;
    }
}
