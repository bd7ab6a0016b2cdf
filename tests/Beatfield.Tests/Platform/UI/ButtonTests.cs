/*
 * Checks which button a pointer press reaches, which events it raises and how the button looks
 * meanwhile, including on canvases that are switched off and on. Each test builds a small scene
 * through UiRig, drives it with rig.Driver, then reads events, State, tints or the last drawn
 * frame. ClickAt presses a screen point whatever lies there, while Click takes a control's path
 * and throws UiDriverException when that control cannot take the press. After a bare Down, Move or
 * Up the tests run a Frame before they assert. The private components at the end serve the tests
 * of update order on a closed canvas.
 */
using System.Numerics;
using Beatfield.Platform;

namespace Beatfield.Tests.Platform.UI;

public class ButtonTests
{
    // A 200 × 100 button at (100, 100). The hit areas are in its own units: origin at its pivot (its
    // top-left corner here), y downwards.
    public static TheoryData<string, float, float, bool> HitAreaCases() => new()
    {
        { "rect", 150, 150, true },
        { "rect", 99, 150, false },
        { "rect", 300, 200, true }, // the far corner belongs to it
        { "box", 200, 150, true }, // a 100 × 50 box in the middle
        { "box", 120, 110, false }, // on the rectangle, off the box
        { "circle", 200, 150, true }, // radius 50 about the middle
        { "circle", 105, 105, false }, // the rectangle's corner is outside the circle
        { "circle", 200, 101, true },
        { "polygon", 110, 110, true }, // the triangle (0,0) (200,0) (0,100): its upper-left half
        { "polygon", 290, 190, false },
        { "polygon", 199, 101, true },
    };

    /// <summary>
    /// Each point is in screen units, so the button's (100, 100) is subtracted to get the local
    /// point. For "polygon", (199, 101) becomes (99, 1), and 99/200 + 1/100 = 0.505 is below 1, so
    /// it is inside the slanted edge; (290, 190) becomes (190, 90), which gives 1.85 and is
    /// outside.
    /// </summary>
    [Theory]
    [MemberData(nameof(HitAreaCases))]
    public void PressesReachTheButtonOnlyInsideItsHitArea(string shape, float x, float y, bool clicked)
    {
        using var rig = new UiRig(scene =>
        {
            var canvas = UiRig.Canvas(scene, "Canvas");
            var b = UiRig.Button(canvas, "Button", 100, 100, 200, 100, new UIButton());
            // "rect" has no case here: without a collider the button's own rectangle is its hit
            // area.
            switch (shape)
            {
                // The offset is the middle of the shape, measured from the button's top-left
                // corner, so this box spans x 50 to 150 and y 25 to 75 locally. The point (120,
                // 110) is (20, 10) there and misses it.
                case "box": b.gameObject.AddComponent(new BoxCollider2D { size = new Vector2(100, 50), offset = new Vector2(100, 50) }); break;
                // At (200, 101) the local point is (100, 1), 49 from the middle and so within the
                // radius. At (105, 105) it is (5, 5), about 105 away.
                case "circle": b.gameObject.AddComponent(new CircleCollider2D { radius = 50, offset = new Vector2(100, 50) }); break;
                case "polygon": b.gameObject.AddComponent(new PolygonCollider2D { points = new[] { new Vector2(0, 0), new Vector2(200, 0), new Vector2(0, 100) } }); break;
            }
        });
        var clicks = 0;
        rig.Get<UIButton>("Canvas/Button").onClick += () => clicks++;
        rig.Driver.ClickAt(new Vector2(x, y));
        Assert.Equal(clicked ? 1 : 0, clicks);
        // the driver finds a point inside whatever shape it has, and the press lands
        rig.Driver.Click("Canvas/Button");
        // The counter is not reset, so the expected number is the first result plus the one click
        // that the driver's own point must add.
        Assert.Equal(clicked ? 2 : 1, clicks);
    }

