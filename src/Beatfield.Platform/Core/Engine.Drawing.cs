namespace Beatfield.Platform;

// Step 9 of a frame: the draw list of world sprites by depth, then the canvases.
public sealed partial class Engine
{
    // far (large depth) first; then lower order first. Cached: a new delegate per frame would allocate.
    private static readonly Comparison<SpriteDraw> DepthOrder = static (x, y) =>
    {
        var c = y.Depth.CompareTo(x.Depth);
        return c != 0 ? c : x.Order.CompareTo(y.Order);
    };

    private void BuildDrawList()
    {
        drawList.Clear();
        drawList.MakeRoom();
        var cam = MainCamera;
        drawList.Camera = cam;
        foreach (var s in sprites)
        {
            if (!s.isActiveAndEnabled) continue;
            if (!s.TryMakeDraw(out var d)) continue;
            if (d.Depth >= cam.farDepth || d.Depth <= cam.nearDepth) continue;
            var reach = MathF.Max(d.Size.X, d.Size.Y);
            if (MathF.Abs(d.Position.X - cam.center.X) > cam.WorldWidth / 2f + reach ||
                MathF.Abs(d.Position.Y - cam.center.Y) > cam.orthographicSize + reach) continue;
            d.Order = d.Order * 65536 + (drawList.World.Count & 0xFFFF);
            drawList.World.Add(d);
        }
        foreach (var e in emitters)
            if (e.isActiveAndEnabled || (!e.Destroyed && e.particleCount > 0)) e.AppendDraws(drawList.World);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(drawList.World).Sort(DepthOrder);

        canvases.Sort(static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
        foreach (var c in canvases)
        {
            if (!c.isActiveAndEnabled) continue;
            AppendUi(c.gameObject);
        }
    }

    private void AppendUi(SceneObject o)
    {
        if (!o.activeSelf || o.IsDestroyed) return;
        // by index: the read-only interfaces would allocate an enumerator per object per frame
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIElement el && el.enabled && !el.Destroyed) el.AppendDraws(drawList.Ui);
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) AppendUi(children[i]);
        // clips close and focus rings go over the children
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIElement el && el.enabled && !el.Destroyed) el.AppendDrawsAfterChildren(drawList.Ui);
        }
    }
}
