using System.Numerics;
using Beatfield.Game.frontend;
using Beatfield.Game.scenes;
using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Game.frontend;

/// <summary>Fitting to the screen: the walls beside the safe area (shown only where there are unsafe
/// edges, one set for the whole run) and a rectangle kept inside the safe area.</summary>
public class ScreenFitTests : IDisposable
{
    private readonly EngineFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private void Open(string name, Action<Scene> build)
    {
        fixture.Engine.Scenes.Register(name, build);
        fixture.Engine.Scenes.LoadScene(name);
        fixture.Frame();
    }

    private UIImage Wall(string path) => fixture.Engine.Scenes.Find(path)!.GetComponent<UIImage>()!;

    public static TheoryData<int, int, Vector2, Vector2, bool> Screens => new()
    {
        // the whole screen is safe: the walls stay at the screen's edges, out of sight
        { 1280, 720, Vector2.Zero, new Vector2(1280, 720), false },
        { 2560, 1440, Vector2.Zero, new Vector2(2560, 1440), false },
        // a notch on the left and rounded corners on the right
        { 2400, 1080, new Vector2(120, 0), new Vector2(2220, 1080), true },
        // insets at the top and bottom only: the walls stay at the sides but shrink to the safe height
        { 1280, 720, new Vector2(0, 36), new Vector2(1280, 648), true },
        // insets on every side
        { 2000, 1000, new Vector2(100, 50), new Vector2(1700, 900), true },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void TheWallsStandBesideTheSafeAreaAndShowOnlyWhereItIsSmallerThanTheScreen(int w, int h, Vector2 safePos, Vector2 safeSize, bool shown)
    {
        fixture.Engine.Display.Set(w, h, safePos, safeSize);
        Open("walls", BootScene.BuildWalls);
        var x0 = safePos.X / w;
        var x1 = (safePos.X + safeSize.X) / w;
        var y0 = safePos.Y / h;
        var y1 = (safePos.Y + safeSize.Y) / h;
        var left = Wall(BootPaths.LeftWall);
        var right = Wall(BootPaths.RightWall);
        Assert.Equal(shown, left.enabled);
        Assert.Equal(shown, right.enabled);
        Assert.Equal(new Vector2(x0, y0), left.anchorMin);
        Assert.Equal(new Vector2(x0, y1), left.anchorMax);
        Assert.Equal(new Vector2(x1, y0), right.anchorMin);
        Assert.Equal(new Vector2(x1, y1), right.anchorMax);
        // on the canvas: the left wall ends where the safe area begins and reaches the screen's edge,
        // the right one begins where it ends; both span the safe height
        var (ltl, ls) = left.Rect;
        var (rtl, rs) = right.Rect;
        Assert.Equal(x0 * Screen.ReferenceWidth, ltl.X + ls.X, 3);
        Assert.True(ltl.X <= 0);
        Assert.Equal(x1 * Screen.ReferenceWidth, rtl.X, 3);
        Assert.True(rtl.X + rs.X >= Screen.ReferenceWidth);
        Assert.Equal(y0 * Screen.ReferenceHeight, ltl.Y, 3);
        Assert.Equal((y1 - y0) * Screen.ReferenceHeight, rs.Y, 3);
    }

    [Fact]
    public void ASecondSetOfWallsDestroysItselfAndTheFirstStays()
    {
        fixture.Engine.Display.Set(2400, 1080, new Vector2(120, 0), new Vector2(2160, 1080));
        Open("walls", BootScene.BuildWalls);
        var first = SetWallBounds.instance!;
        SetWallBounds? second = null;
        Open("again", s =>
        {
            BootScene.BuildWalls(s);
            second = s.Find(BootPaths.Walls)?.GetComponent<SetWallBounds>();
        });
        Assert.Same(first, SetWallBounds.instance);
        Assert.True(second is null || second.IsDuplicate);
        Assert.False(first.gameObject.IsDestroyed);
        // the survivor's walls are the ones found, still fitted and shown
        Assert.Same(first.leftTargetObj, Wall(BootPaths.LeftWall));
        Assert.True(Wall(BootPaths.LeftWall).enabled);
        Assert.Equal(new Vector2(0.05f, 0f), Wall(BootPaths.LeftWall).anchorMin);
    }

    public static TheoryData<Vector2?, Vector2?, Vector2, Vector2> Rectangles => new()
    {
        // stretched over the whole canvas: it becomes the safe area
        { Vector2.Zero, Vector2.One, new Vector2(0.05f, 0.1f), new Vector2(0.9f, 0.95f) },
        // hung from the bottom-right corner: the safe area's corner
        { Vector2.One, Vector2.One, new Vector2(0.9f, 0.95f), new Vector2(0.9f, 0.95f) },
        // already inside: unchanged
        { new Vector2(0.5f, 0.5f), new Vector2(0.6f, 0.7f), new Vector2(0.5f, 0.5f), new Vector2(0.6f, 0.7f) },
        // not anchored: it takes the whole safe area
        { null, null, new Vector2(0.05f, 0.1f), new Vector2(0.9f, 0.95f) },
    };

    [Theory]
    [MemberData(nameof(Rectangles))]
    public void ARectangleWithCanvasBoundsHasItsAnchorsClampedIntoTheSafeArea(Vector2? min, Vector2? max, Vector2 wantMin, Vector2 wantMax)
    {
        fixture.Engine.Display.Set(2000, 1000, new Vector2(100, 100), new Vector2(1700, 850));
        UIRect? rect = null;
        Open("canvas", s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            rect = canvas.CreateChild("Safe").AddComponent(new UIRect { anchorMin = min, anchorMax = max });
            rect.gameObject.AddComponent<SetCanvasBounds>();
        });
        AssertNear(wantMin, rect!.anchorMin!.Value);
        AssertNear(wantMax, rect.anchorMax!.Value);
    }

    [Fact]
    public void TheTitleVersionStaysInsideTheSafeAreaAndWhereItWasOnAFullScreen()
    {
        Open("full", TitleScene.Build);
        var (tl, size) = fixture.Engine.Scenes.Find(TitlePaths.AppVersion)!.GetComponent<UIText>()!.Rect;
        Assert.Equal(new Vector2(Screen.ReferenceWidth - 20, Screen.ReferenceHeight - 20), tl + size);
        fixture.Engine.Display.Set(1280, 720, new Vector2(0, 0), new Vector2(1216, 684));
        Open("notched", TitleScene.Build);
        (tl, size) = fixture.Engine.Scenes.Find(TitlePaths.AppVersion)!.GetComponent<UIText>()!.Rect;
        AssertNear(new Vector2(1216 - 20, 684 - 20) * (Screen.ReferenceWidth / 1280f), tl + size);
    }

    private static void AssertNear(Vector2 want, Vector2 got)
    {
        Assert.Equal(want.X, got.X, 4);
        Assert.Equal(want.Y, got.Y, 4);
    }
}
