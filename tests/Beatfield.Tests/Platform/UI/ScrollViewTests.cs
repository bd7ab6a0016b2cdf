/*
 * Checks how a UIScrollView moves its content by drag, glide, spring and wheel, and how it clips
 * what lies outside. Rig builds the one scene they share, and each test changes the content or its
 * height as needed. The offset grows as the content moves up, so dragging up or turning the wheel
 * by negative notches raises it; it rests between 0 and MaxOffset, the content's extent less the
 * viewport's. Glide and spring need frames to play out, so tests run 60 frames for each simulated
 * second before they check where the view came to rest.
 */
using System.Numerics;
using Beatfield.Platform;

namespace Beatfield.Tests.Platform.UI;

public class ScrollViewTests
{
    // A 400 × 300 viewport at (100, 100) onto a content 1000 high: it scrolls 0..700.
    private static UiRig Rig(Action<SceneObject>? fill = null, float contentHeight = 1000) => new(scene =>
    {
        var canvas = UiRig.Canvas(scene, "Canvas");
        var view = UiRig.Add(canvas, "Scroll View", 100, 100, 400, 300, new UIScrollView());
        var content = UiRig.Add(view.gameObject, "Content", 0, 0, 400, contentHeight, new UIRect { size = new Vector2(400, contentHeight) });
        // The view scrolls the object set here. It is assigned before fill runs, so whatever a
        // test adds goes inside the scrolled content.
        view.content = content.gameObject;
        fill?.Invoke(content.gameObject);
    });

    /// <summary>
    /// The centre of the viewport: 100 + 400/2 and 100 + 300/2. Drags and wheel turns from here
    /// start on the view.
    /// </summary>
    private static readonly Vector2 Middle = new(300, 250);

    /// <summary>
    /// The content is 4000 high so that the end, at 4000 - 300 = 3700, is too far away to disturb
    /// the glide. The slowing down can then be checked without the spring mixed in.
    /// </summary>
    [Fact]
    public void AFastDragGlidesOnAfterTheReleaseAndComesToRestInsideTheEnds()
    {
        using var rig = Rig(contentHeight: 4000);
        var view = rig.Get<UIScrollView>("Canvas/Scroll View");
        // The pointer stays down, so the offset can be checked against the finger's exact 200
        // units and the velocity read before any glide.
        rig.Driver.DragAt(Middle, new Vector2(0, -200), release: false);
        Assert.Equal(200f, view.offset.Y, 3);
        Assert.True(view.velocity.Y > 500f, $"velocity {view.velocity.Y}");
        rig.Driver.Up(Middle + new Vector2(0, -200));
        rig.Driver.Frame();
        var atRelease = view.offset.Y;
        rig.Driver.Frame();
        Assert.True(view.offset.Y > atRelease, "it glides on after the release");
        var samples = new List<float>();
        // Four seconds, enough for the glide to stop completely; the velocity is then expected to
        // be exactly zero, not merely small.
        for (var i = 0; i < 240; i++)
        {
            rig.Driver.Frame();
            samples.Add(view.offset.Y);
        }
        // slowing down: each frame moves less than the one before, until it stops
        var steps = samples.Zip(samples.Skip(1), (a, b) => b - a).ToList();
        // Neighbouring steps are compared in pairs, with a small allowance for float rounding. A
        // jump or a speeding up at any point would fail here.
        Assert.All(steps.Zip(steps.Skip(1)), p => Assert.True(p.Second <= p.First + 1e-3f, $"{p.First} then {p.Second}"));
        Assert.Equal(Vector2.Zero, view.velocity);
        Assert.InRange(view.offset.Y, atRelease + 50, 3700);
        // The offset must really move the content: its top edge is the viewport's top, 100, less
        // the offset.
        Assert.Equal(100 - view.offset.Y, rig.Get<UIRect>("Canvas/Scroll View/Content").Rect.topLeft.Y, 3);
    }

    /// <summary>
    /// With content 1000 high the end is at 700, near enough for the same flick of 200 to run past
    /// it.
    /// </summary>
    [Fact]
    public void AFlickPastTheEndGlidesThereAndSettlesAtIt()
    {
        using var rig = Rig();
        var view = rig.Get<UIScrollView>("Canvas/Scroll View");
        rig.Driver.DragAt(Middle, new Vector2(0, -200));
        var peak = 0f;
        for (var i = 0; i < 120; i++)
        {
            rig.Driver.Frame();
            peak = MathF.Max(peak, view.offset.Y);
        }
        // At least half a unit past the end rules out mere rounding, and 1000 is the end plus one
        // viewport height, which the overshoot must not exceed.
        Assert.InRange(peak, 700.5f, 1000f); // it ran past the end...
        Assert.Equal(700f, view.offset.Y); // ...and sprang back to it
    }

