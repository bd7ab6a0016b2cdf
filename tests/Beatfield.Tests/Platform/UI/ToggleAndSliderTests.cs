using System.Numerics;
using Beatfield.Platform;

namespace Beatfield.Tests.Platform.UI;

public class ToggleAndSliderTests
{
    // three toggles in a group; clicks by index; the states after, and how many changes were announced
    public static TheoryData<bool, string, string, int> GroupCases() => new()
    {
        { false, "", "100", 1 }, // none on at start: the group turns the first on
        { false, "2", "001", 3 }, // the third on, the first off
        { false, "2 2", "001", 3 }, // a click on the one that is on leaves it on
        { false, "1 0 2", "001", 7 },
        { true, "", "000", 0 }, // may all be off: nothing turned on at start
        { true, "2 2", "000", 2 },
        { true, "0 1", "010", 3 },
    };

    [Theory]
    [MemberData(nameof(GroupCases))]
    public void AGroupKeepsAtMostOneOnAndExactlyOneUnlessItMaySwitchOff(bool allowSwitchOff, string clicks, string expected, int changes)
    {
        var announced = 0;
        using var rig = new UiRig(scene =>
        {
            var canvas = UiRig.Canvas(scene, "Canvas");
            var group = canvas.AddComponent(new UIToggleGroup { allowSwitchOff = allowSwitchOff });
            for (var i = 0; i < 3; i++)
            {
                var t = UiRig.Add(canvas, "Toggle" + i, 100, 100 + i * 60, 200, 40, new UIToggle { group = group });
                t.onValueChanged += _ => announced++;
            }
        });
        foreach (var c in clicks.Split(' ', StringSplitOptions.RemoveEmptyEntries)) rig.Driver.Click("Canvas/Toggle" + c);
        var states = string.Concat(Enumerable.Range(0, 3).Select(i => rig.Get<UIToggle>("Canvas/Toggle" + i).isOn ? '1' : '0'));
        Assert.Equal(expected, states);
        Assert.Equal(changes, announced);
        var active = rig.Get<UIToggleGroup>("Canvas").ActiveToggle;
        Assert.Equal(expected.IndexOf('1', StringComparison.Ordinal), active is null ? -1 : int.Parse(active.gameObject.name[^1..], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void AToggleShowsItsStateByItsMarkOrItsOwnBox()
    {
        using var rig = new UiRig(scene =>
        {
            var canvas = UiRig.Canvas(scene, "Canvas");
            var withMark = UiRig.Add(canvas, "WithMark", 100, 100, 200, 40, new UIToggle());
            withMark.checkmark = UiRig.Add(withMark.gameObject, "Check", 0, 0, 40, 40, new UIImage());
            UiRig.Add(canvas, "Plain", 100, 300, 200, 40, new UIToggle { isOn = true });
        });
        var mark = rig.Get<UIImage>("Canvas/WithMark/Check");
        Assert.False(mark.enabled);
        rig.Driver.Click("Canvas/WithMark");
        Assert.True(mark.enabled);
        var plainDraws = rig.Engine.LastFrame.Ui.Where(u => u.Position.Y >= 300).ToList();
        Assert.Equal(2, plainDraws.Count); // the box and its mark
        rig.Driver.Click("Canvas/Plain");
        Assert.Single(rig.Engine.LastFrame.Ui, u => u.Position.Y >= 300);
    }

    // a 0..10 slider, 400 pixels wide at x = 100: a press at a fraction of the track
    public static TheoryData<bool, float, float> PressCases() => new()
    {
        { true, 0.26f, 3f },
        { true, 0.25f, 3f }, // 2.5: halves go up
        { true, 0.24f, 2f },
        { true, 0.04f, 0f },
        { true, 1f, 10f },
        { false, 0.26f, 2.6f },
        { false, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(PressCases))]
    public void APressOnTheTrackSetsTheValueSnappedAndClamped(bool whole, float fraction, float expected)
    {
        using var rig = new UiRig(scene =>
            UiRig.Add(UiRig.Canvas(scene, "Canvas"), "Slider", 100, 100, 400, 30, new UISlider { minValue = 0, maxValue = 10, wholeNumbers = whole }));
        var slider = rig.Get<UISlider>("Canvas/Slider");
        rig.Driver.ClickAt(new Vector2(100 + 400 * fraction, 115));
        Assert.Equal(expected, slider.value, 4);
    }

    [Fact]
    public void DraggingMovesTheValueAndAnnouncesOnlyChanges()
    {
        using var rig = new UiRig(scene =>
        {
            var canvas = UiRig.Canvas(scene, "Canvas");
            var s = UiRig.Add(canvas, "Slider", 100, 100, 400, 30, new UISlider { minValue = 1, maxValue = 5, wholeNumbers = true });
            s.fill = UiRig.Add(s.gameObject, "Fill", 0, 0, 0, 0, new UIImage());
            s.handle = UiRig.Add(s.gameObject, "Handle", 0, 0, 20, 30, new UIImage { pivot = new Vector2(0.5f, 0.5f) });
        });
        var slider = rig.Get<UISlider>("Canvas/Slider");
        var seen = new List<float>();
        slider.onValueChanged += v => seen.Add(v);
        // from the left end to past the right one, in eight moves of 60 pixels
        rig.Driver.DragAt(new Vector2(100, 115), new Vector2(480, 0));
        Assert.Equal(new[] { 2f, 3f, 4f, 5f }, seen);
        Assert.Equal(5f, slider.value);
        rig.Driver.Frame();
        Assert.Equal((new Vector2(100, 100), new Vector2(400, 30)), rig.Get<UIImage>("Canvas/Slider/Fill").Rect);
        Assert.Equal(new Vector2(500, 115), rig.Get<UIImage>("Canvas/Slider/Handle").PivotPoint);
        slider.value = 2.4f; // set by code: snapped and announced
        slider.SetValueWithoutNotify(4);
        Assert.Equal(new[] { 2f, 3f, 4f, 5f, 2f }, seen);
        slider.Step(-1);
        Assert.Equal(3f, slider.value);
    }

    // a 0..20 slider in a list that scrolls (400 × 300 onto 1000): the wheel over the slider moves the
    // slider a step a notch and leaves the list; beside it, or over a slider that is off, the list scrolls
    [Theory]
    [InlineData(true, 320f, 2f, 12f, 0f)]
    [InlineData(true, 320f, -3f, 7f, 0f)]
    [InlineData(true, 320f, 30f, 20f, 0f)] // held at its end
    [InlineData(true, 320f, 0.4f, 11f, 0f)] // a trackpad's part of a notch is still a step
    [InlineData(true, 450f, -2f, 10f, 120f)]
    [InlineData(false, 320f, -2f, 10f, 120f)]
    public void TheWheelOverASliderStepsItInsteadOfScrollingTheList(bool interactable, float x, float notches, float value, float offset)
    {
        using var rig = new UiRig(scene =>
        {
            var canvas = UiRig.Canvas(scene, "Canvas");
            var view = UiRig.Add(canvas, "Scroll View", 100, 100, 400, 300, new UIScrollView());
            var content = UiRig.Add(view.gameObject, "Content", 0, 0, 400, 1000, new UIRect { size = new Vector2(400, 1000) });
            view.content = content.gameObject;
            UiRig.Add(content.gameObject, "Slider", 120, 100, 200, 30,
                new UISlider { minValue = 0, maxValue = 20, wholeNumbers = true, value = 10, interactable = interactable });
        });
        rig.Driver.Hover(new Vector2(x, 215));
        rig.Driver.Frame();
        rig.Driver.Wheel(notches);
        Assert.Equal(value, rig.Get<UISlider>("Canvas/Scroll View/Content/Slider").value);
        Assert.Equal(offset, rig.Get<UIScrollView>("Canvas/Scroll View").offset.Y);
    }
}
