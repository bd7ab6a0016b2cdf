/*
 * A small software painter that blends shapes into a float pixel buffer and hands it out as 8-bit
 * RGBA. Every drawing method ends in Blend, so call order is paint order and parts outside the
 * picture are dropped. Most shapes go through Shape, which turns a signed distance in pixels into
 * edge coverage; Fill, Gradient and Glow loop over pixels themselves. Rgba supplies the colours,
 * mixed by Lerp or made by Hsv.
 */
namespace Beatfield.Tools.Content.Pictures;

/// <summary>A colour with straight (not premultiplied) alpha, components 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    /// <summary>
    /// Replaces the alpha rather than scaling the one already there.
    /// </summary>
    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// Does not clamp t, so callers keep it within 0..1, as Gradient does.
    /// </summary>
    public static Rgba Lerp(Rgba x, Rgba y, float t) =>
        new(x.R + (y.R - x.R) * t, x.G + (y.G - x.G) * t, x.B + (y.B - x.B) * t, x.A + (y.A - x.A) * t);

    /// <summary>A colour from hue (0..1, wraps), saturation and value.</summary>
    public static Rgba Hsv(float h, float s, float v, float a = 1f)
    {
        // The remainder keeps the sign in C#, so 1 is added before the second one: a hue of -0.04
        // becomes 0.96, then 5.76 on the six-sector wheel.
        h = (h % 1f + 1f) % 1f * 6f;
        var i = (int)MathF.Floor(h);
        var f = h - i;
        // f is the place within the sector. A hue of 0.5 gives sector 3 with f = 0, so q equals v
        // and the result (p, v, v) is cyan.
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return (i % 6) switch
        {
            0 => new(v, t, p, a),
            1 => new(q, v, p, a),
            2 => new(p, v, t, a),
            3 => new(p, q, v, a),
            4 => new(t, p, v, a),
            _ => new(v, p, q, a),
        };
    }
}

/// <summary>A picture being drawn: float RGBA pixels, shapes drawn with anti-aliased edges from their
/// distance functions, blended "over" what is there.</summary>
public sealed class Image
{
    /// <summary>
    /// Four floats per pixel in the order R, G, B, A, row by row from row 0. A new picture is all
    /// zeros, so fully transparent.
    /// </summary>
    private readonly float[] px;