    [Fact]
    public void AHeldStillDragLosesItsVelocityAndStopsWhereItWasReleased()
    {
        using var rig = Rig();
        var view = rig.Get<UIScrollView>("Canvas/Scroll View");
        // Sixty frames of holding still before the release let the velocity from the drag die
        // away, so the release does not throw the content.
        rig.Driver.DragAt(Middle, new Vector2(0, -150), holdFrames: 60);
        var atRelease = view.offset.Y;
        rig.Driver.RunFrames(60);
        Assert.Equal(150f, atRelease, 3);
        // Up to one unit of leftover glide is accepted, but no movement back.
        Assert.InRange(view.offset.Y, 150f, 151f);
    }

    public static TheoryData<float, float> PastTheEndCases() => new()
    {
        { 200, 0 }, // pulled down at the top
        { -900, 700 }, // pushed up past the bottom
    };

    /// <summary>
    /// Both rows push 200 past an end: pulling 200 down at the top asks for offset -200 against 0,
    /// and pushing 900 up asks for 900 against 700. The content must then stand between 1 and 199
    /// past the end while held, and exactly on it after the release.
    /// </summary>
    [Theory]
    [MemberData(nameof(PastTheEndCases))]
    public void PastAnEndTheContentFollowsLessAndSpringsBack(float pull, float end)
    {
        using var rig = Rig();
        var view = rig.Get<UIScrollView>("Canvas/Scroll View");
        // Held for 30 frames without a release, so the resisted position is measured before the
        // spring starts.
        rig.Driver.DragAt(Middle, new Vector2(0, pull), holdFrames: 30, release: false);
        var beyond = MathF.Abs(view.offset.Y - end);
        var pushedPast = MathF.Abs(-pull - end); // how far the finger went past the end
        Assert.InRange(beyond, 1f, MathF.Min(pushedPast, 300) - 1f); // resisted, and never a viewport past it
        rig.Driver.Up(Middle + new Vector2(0, pull));
        rig.Driver.RunFrames(60); // one second: the spring has long settled
        Assert.Equal(end, view.offset.Y);
        Assert.Equal(Vector2.Zero, view.velocity);
    }

    /// <summary>
    /// The row first gets the press, then loses it to the view once the pointer moves: it sees an
    /// up event without a click. The view's begin event comes after that.
    /// </summary>
    [Fact]
    public void DragEventsComeOnceAtTheStartAndEndAndAButtonInTheContentIsNotClicked()
    {
        using var rig = Rig(content => UiRig.Button(content, "Row", 0, 100, 400, 80, new UIButton()));
        var view = rig.Get<UIScrollView>("Canvas/Scroll View");
        var row = rig.Get<UIButton>("Canvas/Scroll View/Content/Row");
        var events = new List<string>();
        // Logs where the press began, not where the drag was recognised; 240 in the expected list
        // shows the difference, as the pointer has moved by then.
        view.onBeginDrag += e => events.Add($"begin@{e.pressPosition.Y}");
        view.onDrag += _ => events.Add("drag");
        view.onEndDrag += _ => events.Add("end");
        row.onPointerDown += () => events.Add("row down");
        row.onPointerUp += () => events.Add("row up");
        row.onClick += () => events.Add("row click");
        // pressed on the row (at y 240), dragged up 80 pixels in eight moves of 10
        rig.Driver.DragAt(new Vector2(300, 240), new Vector2(0, -80));
        // Eight moves give eight drag events, so the very first move of 10 both begins the drag
        // and counts as one.
        Assert.Equal(new[] { "row down", "row up", "begin@240" }.Concat(Enumerable.Repeat("drag", 8)).Append("end"), events);
        Assert.True(rig.Engine.DraggedControl is null && rig.Engine.PressedControl is null);
        // a short tap still clicks the row
        events.Clear();
        // Lets the glide and spring finish first, so the view is at rest when it is sent back to
        // the start.
        rig.Driver.RunFrames(120);
        rig.Get<UIScrollView>("Canvas/Scroll View").ScrollToStart(); // the flick glided it out of sight
        rig.Driver.Click("Canvas/Scroll View/Content/Row");
        Assert.Equal(new[] { "row down", "row up", "row click" }, events);
    }

