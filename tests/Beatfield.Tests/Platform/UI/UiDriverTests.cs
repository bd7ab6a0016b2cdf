/*
 * Checks the driver that other UI tests use to press controls, wait for scenes and find where an
 * object can be pressed. A press travels from the driver into the engine's input and takes effect
 * when a frame runs, so the tests alternate driver calls with frames. Targets are named by their
 * path in the active scene, and the driver turns a path into a screen point. Failures are tested
 * by their messages, since those are what a broken test shows its reader.
 */
using System.Numerics;
using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Platform.UI;

public class UiDriverTests
{
    [Fact]
    public void ItClicksThroughScenesAndWaitsUntilTheNextIsReached()
    {
        using var f = new EngineFixture(1.0 / 60.0, scene =>
        {
            var canvas = UiRig.Canvas(scene, "Canvas");
            var go = UiRig.Button(canvas, "Go", 100, 100, 200, 80, new UIButton());
            // The click only starts a routine; the scene changes frames later, which gives
            // RunUntilScene something to wait for.
            go.onClick += () => scene.Engine.Routines.Start(go, LoadLater(scene.Engine, "Next"));
        });
        f.Engine.Scenes.Register("Next", scene => UiRig.Button(UiRig.Canvas(scene, "Canvas"), "Back", 100, 100, 200, 80, new UIButton()));
        var driver = new UiDriver(f.Host);
        driver.Click("Canvas/Go");
        driver.RunUntilScene("Next");
        Assert.Equal("Next", f.Engine.Scenes.ActiveScene!.name);
        // The lower bound shows that the wait was kept; the upper one leaves about six frames of
        // 1/60 s for the click and the load.
        Assert.InRange(f.Engine.Time.time, 0.5, 0.6); // the load waited half a second
        // No scene "Result" is ever loaded, so the limit of 30 frames runs out: 30 / 60 = 0.5 s,
        // the figure in the message.
        var e = Assert.Throws<UiDriverException>(() => driver.RunUntilScene("Result", 30));
        Assert.Equal("waited 30 frames (0.5 s) for scene \"Result\"; the active scene is \"Next\", engine time " +
                     f.Engine.Time.time.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s", e.Message);
        var missing = Assert.Throws<UiDriverException>(() => driver.Click("Canvas/Go"));
        Assert.Equal("no object at \"Canvas/Go\" in scene \"Next\"", missing.Message);
    }

    /// <summary>
    /// Waits in engine time, so the half second passes only as frames are run.
    /// </summary>
    private static System.Collections.IEnumerator LoadLater(Engine engine, string scene)
    {
        yield return new WaitForSeconds(0.5f);
        engine.Scenes.LoadScene(scene);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ItPressesWithTheMouseOrAFingerAndTheGameSeesTheSameClicks(bool touch)
    {
        using var rig = new UiRig(scene => UiRig.Button(UiRig.Canvas(scene, "Canvas"), "Button", 100, 100, 200, 80, new UIButton()));
        rig.Driver.UseTouch = touch;
        var clicks = 0;
        rig.Get<UIButton>("Canvas/Button").onClick += () => clicks++;
        rig.Driver.Down(new Vector2(150, 140));
        rig.Driver.Frame();
        var input = rig.Engine.Input;
        // One assertion serves both inputs: with the mouse the right side must be false, and the
        // count is tested first so that GetTouch is not asked for a touch that is not there.
        Assert.Equal(touch, input.touchCount == 1 && input.GetTouch(0).phase == TouchPhase.Began);
        Assert.Equal(!touch, input.GetMouseButtonDown(0));
        rig.Driver.Up(new Vector2(150, 140));
        rig.Driver.Frame();
        // Pressing and releasing count as one click, seen after the frame that follows the
        // release.
        Assert.Equal(1, clicks);
        rig.Driver.Click("Canvas/Button");
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void ItPressesAHitAreaInTheWorldWhereTheCameraShowsIt()
    {
        // the title's start area is a box in the world that the screen reads from the touches
        using var rig = new UiRig(scene =>
        {
            var area = scene.CreateObject("TapToStart");
            area.localPosition = new Vector3(2, -1, 0);
            area.AddComponent(new BoxCollider2D { size = new Vector2(3, 1) });
            var cover = scene.CreateObject("Cover");
            cover.localPosition = new Vector3(-4, 0, -1);
            cover.AddComponent(new CircleCollider2D { radius = 1 });
            scene.CreateObject("Under").AddComponent(new CircleCollider2D { radius = 0.2f }).gameObject.localPosition = new Vector3(-4, 0, 0);
        });
        // The point is in screen pixels; taking it back through the camera must give the centre of
        // the box, (2, -1).
        var point = rig.Driver.PointOf("TapToStart");
        var world = rig.Engine.MainCamera.ScreenToWorldPoint(new Vector3(point, 0));
        Assert.Equal(2f, world.X, 3);
        Assert.Equal(-1f, world.Y, 3);
        // "Under" has radius 0.2 and shares its centre with "Cover" of radius 1, so no part of it
        // is left to press.
        var e = Assert.Throws<UiDriverException>(() => rig.Driver.PointOf("Under"));
        Assert.Contains("covered by \"Cover\"", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ItPressesAPolygonOnACanvasThatTheScreenReadsByHitAreaQueries()
    {
        // a menu whose buttons are pictures with polygon areas, found by the topmost area under a world touch
        using var rig = new UiRig(scene =>
        {
            var canvas = UiRig.Canvas(scene, "Canvas_MainMenu");
            var play = UiRig.Add(canvas, "Button_GamePlay", 300, 200, 400, 200, new UIImage());
            // a "C": the mean of its corners lies in the gap, outside it
            play.gameObject.AddComponent(new PolygonCollider2D
            {
                points = new[] { new Vector2(0, 0), new Vector2(400, 0), new Vector2(400, 40), new Vector2(40, 40), new Vector2(40, 160), new Vector2(400, 160), new Vector2(400, 200), new Vector2(0, 200) },
            });
        });
        // The corners average (210, 100), in the gap where x is over 40 and y between 40 and 160,
        // so the driver has to find a point inside the shape itself.
        var at = rig.Driver.PointOf("Canvas_MainMenu/Button_GamePlay");
        var world = rig.Engine.MainCamera.ScreenToWorldPoint(new Vector3(at, 0));
        var area = rig.Get<PolygonCollider2D>("Canvas_MainMenu/Button_GamePlay");
        // Overlap queries take world coordinates, hence the conversion from the screen point
        // first.
        Assert.Same(area, rig.Scene.Physics.OverlapPoint(new Vector2(world.X, world.Y)));
        rig.Driver.Down(at);
        rig.Driver.Frame();
        Assert.Equal(at, rig.Engine.Input.mousePosition);
    }
}
