using Beatfield.Tools.Content.Synth;

namespace Beatfield.Tools.Content.Charts;

/// <summary>A position on the 8 × 6 field, (4, 3) the centre, Y growing downwards.</summary>
internal readonly record struct Pos(double X, double Y)
{
    public double DistanceTo(Pos o) => Math.Sqrt((X - o.X) * (X - o.X) + (Y - o.Y) * (Y - o.Y));

    /// <summary>A step of length d in direction deg (clockwise from up, as flicks count).</summary>
    public Pos Step(double deg, double d)
    {
        var r = deg * Math.PI / 180.0;
        return new Pos(X + Math.Sin(r) * d, Y - Math.Cos(r) * d);
    }

    public static double DirectionDeg(Pos from, Pos to)
    {
        var deg = Math.Atan2(to.X - from.X, -(to.Y - from.Y)) * 180.0 / Math.PI;
        return (deg + 360.0) % 360.0;
    }
}

/// <summary>
/// Places notes so one hand can follow them: each note is a step from the previous one, longer for
/// a longer wait; the path turns gently and bounces off the field's edge; a melody note moves up
/// when the melody rises and down when it falls; nothing lands on a note still on screen or near
/// a held note, and the free hand plays on the far side of a hold.
/// </summary>
internal sealed class FieldPlacer
{
    public const double MinX = 1.0, MaxX = 7.0, MinY = 1.0, MaxY = 5.0;
    private const int OnScreenTicks = 1920;

    private readonly Rng rng;
    private readonly List<(int tick, Pos pos)> placed = new();
    private readonly List<(int from, int to, Pos[] points)> holds = new();
    private Pos cursor = new(4, 3.6);
    private double heading = 70;
    private int lastMidi;
    private Pos? otherHand;

    public FieldPlacer(Rng rng) => this.rng = rng;

    public double Heading => heading;

    /// <summary>Next note of the playing hand, or of the free hand during a hold.</summary>
    public Pos Single(int tick, double gapBeats, int midi, bool freeHand)
    {
        // Holds still running; once one ends its hand is free again and carries on from its end.
        var activeHolds = holds.Where(h => tick >= h.from - 240 && tick < h.to).ToList();
        var from = freeHand && activeHolds.Count > 0
            ? otherHand ?? Mirror(activeHolds[0].points[0])
            : cursor;
        var dist = Math.Clamp(0.9 + 0.8 * gapBeats, 1.2, 2.3);
        var pitchDir = midi > 0 && lastMidi > 0 ? Math.Sign(midi - lastMidi) : 0;
        var jitter = rng.Bipolar() * 30.0;
        Pos best = from;
        var bestScore = double.MaxValue;
        for (var k = 0; k < 16; k++)
        {
            var deg = (heading + jitter + k * 22.5) % 360.0;
            var p = from.Step(deg, dist);
            var score = Score(p, tick, deg, pitchDir, dist, activeHolds, freeHand);
            if (score < bestScore)
            {
                bestScore = score;
                best = p;
            }
        }
        if (bestScore == double.MaxValue) best = Search(from, tick, dist, activeHolds);
        if (freeHand && activeHolds.Count > 0) otherHand = best;
        else
        {
            heading = Pos.DirectionDeg(from, best);
            cursor = best;
        }
        if (midi > 0) lastMidi = midi;
        Add(tick, best);
        return best;
    }

    private static double DirectionDeg(Pos a, Pos b) => Pos.DirectionDeg(a, b);

    /// <summary>When no step from the hand fits (a crowded field, a hold in the middle), the free
    /// spot on a half-unit grid nearest the wanted step; failing that, the spot farthest from the
    /// holds and the notes on screen.</summary>
    private Pos Search(Pos from, int tick, double dist, List<(int from, int to, Pos[] points)> activeHolds)
    {
        Pos? best = null;
        var bestScore = double.MaxValue;
        Pos roomiest = from;
        var roomiestGap = -1.0;
        for (var x = MinX; x <= MaxX + 1e-9; x += 0.5)
        {
            for (var y = MinY; y <= MaxY + 1e-9; y += 0.5)
            {
                var p = new Pos(x, y);
                var gap = double.MaxValue;
                foreach (var h in activeHolds) foreach (var q in h.points) gap = Math.Min(gap, p.DistanceTo(q) / 2.2);
                foreach (var (t, q) in placed) if (tick - t <= 960) gap = Math.Min(gap, p.DistanceTo(q) / 1.15);
                if (gap > roomiestGap) { roomiestGap = gap; roomiest = p; }
                if (gap < 1.0) continue;
                var score = Math.Abs(p.DistanceTo(from) - dist);
                if (score < bestScore) { bestScore = score; best = p; }
            }
        }
        return best ?? roomiest;
    }

    private double Score(Pos p, int tick, double deg, int pitchDir, double dist, List<(int from, int to, Pos[] points)> activeHolds, bool freeHand)
    {
        if (p.X < MinX || p.X > MaxX || p.Y < MinY || p.Y > MaxY) return double.MaxValue;
        foreach (var (t, q) in placed)
        {
            if (tick - t > OnScreenTicks) continue;
            var need = tick - t <= 960 ? 1.15 : 0.8;
            if (p.DistanceTo(q) < need) return double.MaxValue;
        }
        foreach (var h in activeHolds)
            foreach (var q in h.points)
                if (p.DistanceTo(q) < 2.2) return double.MaxValue;
        var turn = Math.Abs(((deg - heading) % 360 + 540) % 360 - 180);
        var score = (turn / 45.0) * (turn / 45.0) * 0.5;
        var dy = p.Y - cursor.Y;
        if (pitchDir != 0 && Math.Sign(-dy) != pitchDir && Math.Abs(dy) > 0.3 * dist) score += 1.2;
        score += 0.12 * p.DistanceTo(new Pos(4, 3));
        if (freeHand) score = 0.3 * score + 0.1 * p.DistanceTo(new Pos(4, 3));
        return score;
    }