    public Image(int width, int height)
    {
        Width = width;
        Height = height;
        px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    public void Blend(int x, int y, Rgba c, float coverage)
    {
        // The cast turns negative values into huge ones, so one comparison checks both ends.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        // Clamped here so that distance functions may pass coverage far outside 0..1.
        var a = c.A * Math.Clamp(coverage, 0f, 1f);
        if (a <= 0f) return;
        var i = (y * Width + x) * 4;
        var da = px[i + 3];
        // Dividing by the resulting alpha keeps colours straight. White at 0.5 over opaque black
        // gives grey 0.5 with alpha 1; over an empty pixel it stays pure white with alpha 0.5, so
        // soft edges get no dark fringe.
        var oa = a + da * (1 - a);
        if (oa <= 0f) return;
        px[i] = (c.R * a + px[i] * da * (1 - a)) / oa;
        px[i + 1] = (c.G * a + px[i + 1] * da * (1 - a)) / oa;
        px[i + 2] = (c.B * a + px[i + 2] * da * (1 - a)) / oa;
        px[i + 3] = oa;
    }

    /// <summary>
    /// Blends like any shape, so a translucent colour tints what is there instead of replacing it.
    /// </summary>
    public void Fill(Rgba c)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++) Blend(x, y, c, 1f);
    }

    /// <summary>A linear gradient along the direction (dx, dy) over the whole picture.</summary>
    public void Gradient(Rgba from, Rgba to, float dx = 0f, float dy = 1f)
    {
        // The picture's extent along the direction, so t runs from 0 to about 1 whatever the
        // vector's length: (0.6, 0.8) on 256 by 256 gives 358.4. At least one of dx and dy must be
        // nonzero.
        var len = MathF.Abs(dx) * Width + MathF.Abs(dy) * Height;
        // A negative direction starts from the opposite edge; with dx = -1, t is 0 at x = Width
        // and 1 at x = 0.
        var ox = dx < 0 ? Width : 0;
        var oy = dy < 0 ? Height : 0;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var t = ((x - ox) * dx + (y - oy) * dy) / len;
                Blend(x, y, Rgba.Lerp(from, to, Math.Clamp(t, 0f, 1f)), 1f);
            }
    }

    /// <summary>Draws a shape given by its signed distance (negative inside) within a bounding box.</summary>
    public void Shape(float x0, float y0, float x1, float y1, Func<float, float, float> distance, Rgba c)
    {
        // The box grows by a pixel on each side to leave room for the soft edge, then is cut to
        // the picture.
        int ax = Math.Max(0, (int)MathF.Floor(x0) - 1), ay = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int bx = Math.Min(Width - 1, (int)MathF.Ceiling(x1) + 1), by = Math.Min(Height - 1, (int)MathF.Ceiling(y1) + 1);
        // The distance is taken at the pixel's centre: on the edge the coverage is 0.5, half a
        // pixel inside it reaches 1 and half a pixel outside 0.
        for (var y = ay; y <= by; y++)
            for (var x = ax; x <= bx; x++)
                Blend(x, y, c, 0.5f - distance(x + 0.5f, y + 0.5f));
    }

    public void Circle(float cx, float cy, float r, Rgba c) =>
        Shape(cx - r, cy - r, cx + r, cy + r, (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, c);

    /// <summary>
    /// The stroke is centred on r: radius 56 and width 6 cover 53 to 59.
    /// </summary>
    public void Ring(float cx, float cy, float r, float width, Rgba c) =>
        Shape(cx - r - width, cy - r - width, cx + r + width, cy + r + width,
            (x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - width / 2f, c);

    /// <summary>A soft glow: a disc whose alpha falls off smoothly to the radius.</summary>
    public void Glow(float cx, float cy, float r, Rgba c)
    {
        for (var y = Math.Max(0, (int)(cy - r)); y < Math.Min(Height, (int)(cy + r) + 1); y++)
            for (var x = Math.Max(0, (int)(cx - r)); x < Math.Min(Width, (int)(cx + r) + 1); x++)
            {
                // 0 at the centre and 1 at the radius; the squared falloff leaves a quarter of the
                // alpha halfway out.
                var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) / r;
                if (d < 1f) Blend(x, y, c, (1 - d) * (1 - d));
            }
    }

    public void RoundRect(float x, float y, float w, float h, float radius, Rgba c) =>
        Shape(x, y, x + w, y + h, (px0, py0) =>
        {
            // Distances past the inner rectangle joining the corner centres. For a 20 by 20 box
            // with radius 4, the middle of the right side gives qx = 4 and qy = -6, so the result
            // is 0, on the edge. The radius must not exceed half the shorter side.
            float qx = MathF.Abs(px0 - (x + w / 2)) - (w / 2 - radius), qy = MathF.Abs(py0 - (y + h / 2)) - (h / 2 - radius);
            return MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        }, c);

    public void RoundRectOutline(float x, float y, float w, float h, float radius, float width, Rgba c) =>
        Shape(x - width, y - width, x + w + width, y + h + width, (px0, py0) =>
        {
            float qx = MathF.Abs(px0 - (x + w / 2)) - (w / 2 - radius), qy = MathF.Abs(py0 - (y + h / 2)) - (h / 2 - radius);
            var d = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
            // unused
            return MathF.Abs(d) - width / 2f;
        }, c);

    /// <summary>A line with round ends.</summary>
    public void Line(float ax, float ay, float bx, float by, float width, Rgba c) =>
        Shape(MathF.Min(ax, bx) - width, MathF.Min(ay, by) - width, MathF.Max(ax, bx) + width, MathF.Max(ay, by) + width,
            (x, y) => SegmentDistance(x, y, ax, ay, bx, by) - width / 2f, c);

    public void Polyline(IReadOnlyList<(float X, float Y)> points, float width, Rgba c) => Strokes(new[] { points }, width, c);

    /// <summary>Several polylines drawn as one shape, so their joins and crossings blend once.</summary>
    public void Strokes(IReadOnlyList<IReadOnlyList<(float X, float Y)>> lines, float width, Rgba c)
    {
        var segs = new List<(float, float, float, float)>();
        foreach (var l in lines)
            for (var i = 1; i < l.Count; i++) segs.Add((l[i - 1].X, l[i - 1].Y, l[i].X, l[i].Y));
        // Lines of fewer than two points add no segment, and Min below throws on an empty list.
        if (segs.Count == 0) return;
        float x0 = segs.Min(s => MathF.Min(s.Item1, s.Item3)) - width, x1 = segs.Max(s => MathF.Max(s.Item1, s.Item3)) + width;
        float y0 = segs.Min(s => MathF.Min(s.Item2, s.Item4)) - width, y1 = segs.Max(s => MathF.Max(s.Item2, s.Item4)) + width;
        Shape(x0, y0, x1, y1, (x, y) =>
        {
            var d = float.MaxValue;
            // The nearest segment decides, which merges all strokes into one shape. Each pixel in
            // the box checks every segment, so long paths over large areas cost time.
            foreach (var (ax, ay, bx, by) in segs) d = MathF.Min(d, SegmentDistance(x, y, ax, ay, bx, by));
            return d - width / 2f;
        }, c);
    }

    /// <summary>A filled convex or concave polygon (even-odd rule), edges anti-aliased.</summary>
    public void Polygon(IReadOnlyList<(float X, float Y)> pts, Rgba c)
    {
        // Needs at least one point, since Min throws on none.
        float x0 = pts.Min(p => p.X), x1 = pts.Max(p => p.X), y0 = pts.Min(p => p.Y), y1 = pts.Max(p => p.Y);
        Shape(x0, y0, x1, y1, (x, y) =>
        {
            var d = float.MaxValue;
            var inside = false;
            // j trails i and starts at the last point, which closes the outline.
            for (int i = 0, j = pts.Count - 1; i < pts.Count; j = i++)
            {
                d = MathF.Min(d, SegmentDistance(x, y, pts[j].X, pts[j].Y, pts[i].X, pts[i].Y));
                // Each edge crossed to the right of the pixel flips the state. The first test
                // skips horizontal edges, so the division never meets a zero.
                if ((pts[i].Y > y) != (pts[j].Y > y) && x < (pts[j].X - pts[i].X) * (y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X) inside = !inside;
            }
            return inside ? -d : d;
        }, c);
    }

    public static float SegmentDistance(float x, float y, float ax, float ay, float bx, float by)
    {
        float vx = bx - ax, vy = by - ay, wx = x - ax, wy = y - ay;
        var len = vx * vx + vy * vy;
        // Clamping makes points beyond an end measure to that end: from (13, 4) to the segment (0,
        // 0)-(10, 0) is 5. A segment of zero length counts as a point.
        var t = len > 0 ? Math.Clamp((wx * vx + wy * vy) / len, 0f, 1f) : 0f;
        float dx = wx - t * vx, dy = wy - t * vy;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>
    /// Keeps the buffer's order and straight alpha.
    /// </summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[px.Length];
        for (var i = 0; i < px.Length; i++) bytes[i] = (byte)Math.Clamp((int)MathF.Round(px[i] * 255f), 0, 255);
        return bytes;
    }

    /// <summary>
    /// Unlike Blend this does no range check of its own: x and y must lie inside the picture, as x
    /// = Width would address the next row.
    /// </summary>
    public Rgba this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return new Rgba(px[i], px[i + 1], px[i + 2], px[i + 3]);
        }
    }
}
