/*
 * Builds controls with the Ui helpers in a small scene and works them through simulated input.
 * EngineFixture hosts the scene, and UiDriver runs frames and sends drags, wheel turns and clicks.
 * Both tests run one frame before the first input, then look the components up by path and read
 * their state.
 */
using System.Numerics;
using Beatfield.Game.scenes;
using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Game.scenes;

public class UiBuildersTests
{
    [Fact]
    public void AScrollTextScrollsALongTextByDragAndWheelWithinItsViewport()
    {
        var licence = string.Join(' ', Enumerable.Repeat("Permission is hereby granted, free of charge, to any person obtaining a copy.", 40));
        using var f = new EngineFixture(1.0 / 60.0, scene => Ui.ScrollText(Ui.Canvas(scene, "Canvas", 0), "Scroll View", 100, 100, 600, 400, 24, licence));
        f.Engine.TextMetrics = FontMetrics.Fixed;
        var driver = new UiDriver(f.Host);
        driver.Frame();
        var scroll = f.Engine.Scenes.Find("Canvas/Scroll View")!.GetComponent<UIScrollView>()!;
        var text = f.Engine.Scenes.Find("Canvas/Scroll View/Viewport/Content/Text")!.GetComponent<UIText>()!;
        Assert.True(text.Lines.Count > 40);
        // The text starts 16 right of and 12 below the box's corner at (100, 100), and its width
        // is 600 - 2 * 16 = 568.
        Assert.Equal((new Vector2(116, 112), 568f), (text.Rect.topLeft, text.Rect.size.X));
        // The scroll range is the 12 above the text plus the text's height, less the 400 that the
        // box shows.
        Assert.Equal(12 + text.PreferredHeight - 400, scroll.MaxOffset.Y, 2);
        driver.DragAt(new Vector2(400, 300), new Vector2(0, -150), holdFrames: 30);
        Assert.InRange(scroll.offset.Y, 150f, 151f); // what is left of the slowed drag's glide is small
        driver.RunFrames(60);
        var offset = scroll.offset.Y;
        // Scrolling moves the text itself up by the offset, from its resting top at 112.
        Assert.Equal(112f - offset, text.Rect.topLeft.Y, 2);
        driver.Hover(new Vector2(400, 300));
        driver.Frame();
        driver.Wheel(1);
        // A wheel value of 1 scrolls back towards the start by 60.
        Assert.Equal(offset - 60f, scroll.offset.Y, 2);
        scroll.ScrollToStart();
        Assert.Equal(112f, text.Rect.topLeft.Y, 2);
    }

    [Fact]
    public void ToggleAndSliderBuildersMakeWorkingControls()
    {
        using var f = new EngineFixture(1.0 / 60.0, scene =>
        {
            var canvas = Ui.Canvas(scene, "Canvas", 0);
            var group = canvas.AddComponent<UIToggleGroup>();
            Ui.Toggle(canvas, "Standard", 100, 100, 300, 40, "Standard", group);
            Ui.Toggle(canvas, "Reverse", 100, 160, 300, 40, "Reverse", group);
            Ui.Slider(canvas, "Speed", 100, 240, 500, 30, 1, 10, true);
        });
        var driver = new UiDriver(f.Host);
        driver.Frame();
        // Both toggles share one group, so turning Reverse on must also turn Standard off.
        driver.Click("Canvas/Reverse");
        Assert.False(f.Engine.Scenes.Find("Canvas/Standard")!.GetComponent<UIToggle>()!.isOn);
        Assert.True(f.Engine.Scenes.Find("Canvas/Reverse")!.GetComponent<UIToggle>()!.isOn);
        driver.Click("Canvas/Speed"); // the middle of 1..10
        // The middle of 1 to 10 is 5.5, which this slider turns into the whole number 6.
        Assert.Equal(6f, f.Engine.Scenes.Find("Canvas/Speed")!.GetComponent<UISlider>()!.value);
    }
}
