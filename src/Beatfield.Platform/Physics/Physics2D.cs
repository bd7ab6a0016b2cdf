using System.Numerics;

namespace Beatfield.Platform;

/// <summary>The hit areas of one scene and the two queries the game asks of them. Queries fill the
/// caller's buffer and allocate nothing.</summary>
public sealed class Physics2D
{
    private readonly List<Collider2D> colliders = new();
    private Collider2D[] scratch = new Collider2D[64];

    internal void Add(Collider2D c) => colliders.Add(c);

    internal void Remove(Collider2D c) => colliders.Remove(c);

    public int Count => colliders.Count;

    /// <summary>All active hit areas containing the point, front-most (smallest depth) first; equal depths
    /// in the order the areas were created. Returns how many were written (at most the buffer's length).</summary>
    public int OverlapPointAll(Vector2 point, Collider2D[] results)
    {
        var n = 0;
        foreach (var c in colliders)
        {
            if (!c.Active || !c.OverlapPoint(point)) continue;
            if (n == scratch.Length) Array.Resize(ref scratch, n * 2);
            scratch[n++] = c;
        }
        SortByDepth(scratch, n);
        var written = Math.Min(n, results.Length);
        Array.Copy(scratch, results, written);
        Array.Clear(scratch, 0, n);
        return written;
    }

    /// <summary>The front-most hit area at a point, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point)
    {
        Collider2D? best = null;
        foreach (var c in colliders)
        {
            if (!c.Active || !c.OverlapPoint(point)) continue;
            if (best is null || c.Depth < best.Depth) best = c;
        }
        return best;
    }

    /// <summary>The first hit area the segment from <paramref name="a"/> to <paramref name="b"/> crosses; one that
    /// contains <paramref name="a"/> counts as crossed first. Ties go to the front-most.</summary>
    public Collider2D? Linecast(Vector2 a, Vector2 b)
    {
        Collider2D? best = null;
        var bestT = float.MaxValue;
        foreach (var c in colliders)
        {
            if (!c.Active) continue;
            if (c.Enter(a, b) is not { } t) continue;
            if (t < bestT || (t == bestT && best is not null && c.Depth < best.Depth))
            {
                best = c;
                bestT = t;
            }
        }
        return best;
    }

    private static void SortByDepth(Collider2D[] items, int n)
    {
        // insertion sort: stable, allocation-free, and the lists are short
        for (var i = 1; i < n; i++)
        {
            var x = items[i];
            var dx = x.Depth;
            var j = i - 1;
            while (j >= 0 && items[j].Depth > dx)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = x;
        }
    }
}