    [Fact]
    public void AHitAreaOnACanvasIsFoundByWorldQueriesWhereTheCanvasShowsIt()
    {
        // the main menu compares the topmost hit area under a world touch with its buttons' polygons
        using var rig = new UiRig(scene =>
        {
            var canvas = UiRig.Canvas(scene, "Canvas");
            // The button is away from the screen's corner, so a query that forgot the canvas
            // position or the camera would miss it. Its rectangle spans (540, 310) to (740, 410).
            var b = UiRig.Button(canvas, "Button", 540, 310, 200, 100, new UIButton());
            b.gameObject.AddComponent(new PolygonCollider2D { points = new[] { new Vector2(0, 0), new Vector2(200, 0), new Vector2(0, 100) } });
        });
        var cam = rig.Engine.MainCamera;
        // Turns a screen point into the world point under the main camera. Z is dropped because
        // the physics query is two-dimensional.
        Vector2 World(float x, float y)
        {
            var w = cam.ScreenToWorldPoint(new Vector3(x, y, 0));
            return new Vector2(w.X, w.Y);
        }
        var area = rig.Get<PolygonCollider2D>("Canvas/Button");
        // (560, 330) is (20, 20) locally, where 20/200 + 20/100 = 0.3, so it is inside the
        // triangle. The query must return the very collider on the button, not just an equal one.
        Assert.Same(area, rig.Scene.Physics.OverlapPoint(World(560, 330)));
        // (730, 400) is still on the button's rectangle, but locally (190, 90) is beyond the
        // slanted edge. A null here shows that the polygon decides, not the rectangle.
        Assert.Null(rig.Scene.Physics.OverlapPoint(World(730, 400)));
    }

    public static TheoryData<string, string, string> PressCases() => new()
    {
        // what the pointer does (p press, m move off, b move back, r release), the events, the looks while held
        { "p r", "down up click", "Pressed" },
        { "p m r", "down up", "Normal" }, // released off it: no click
        { "p m b r", "down up click", "Pressed" }, // came back before the release
    };

    /// <summary>
    /// Runs the script one letter per frame. For "p m b r" the pointer goes down on the button,
    /// leaves, returns and is released there, so the click follows the up event; for "p m r" the
    /// button still gets its up event, but no click.
    /// </summary>
    [Theory]
    [MemberData(nameof(PressCases))]
    public void APressClicksOnlyWhenReleasedOverTheButtonAndShowsItsStateMeanwhile(string script, string expected, string lookBeforeRelease)
    {
        using var rig = new UiRig(scene => UiRig.Button(UiRig.Canvas(scene, "Canvas"), "Button", 100, 100, 200, 100, new UIButton()));
        var button = rig.Get<UIButton>("Canvas/Button");
        var events = new List<string>();
        button.onPointerDown += () => events.Add("down");
        button.onPointerUp += () => events.Add("up");
        button.onClick += () => events.Add("click");
        var on = new Vector2(150, 150);
        var off = new Vector2(600, 500);
        var d = rig.Driver;
        var state = ControlState.Normal;
        foreach (var step in script.Split(' '))
        {
            switch (step)
            {
                case "p": d.Down(on); break;
                case "m": d.Move(off); break;
                case "b": d.Move(on); break;
                case "r":
                    // The state has to be read before the release, because the release ends the
                    // press and with it the look under test.
                    state = button.State;
                    // Releases wherever the pointer was last moved, so the preceding "m" or "b"
                    // decides whether this is on or off the button.
                    d.Up(d.Engine.Input.mousePosition);
                    break;
            }
            // One frame per step lets the engine handle each pointer change by itself before the
            // next one comes.
            d.Frame();
        }
        Assert.Equal(expected, string.Join(' ', events));
        Assert.Equal(lookBeforeRelease, state.ToString());
        // The state after the release depends on where the pointer ended, so the tint is compared
        // with the one for the current state rather than with a fixed colour.
        Assert.Equal(ControlLooks.Default.TintFor(button.State), rig.Get<UIImage>("Canvas/Button").StateTint);
    }

