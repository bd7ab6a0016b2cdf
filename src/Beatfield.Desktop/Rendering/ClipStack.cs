using Raylib_cs;

namespace Beatfield.Desktop.Rendering;

/// <summary>Nested clip rectangles of the UI (scroll views): each one drawn inside the one around it;
/// outside every clip, drawing stays inside the letterboxed area.</summary>
public sealed class ClipStack
{
    private readonly List<(int X, int Y, int W, int H)> stack = new();
    private (int X, int Y, int W, int H) outer;

    public int Depth => stack.Count;

    /// <summary>Empties the stack and ends any scissor still on.</summary>
    public void Reset(Letterbox box)
    {
        if (stack.Count > 0) Raylib.EndScissorMode();
        stack.Clear();
        var (x, y, w, h) = box.Viewport;
        outer = (x, y, w, h);
    }

    public void Push(Rectangle window)
    {
        var around = stack.Count > 0 ? stack[^1] : outer;
        var r = Intersect(around, window);
        stack.Add(r);
        Raylib.EndScissorMode(); // flushes what was drawn under the previous clip
        Raylib.BeginScissorMode(r.X, r.Y, r.W, r.H);
    }

    public void Pop()
    {
        if (stack.Count == 0) return;
        stack.RemoveAt(stack.Count - 1);
        Raylib.EndScissorMode();
        if (stack.Count > 0)
        {
            var r = stack[^1];
            Raylib.BeginScissorMode(r.X, r.Y, r.W, r.H);
        }
    }

    /// <summary>The whole-pixel intersection of a clip and a window rectangle (empty when they do not meet).</summary>
    public static (int X, int Y, int W, int H) Intersect((int X, int Y, int W, int H) a, Rectangle b)
    {
        var left = Math.Max(a.X, (int)MathF.Floor(b.X));
        var top = Math.Max(a.Y, (int)MathF.Floor(b.Y));
        var right = Math.Min(a.X + a.W, (int)MathF.Ceiling(b.X + b.Width));
        var bottom = Math.Min(a.Y + a.H, (int)MathF.Ceiling(b.Y + b.Height));
        return (left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }
}