    [Fact]
    public void ContentOutsideTheViewportIsNeitherHitNorDrawn()
    {
        using var rig = Rig(content =>
        {
            UiRig.Button(content, "Seen", 0, 0, 400, 80, new UIButton());
            // On the screen this is at y 600 to 680, inside the window but below the viewport. It
            // is out of reach because of the clipping, not because it is off the screen.
            UiRig.Button(content, "Hidden", 0, 500, 400, 80, new UIButton()); // below the viewport's bottom at 400
        });
        var e = Assert.Throws<UiDriverException>(() => rig.Driver.Click("Canvas/Scroll View/Content/Hidden"));
        Assert.Contains("Hidden", e.Message, StringComparison.Ordinal);
        var ui = rig.Engine.LastFrame.Ui;
        // The clip's begin and end are the first and last draws, so everything drawn in between is
        // cut to the viewport.
        Assert.Equal(UiDrawKind.ClipBegin, ui[0].Kind);
        Assert.Equal((new Vector2(100, 100), new Vector2(400, 300)), (ui[0].Position, ui[0].Size));
        Assert.Equal(UiDrawKind.ClipEnd, ui[^1].Kind);
        // scrolled down, it comes into view and takes the press
        rig.Get<UIScrollView>("Canvas/Scroll View").offset = new Vector2(0, 400);
        // At offset 400 the button stands at 100 + 500 - 400 = 200 on the screen, well within the
        // viewport's 100 to 400.
        var clicks = 0;
        rig.Get<UIButton>("Canvas/Scroll View/Content/Hidden").onClick += () => clicks++;
        rig.Driver.Click("Canvas/Scroll View/Content/Hidden");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TheWheelScrollsTheViewUnderTheMouseWithinItsEnds()
    {
        using var rig = Rig();
        var view = rig.Get<UIScrollView>("Canvas/Scroll View");
        rig.Driver.Hover(new Vector2(900, 250)); // beside it: nothing
        rig.Driver.Wheel(-2);
        Assert.Equal(0f, view.offset.Y);
        rig.Driver.Hover(Middle);
        rig.Driver.Frame();
        rig.Driver.Wheel(-2);
        // Two notches move 120, so one notch is 60 units.
        Assert.Equal(120f, view.offset.Y);
        rig.Driver.Wheel(5);
        // Five notches back would give 120 - 300 = -180. The wheel stops dead at the end, with
        // none of the overshoot a drag has.
        Assert.Equal(0f, view.offset.Y);
        rig.Driver.Wheel(-100);
        // A hundred notches ask for 6000 and are held at 700, the largest offset.
        Assert.Equal(700f, view.offset.Y);
        view.ScrollToStart();
        Assert.Equal(Vector2.Zero, view.offset);
    }

    [Fact]
    public void AListenerTakesTheWheelsNotchesAndTheContentStaysPut()
    {
        using var rig = Rig();
        var view = rig.Get<UIScrollView>("Canvas/Scroll View");
        var notches = new List<float>();
        // Once something listens, the view hands over the raw notch count and leaves its offset
        // alone. Without the listener the first turn alone would have scrolled to 120.
        view.onWheel += notches.Add;
        rig.Driver.Hover(Middle);
        rig.Driver.Frame();
        rig.Driver.Wheel(-2);
        rig.Driver.Wheel(1);
        Assert.Equal(new[] { -2f, 1f }, notches);
        Assert.Equal(0f, view.offset.Y);
    }

    [Fact]
    public void AFixedLimitStopsTheContentWhereTheExtentWouldNot()
    {
        using var rig = Rig();
        var view = rig.Get<UIScrollView>("Canvas/Scroll View");
        // Replaces the 700 that the content's extent would allow, for the wheel and the spring
        // alike.
        view.limit = new Vector2(0, 250);
        Assert.Equal(new Vector2(0, 250), view.MaxOffset);
        rig.Driver.Hover(Middle);
        rig.Driver.Frame();
        rig.Driver.Wheel(-100);
        Assert.Equal(250f, view.offset.Y);
        // a flick past it springs back to it
        rig.Driver.DragAt(Middle, new Vector2(0, -200));
        // The drag started at the limit, so it pushed past 250 from the outset; two seconds let
        // the spring bring it back.
        rig.Driver.RunFrames(120);
        Assert.Equal(250f, view.offset.Y);
    }

    [Fact]
    public void AWrappedTextMakesTheContentAsTallAsItsLines()
    {
        var words = string.Join(' ', Enumerable.Repeat("lorem ipsum", 100));
        // The content itself has no height, so the extent has to come from the text, and from its
        // wrapped lines rather than the 50 given as its height.
        using var rig = Rig(content => UiRig.Add(content, "Text", 0, 0, 400, 50, new UIText { text = words, wrap = true, fontSize = 20 }), contentHeight: 0);
        // Set before Lines is first read, so that the wrapping is measured with these metrics.
        rig.Engine.TextMetrics = FontMetrics.Fixed;
        var text = rig.Get<UIText>("Canvas/Scroll View/Content/Text");
        var view = rig.Get<UIScrollView>("Canvas/Scroll View");
        // More than 20 lines of 25 is over 500 units, which makes sure the text is taller than the
        // viewport and MaxOffset is not held at 0.
        Assert.True(text.Lines.Count > 20);
        Assert.Equal(text.Lines.Count * 25f, view.ContentExtent().Y);
        Assert.Equal(text.Lines.Count * 25f - 300f, view.MaxOffset.Y);
        // lines outside the viewport are not drawn
        rig.Driver.Frame();
        var drawnLines = rig.Engine.LastFrame.Ui.Count(u => u.Kind == UiDrawKind.Text);
        // The viewport holds 300 / 25 = 12 whole lines; up to two more are allowed for lines
        // touching its edges.
        Assert.InRange(drawnLines, 12, 14);
    }
}