    [Fact]
    public void LooksFollowHoverPressAndDisabledOnThePicture()
    {
        // Hover gets no texture of its own, which is why the hover check below expects a null
        // StateTexture next to the hover tint.
        var looks = ControlLooks.Default with { pressedTexture = "panel-down", disabledTexture = "panel-off" };
        using var rig = new UiRig(scene => UiRig.Button(UiRig.Canvas(scene, "Canvas"), "Button", 100, 100, 200, 100, new UIButton { looks = looks }));
        var button = rig.Get<UIButton>("Canvas/Button");
        var picture = rig.Get<UIImage>("Canvas/Button");
        var d = rig.Driver;
        d.Hover(new Vector2(150, 150));
        d.Frame();
        // State, tint and texture are compared as one tuple. The cast gives the null a type,
        // without which the tuple's type could not be inferred.
        Assert.Equal((ControlState.Hover, looks.hover, (string?)null), (button.State, picture.StateTint, picture.StateTexture));
        d.Down(new Vector2(150, 150));
        d.Frame();
        Assert.Equal((ControlState.Pressed, looks.pressed, "panel-down"), (button.State, picture.StateTint, picture.StateTexture));
        d.Up(new Vector2(150, 150));
        d.Frame();
        // The pointer was released over the button and has not moved away, so this also shows that
        // Disabled wins over Hover.
        button.interactable = false;
        d.Frame();
        Assert.Equal((ControlState.Disabled, looks.disabled, "panel-off"), (button.State, picture.StateTint, picture.StateTexture));
        // Single also checks that the button yields exactly one image: the state texture replaces
        // the picture and is not drawn on top of it.
        var drawn = d.Engine.LastFrame.Ui.Single(u => u.Kind == UiDrawKind.Image);
        Assert.Equal("panel-off", drawn.Texture);
        Assert.Equal(looks.disabled, drawn.Color); // white picture × the disabled tint
        var clicks = 0;
        button.onClick += () => clicks++;
        d.ClickAt(new Vector2(150, 150));
        Assert.Equal(0, clicks);
        // The same disabled button behaves differently by call: ClickAt above quietly hits
        // nothing, while Click by path throws and names the reason.
        var e = Assert.Throws<UiDriverException>(() => d.Click("Canvas/Button"));
        Assert.Contains("not interactable", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Two rules are checked together: a canvas with a higher order is above a lower one, and
    /// within one canvas the control added later is on top.
    /// </summary>
    [Fact]
    public void TheTopmostControlTakesThePressAcrossCanvasesAndWithinOne()
    {
        using var rig = new UiRig(scene =>
        {
            var low = UiRig.Canvas(scene, "Low", 0);
            UiRig.Button(low, "Under", 100, 100, 200, 100, new UIButton());
            var high = UiRig.Canvas(scene, "High", 5);
            UiRig.Button(high, "First", 100, 100, 200, 100, new UIButton());
            UiRig.Button(high, "Second", 150, 100, 200, 100, new UIButton()); // drawn after First: on top
        });
        var hits = new List<string>();
        // Each pass of the loop has its own p, so each listener logs the path of its own button.
        foreach (var p in new[] { "Low/Under", "High/First", "High/Second" })
            rig.Get<UIButton>(p).onClick += () => hits.Add(p);
        // x 120 is on First (100 to 300) but left of Second (150 to 350), so First takes it
        // although Under lies there too.
        rig.Driver.ClickAt(new Vector2(120, 150));
        // x 200 is on all three buttons; Second wins as the last one added to the higher canvas.
        rig.Driver.ClickAt(new Vector2(200, 150));
        // With raycasts off, both buttons on High let the press through, so the same point now
        // reaches Under.
        rig.Get<Canvas>("High").raycastEnabled = false;
        rig.Driver.ClickAt(new Vector2(200, 150));
        Assert.Equal(new[] { "High/First", "High/Second", "Low/Under" }, hits);
        rig.Get<Canvas>("High").raycastEnabled = true;
        var e = Assert.Throws<UiDriverException>(() => rig.Driver.Click("Low/Under"));
        // Only the start of the covering path is checked, since both First and Second lie over
        // parts of Under.
        Assert.Contains("covered by \"High/", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AnInvisibleGraphicTakesTouchesAndDrawsNothing()
    {
        using var rig = new UiRig(scene =>
        {
            var canvas = UiRig.Canvas(scene, "Canvas");
            UiRig.Button(canvas, "Button", 100, 100, 200, 100, new UIButton());
            // Added after Button, so it lies over it and covers the whole 1280 × 720 area. Secret
            // comes later still and is therefore above the shield.
            UiRig.Add(canvas, "Shield", 0, 0, 1280, 720, new InvisibleGraphic());
            UiRig.Add(canvas, "Secret", 900, 500, 100, 100, new InvisibleGraphic()).gameObject.AddComponent(new UIButton());
        });
        var clicks = new List<string>();
        rig.Get<UIButton>("Canvas/Button").onClick += () => clicks.Add("under the shield");
        rig.Get<UIButton>("Canvas/Secret").onClick += () => clicks.Add("invisible button");
        rig.Driver.ClickAt(new Vector2(150, 150));
        rig.Driver.Click("Canvas/Secret");
        Assert.Equal(new[] { "invisible button" }, clicks);
        Assert.Single(rig.Engine.LastFrame.Ui); // only the button's picture is drawn
    }

    // switches a canvas on from its own update, before or after the controls' updates of that frame
    private sealed class CanvasOpener : Component
    {
        /// <summary>
        /// The canvas to switch on; while it is null, Update does nothing and OpenNow stays set.
        /// </summary>
        public Canvas? Target;
        /// <summary>
        /// Returned as UpdateOrder. Lower numbers update earlier in a frame, so the sign places the
        /// opener before or after the controls.
        /// </summary>
        public int Order;
        public bool OpenNow;

        public override int UpdateOrder => Order;

        /// <summary>
        /// Opens the canvas once per request: OpenNow is cleared after use, so a canvas closed
        /// later stays closed until the flag is set again.
        /// </summary>
        protected internal override void Update()
        {
            if (!OpenNow || Target is null) return;
            Target.enabled = true;
            OpenNow = false;
        }
    }

    /// <summary>
    /// Whichever side of the controls' updates the opening falls on, the opening frame itself must
    /// show the new state. With 100 the controls' turn has already passed when the canvas comes on,
    /// so waiting for their next update would show one frame of old looks.
    /// </summary>
    [Theory]
    [InlineData(-100)] // switched on before the controls' updates
    [InlineData(100)] // after them: they skipped the frame while it was off
    public void ControlsChangedOnAClosedCanvasShowTheirStateInTheFrameThatOpensIt(int openerOrder)
    {
        using var rig = new UiRig(scene =>
        {
            var canvas = UiRig.Canvas(scene, "Menu");
            UiRig.Button(canvas, "Button", 100, 100, 200, 100, new UIButton());
            var slider = UiRig.Add(canvas, "Slider", 100, 300, 400, 30, new UISlider { minValue = 0, maxValue = 10 });
            slider.fill = UiRig.Add(slider.gameObject, "Fill", 0, 0, 0, 0, new UIImage());
            scene.CreateObject("Opener").AddComponent(new CanvasOpener { Order = openerOrder });
        });
        var menu = rig.Get<Canvas>("Menu");
        // The canvas is closed and a frame is run before the changes, so that the controls are
        // already being passed by when their values change.
        menu.enabled = false;
        rig.Driver.Frame();
        var button = rig.Get<UIButton>("Menu/Button");
        var slider = rig.Get<UISlider>("Menu/Slider");
        button.interactable = false;
        slider.value = 7;
        // A further frame with the canvas closed lets the changes go by without being shown.
        rig.Driver.Frame();
        var opener = rig.Get<CanvasOpener>("Opener");
        opener.Target = menu;
        opener.OpenNow = true;
        // The single frame under test; the assertions follow with no second frame that could hide
        // a late refresh.
        rig.Driver.Frame();
        Assert.True(menu.enabled);
        Assert.Equal(ControlLooks.Default.disabled, rig.Get<UIImage>("Menu/Button").StateTint);
        // The fill's right anchor is the value's share of the range: (7 - 0) / (10 - 0) = 0.7. Its
        // height is the full 1.
        Assert.Equal(new Vector2(0.7f, 1f), rig.Get<UIImage>("Menu/Slider/Fill").anchorMax);
    }

    /// <summary>
    /// Writes its name to a shared list at each update, so the list shows the order in which
    /// components were updated.
    /// </summary>
    private sealed class WalkLog : Component
    {
        public List<string>? Log;
        public string Name = "";
        public int Order;

        public override int UpdateOrder => Order;

        protected internal override void Update() => Log?.Add(Name);
    }

    /// <summary>
    /// A real button that also logs its updates. The base update runs first, so it keeps its normal
    /// behaviour, and it does not override UpdateOrder, so it keeps a button's usual place.
    /// </summary>
    private sealed class LoggedButton : UIButton
    {
        public List<string>? Log;
        public string Name = "";

        protected internal override void Update()
        {
            base.Update();
            Log?.Add(Name);
        }
    }

    /// <summary>
    /// Between equal update orders, the order of adding decides. Middle was added between First and
    /// Second, so it must run between them, although Second comes before Middle in the object tree.
    /// Buttons taken out of the walk on a closed canvas must return to those places and not to the
    /// end.
    /// </summary>
    [Fact]
    public void ControlsPassedByOnAClosedCanvasComeBackInTheirPlaceInTheWalk()
    {
        var log = new List<string>();
        using var rig = new UiRig(scene =>
        {
            var canvas = UiRig.Canvas(scene, "Menu");
            scene.CreateObject("Early").AddComponent(new WalkLog { Log = log, Name = "early", Order = -5 });
            UiRig.Button(canvas, "First", 100, 100, 200, 100, new LoggedButton { Log = log, Name = "first" });
            scene.CreateObject("Middle").AddComponent(new WalkLog { Log = log, Name = "middle" });
            UiRig.Button(canvas, "Second", 100, 300, 200, 100, new LoggedButton { Log = log, Name = "second" });
            scene.CreateObject("Late").AddComponent(new WalkLog { Log = log, Name = "late", Order = 5 });
        });
        var menu = rig.Get<Canvas>("Menu");
        menu.enabled = false;
        // Several closed frames go by before measuring, so the log then holds one frame in the
        // settled closed state.
        for (var i = 0; i < 3; i++) rig.Driver.Frame();
        log.Clear();
        rig.Driver.Frame();
        // Components outside the closed canvas go on updating; just the two buttons are missing.
        Assert.Equal(new[] { "early", "middle", "late" }, log);
        menu.enabled = true;
        log.Clear();
        rig.Driver.Frame();
        Assert.Equal(new[] { "early", "first", "middle", "second", "late" }, log);
        // and once more through a closing and an opening, the order holds
        menu.enabled = false;
        // Repeated because a place restored correctly once could still be lost on the second
        // round.
        for (var i = 0; i < 2; i++) rig.Driver.Frame();
        menu.enabled = true;
        log.Clear();
        rig.Driver.Frame();
        Assert.Equal(new[] { "early", "first", "middle", "second", "late" }, log);
    }
}