    /// <summary>Two notes at once around the hand's position (kept far enough from the edge for
    /// both); orientation 0 side by side, 1 above and below, 2 and 3 the two diagonals. Each comes
    /// with the direction pointing away from the other, which is the direction their flicks take.</summary>
    public ((Pos pos, int dir) a, (Pos pos, int dir) b) Pair(int tick, int orientation)
    {
        var o = orientation % 4;
        var (hx, hy) = o switch { 0 => (1.4, 0.0), 1 => (0.0, 1.25), 2 => (1.2, 0.95), _ => (1.2, 0.95) };
        var c = new Pos(Math.Clamp(cursor.X, MinX + hx, MaxX - hx), Math.Clamp(cursor.Y, MinY + hy, MaxY - hy));
        ((Pos, int), (Pos, int)) pair = o switch
        {
            0 => ((new Pos(c.X - hx, c.Y), 270), (new Pos(c.X + hx, c.Y), 90)),
            1 => ((new Pos(c.X, c.Y - hy), 0), (new Pos(c.X, c.Y + hy), 180)),
            2 => ((new Pos(c.X - hx, c.Y - hy), 315), (new Pos(c.X + hx, c.Y + hy), 135)),
            _ => ((new Pos(c.X + hx, c.Y - hy), 45), (new Pos(c.X - hx, c.Y + hy), 225)),
        };
        var (a, b) = pair;
        Add(tick, a.Item1);
        Add(tick, b.Item1);
        // The hand carries on from the note nearer to where it was, back towards the middle.
        var near = a.Item1.DistanceTo(cursor) <= b.Item1.DistanceTo(cursor) ? a : b;
        cursor = near.Item1;
        heading = DirectionDeg(cursor, new Pos(4, 3));
        otherHand = null;
        return (a, b);
    }

    /// <summary>A held note: it stays where it starts, and the field around it is kept clear.</summary>
    public void HoldAt(int from, int to, Pos p)
    {
        holds.Add((from, to, new[] { p }));
        otherHand = null;
        Add(to, p);
    }

    /// <summary>The later points of a slide starting at head: an arc of steady speed, bending to
    /// whichever side keeps it on the field.</summary>
    public Pos[] Slide(int from, int to, Pos head, int points, double stepDist)
    {
        // Carry on the hand's motion if the field allows, else set off towards the middle.
        var toCentre = DirectionDeg(head, new Pos(4, 3));
        foreach (var start in new[] { heading, toCentre + 50, toCentre - 50, toCentre })
        {
            foreach (var radius in new[] { 2.0, 1.6, 2.6 })
            {
                foreach (var side in new[] { 1, -1 })
                {
                    var path = Arc(head, start, side, radius, points, stepDist);
                    if (path.All(InBounds)) return Commit(from, to, head, path);
                }
            }
        }
        // A straight run towards the centre as the last resort; always on the field.
        var dir = DirectionDeg(head, new Pos(4, 3));
        var line = Enumerable.Range(1, points).Select(i => Clamp(head.Step(dir, Math.Min(stepDist * i, 0.2 + stepDist * i * 0.5)))).ToArray();
        return Commit(from, to, head, line);
    }

    private Pos[] Commit(int from, int to, Pos head, Pos[] path)
    {
        holds.Add((from, to, path.Prepend(head).ToArray()));
        cursor = path[^1];
        heading = DirectionDeg(path.Length > 1 ? path[^2] : head, path[^1]);
        otherHand = null;
        foreach (var p in path) Add(to, p);
        return path;
    }

    private static Pos[] Arc(Pos head, double headingDeg, int side, double radius, int points, double stepDist)
    {
        var perp = headingDeg + side * 90.0;
        var centre = head.Step(perp, radius);
        var start = Math.Atan2(head.X - centre.X, -(head.Y - centre.Y));
        var dTheta = stepDist / radius * side;
        var path = new Pos[points];
        for (var i = 1; i <= points; i++)
        {
            var a = start + dTheta * i;
            path[i - 1] = new Pos(centre.X + Math.Sin(a) * radius, centre.Y - Math.Cos(a) * radius);
        }
        return path;
    }

    private static bool InBounds(Pos p) => p.X >= MinX - 0.2 && p.X <= MaxX + 0.2 && p.Y >= MinY - 0.2 && p.Y <= MaxY + 0.2;

    private static Pos Clamp(Pos p) => new(Math.Clamp(p.X, MinX, MaxX), Math.Clamp(p.Y, MinY, MaxY));

    private static Pos Mirror(Pos p) => Clamp(new Pos(8 - p.X, p.Y < 3 ? p.Y + 1 : p.Y - 1));

    private void Add(int tick, Pos p) => placed.Add((tick, p));

    /// <summary>The flick direction that continues the hand's motion, to the nearest 45°.</summary>
    public int FlowDirection() => (int)(Math.Round(heading / 45.0) * 45) % 360;

    /// <summary>Away from the centre, to the nearest 45°; the motion's direction near the centre.</summary>
    public int OutwardDirection(Pos p)
    {
        if (p.DistanceTo(new Pos(4, 3)) < 0.6) return FlowDirection();
        return (int)(Math.Round(DirectionDeg(new Pos(4, 3), p) / 45.0) * 45) % 360;
    }
}
