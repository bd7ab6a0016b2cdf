using System.Numerics;
using Beatfield.Platform;

namespace Beatfield.Tests.Platform.UI;

public class AnchorTests
{
    // anchorMin, anchorMax, local position, size, pivot → rectangle in a 400 × 200 parent at (100, 50)
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> PlacementCases() => new()
    {
        // stretched both ways: the parent's rectangle, moved by the local position
        { Vector2.Zero, Vector2.One, Vector2.Zero, new(1, 1), Vector2.Zero, new(100, 50), new(400, 200) },
        { Vector2.Zero, Vector2.One, new(10, 5), new(1, 1), Vector2.Zero, new(110, 55), new(400, 200) },
        // a point at the top-right corner, pivot at the element's own top-right: 10 in and 10 down
        { new(1, 0), new(1, 0), new(-10, 10), new(100, 50), new(1, 0), new(390, 60), new(100, 50) },
        // the centre, pivot centred
        { new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new(0.5f, 0.5f), new(250, 125), new(100, 50) },
        // stretched across, a point vertically at the bottom: a footer 30 high
        { new(0, 1), new(1, 1), Vector2.Zero, new(0, 30), new(0, 1), new(100, 220), new(400, 30) },
    };

    [Theory]
    [MemberData(nameof(PlacementCases))]
    public void AnchoredElementsArePlacedInTheirParentsRectangle(Vector2 min, Vector2 max, Vector2 local, Vector2 size, Vector2 pivot, Vector2 topLeft, Vector2 expectedSize)
    {
        using var rig = new UiRig(scene =>
        {
            var canvas = UiRig.Canvas(scene, "Canvas");
            var panel = UiRig.Add(canvas, "Panel", 100, 50, 400, 200, new UIRect());
            var child = panel.gameObject.CreateChild("Child");
            child.localPosition = new Vector3(local, 0);
            child.AddComponent(new UIImage { anchorMin = min, anchorMax = max, size = size, pivot = pivot });
            // a plain child of the anchored one keeps summing local positions from its pivot
            child.CreateChild("Dot").AddComponent(new UIImage { size = new Vector2(2, 2), pivot = Vector2.Zero });
        });
        var image = rig.Get<UIImage>("Canvas/Panel/Child");
        Assert.Equal((topLeft, expectedSize), image.Rect);
        Assert.Equal(image.PivotPoint, rig.Get<UIImage>("Canvas/Panel/Child/Dot").Rect.topLeft);
    }

    [Fact]
    public void UnanchoredTreesStillSumTheirLocalPositionsUpToTheCanvas()
    {
        using var rig = new UiRig(scene =>
        {
            var canvas = UiRig.Canvas(scene, "Canvas");
            canvas.localPosition = new Vector3(999, 999, 0); // the canvas itself is the screen's origin
            var group = canvas.CreateChild("Group");
            group.localPosition = new Vector3(50, 60, 0);
            UiRig.Add(group, "Text", 10, 20, 100, 30, new UIText { text = "x" });
        });
        Assert.Equal((new Vector2(60, 80), new Vector2(100, 30)), rig.Get<UIText>("Canvas/Group/Text").Rect);
    }

    public static TheoryData<int, int, Vector2, Vector2, Vector2, Vector2> SafeAreaCases() => new()
    {
        // screen, safe area position and size → the clamped full-screen panel in reference pixels
        { 2560, 1440, Vector2.Zero, new(2560, 1440), Vector2.Zero, new(1280, 720) }, // no notch: unchanged
        { 2560, 1440, new(80, 0), new(2400, 1440), new(40, 0), new(1200, 720) }, // a notch on each side
        { 1280, 720, new(0, 36), new(1280, 648), new(0, 36), new(1280, 648) },
    };

    [Theory]
    [MemberData(nameof(SafeAreaCases))]
    public void AnchorsClampIntoTheSafeArea(int width, int height, Vector2 safeAt, Vector2 safeSize, Vector2 topLeft, Vector2 size)
    {
        using var rig = new UiRig(scene =>
        {
            var canvas = UiRig.Canvas(scene, "Canvas");
            canvas.CreateChild("Panel").AddComponent(new UIRect { anchorMin = Vector2.Zero, anchorMax = Vector2.One });
        });
        rig.Engine.Display.Set(width, height, safeAt, safeSize);
        var panel = rig.Get<UIRect>("Canvas/Panel");
        panel.ClampAnchorsToSafeArea();
        Assert.Equal((topLeft, size), panel.Rect);
        Assert.Equal(safeSize != new Vector2(width, height), rig.Engine.Display.HasUnsafeEdges);
    }
}
