using System.Numerics;
using Beatfield.Platform;

namespace Beatfield.Tests.Platform.UI;

public class InputCatcherAndFocusTests
{
    // A button on canvas 0, a popup (canvas 10) with its own button and a catcher, a fade (canvas 100) with a catcher.
    private static UiRig Rig() => new(scene =>
    {
        var screen = UiRig.Canvas(scene, "Screen", 0);
        UiRig.Button(screen, "Play", 100, 100, 200, 80, new UIButton());
        UiRig.Button(screen, "Library", 100, 200, 200, 80, new UIButton());
        UiRig.Button(screen, "Off", 100, 300, 200, 80, new UIButton { interactable = false });
        UiRig.Button(screen, "Gallery", 100, 400, 200, 80, new UIButton());
        var popup = UiRig.Canvas(scene, "Popup", 10);
        popup.AddComponent(new InputCatcher { enabled = false });
        UiRig.Button(popup, "OK", 600, 300, 200, 80, new UIButton());
        var fade = UiRig.Canvas(scene, "Fade", 100);
        fade.AddComponent(new InputCatcher { enabled = false });
    });

    public static TheoryData<bool, bool, string> CatchCases() => new()
    {
        // popup catcher on, fade catcher on: which of the clicks on Play and OK arrive
        { false, false, "Play OK" },
        { true, false, "OK" }, // the popup takes every touch but its own buttons'
        { false, true, "" }, // the fade takes every touch
        { true, true, "" },
    };

    [Theory]
    [MemberData(nameof(CatchCases))]
    public void ACatcherThatIsOnTakesEveryPressItsOwnCanvasDoesNot(bool popupOn, bool fadeOn, string arrived)
    {
        using var rig = Rig();
        rig.Get<InputCatcher>("Popup").enabled = popupOn;
        rig.Get<InputCatcher>("Fade").enabled = fadeOn;
        var clicks = new List<string>();
        rig.Get<UIButton>("Screen/Play").onClick += () => clicks.Add("Play");
        rig.Get<UIButton>("Popup/OK").onClick += () => clicks.Add("OK");
        rig.Driver.ClickAt(new Vector2(150, 140));
        var caughtPlay = rig.Engine.UiTakesPoint(new Vector2(150, 140)) && rig.Engine.ControlAt(new Vector2(150, 140)) is null;
        rig.Driver.ClickAt(new Vector2(650, 340));
        Assert.Equal(arrived, string.Join(' ', clicks));
        Assert.Equal(popupOn || fadeOn, caughtPlay);
        Assert.Equal(popupOn || fadeOn, rig.Engine.IsInputCaught);
        Assert.Equal(fadeOn, rig.Engine.IsInputCaughtAbove(10));
        // Enter reaches the focused control only when nothing above its canvas catches
        rig.Engine.SetFocus(rig.Get<UIButton>("Screen/Play"));
        rig.Driver.PressKey(Key.Enter);
        Assert.Equal(popupOn || fadeOn ? arrived : arrived + " Play", string.Join(' ', clicks));
        if (popupOn || fadeOn)
        {
            var e = Assert.Throws<UiDriverException>(() => rig.Driver.Click("Screen/Play"));
            Assert.Contains("input catcher", e.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void AnInputCatcherTurnedOnMidPressKeepsTheClickFromLanding()
    {
        using var rig = Rig();
        var clicks = 0;
        rig.Get<UIButton>("Screen/Play").onClick += () => clicks++;
        rig.Driver.Down(new Vector2(150, 140));
        rig.Driver.Frame();
        rig.Get<InputCatcher>("Fade").enabled = true; // a fade starts under the finger
        rig.Driver.Up(new Vector2(150, 140));
        rig.Driver.Frame();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void FocusMovesInTreeOrderSkippingWhatCannotTakeItAndEnterPresses()
    {
        using var rig = Rig();
        var screen = rig.Engine.Scenes.Find("Screen")!;
        var order = new List<string>();
        for (var i = 0; i < 4; i++) order.Add(rig.Engine.FocusNext(screen)!.gameObject.name);
        Assert.Equal(new[] { "Play", "Library", "Gallery", "Play" }, order);
        Assert.Equal("Gallery", rig.Engine.FocusPrevious(screen)!.gameObject.name);
        var pressed = new List<string>();
        rig.Get<UIButton>("Screen/Gallery").onClick += () => pressed.Add("Gallery");
        rig.Driver.PressKey(Key.Enter);
        Assert.Equal(new[] { "Gallery" }, pressed);
        // the focused control draws its ring over itself
        var ring = Assert.Single(rig.Engine.LastFrame.Ui, u => u.Kind == UiDrawKind.Outline);
        Assert.Equal((new Vector2(97, 397), new Vector2(206, 86)), (ring.Position, ring.Size));
        // a control that is turned off loses the focus
        rig.Get<UIButton>("Screen/Gallery").interactable = false;
        rig.Driver.Frame();
        Assert.Null(rig.Engine.FocusedControl);
        Assert.Equal("Play", rig.Engine.FocusNext(screen)!.gameObject.name);
        // without a group: every canvas that takes input, lowest first
        rig.Get<InputCatcher>("Popup").enabled = true;
        Assert.Equal("OK", rig.Engine.FocusNext()!.gameObject.name);
        Assert.Equal("OK", rig.Engine.FocusNext()!.gameObject.name);
    }
}
