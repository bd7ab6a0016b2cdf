/*
 * Checks buttons that act while held: LongPressButton, which repeats its _event action, and
 * UIButton's onLongPress, which takes the place of a click. The tests hold a button with
 * Driver.Hold for a number of seconds, or with Down, RunSeconds and Up where something must happen
 * mid-hold, then count or time the runs. Times come from the engine's clock, so the results follow
 * simulated frames and not the speed of the machine. The later tests cover what must not leak: a
 * finished hold into the next press, a hidden button's hold, or one button's action into its copy.
 */
using System.Numerics;
using Beatfield.Platform;

namespace Beatfield.Tests.Platform.UI;

public class LongPressButtonTests
{
    // Held for a time at 60 frames a second: the first run after 0.7 s, then one every 0.1 s counted
    // from the frame that ran the previous one; the click at the release adds nothing after a run.
    //   press ──0.7──▶ run ─0.1─▶ run ─0.1─▶ run …  release
    public static TheoryData<double, double[]> HoldCases() => new()
    {
        { 0.05, new[] { 1.05 } }, // a tap: once, at the click (marked by the release time)
        { 0.5, new[] { 1.05 } }, // held, but released before 0.7 s: still just the click
        { 0.75, new[] { 0.7 } },
        { 1.05, new[] { 0.7, 0.8, 0.9, 1.0 } },
        { 1.25, new[] { 0.7, 0.8, 0.9, 1.0, 1.1, 1.2 } },
    };

    /// <summary>
    /// A hold of 1.05 s runs at 0.7, 0.8, 0.9 and 1.0; the next run would be due at 1.1, after the
    /// release. A hold of 0.5 s never reaches 0.7, so its one run is the click.
    /// </summary>
    [Theory]
    [MemberData(nameof(HoldCases))]
    public void AHoldRunsTheActionAfterTheWaitAndThenAtEveryInterval(double held, double[] expected)
    {
        using var rig = new UiRig(scene => UiRig.Button(UiRig.Canvas(scene, "Canvas"), "Plus", 100, 100, 80, 80, new LongPressButton()));
        var button = rig.Get<LongPressButton>("Canvas/Plus");
        var runs = new List<double>();
        // Set when the pointer goes down, so that each run is recorded as seconds since the press.
        double pressedAt = -1;
        button.onPointerDown += () => pressedAt = rig.Engine.Time.time;
        button._event = () => runs.Add(rig.Engine.Time.time - pressedAt);
        rig.Driver.Hold("Canvas/Plus", held);
        Assert.False(button._isPressing);
        // The count is checked first, which also keeps the index into expected within range in the
        // loop.
        Assert.Equal(expected.Length, runs.Count);
        for (var i = 0; i < runs.Count; i++)
        {
            // a tap's run is at its click; the rest within a frame of their nominal time
            var nominal = expected[i] > held ? held : expected[i];
            // The upper side allows a frame and a half (0.025 s), as a run can happen only on a
            // frame and so falls at or after its due time. The lower side allows just for
            // rounding: a run must not come early.
            Assert.InRange(runs[i], nominal - 1e-6, nominal + 1.5 / 60.0);
        }
    }

    [Fact]
    public void EnterOnTheFocusedButtonRunsItOnceEvenAfterAHold()
    {
        using var rig = new UiRig(scene => UiRig.Button(UiRig.Canvas(scene, "Canvas"), "Plus", 100, 100, 80, 80, new LongPressButton()));
        var button = rig.Get<LongPressButton>("Canvas/Plus");
        var runs = 0;
        button._event = () => runs++;
        // 0.75 s is past the first run at 0.7 and short of the second at 0.8. The release must not
        // add a click, so one run is expected.
        rig.Driver.Hold("Canvas/Plus", 0.75);
        Assert.Equal(1, runs);
        rig.Engine.SetFocus(button);
        // The hold suppressed its own click; that must not carry over and swallow this one.
        rig.Driver.PressKey(Key.Enter);
        Assert.Equal(2, runs);
    }

    /// <summary>
    /// Both buttons have the same 0.5 s duration and differ only in having an onLongPress listener.
    /// Held 0.4 s, Listening clicks; held 0.6 s, it raises the long press and no click; Plain, also
    /// held 0.6 s, still clicks, so a duration without a listener costs no clicks.
    /// </summary>
    [Fact]
    public void APlainButtonsLongPressEventReplacesTheClickOnlyWhenSomethingListens()
    {
        using var rig = new UiRig(scene =>
        {
            var canvas = UiRig.Canvas(scene, "Canvas");
            UiRig.Button(canvas, "Listening", 100, 100, 80, 80, new UIButton { longPressDuration = 0.5f });
            UiRig.Button(canvas, "Plain", 300, 100, 80, 80, new UIButton { longPressDuration = 0.5f });
        });
        var events = new List<string>();
        var listening = rig.Get<UIButton>("Canvas/Listening");
        listening.onLongPress += () => events.Add("long");
        listening.onClick += () => events.Add("click");
        rig.Get<UIButton>("Canvas/Plain").onClick += () => events.Add("plain click");
        rig.Driver.Hold("Canvas/Listening", 0.4);
        rig.Driver.Hold("Canvas/Listening", 0.6);
        rig.Driver.Hold("Canvas/Plain", 0.6);
        Assert.Equal(new[] { "click", "long", "plain click" }, events);
    }

    [Fact]
    public void AButtonHiddenWhileHeldStopsRepeatingForGood()
    {
        using var rig = new UiRig(scene => UiRig.Button(UiRig.Canvas(scene, "Canvas"), "Plus", 100, 100, 80, 80, new LongPressButton()));
        var button = rig.Get<LongPressButton>("Canvas/Plus");
        var runs = 0;
        button._event = () => runs++;
        rig.Driver.Down(rig.Driver.PointOf("Canvas/Plus"));
        rig.Driver.RunSeconds(0.75);
        Assert.Equal(1, runs);
        button.gameObject.SetActive(false);
        // Half a second, long enough for several repeats at 0.1 s if hiding did not end the press.
        rig.Driver.RunFrames(30);
        Assert.False(button._isPressing);
        button.gameObject.SetActive(true);
        // One second is more than the 0.7 s wait, so a press that was resumed or started afresh
        // would show up as another run.
        rig.Driver.RunFrames(60); // still held down, but the press ended when it was hidden
        // The release is on the button's middle, yet it must not count as a click, because the
        // press it belonged to is over.
        rig.Driver.Up(new Vector2(140, 140));
        rig.Driver.Frame();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void ACopiedButtonRepeatsOnlyItsOwnAction()
    {
        using var rig = new UiRig(scene => UiRig.Button(UiRig.Canvas(scene, "Canvas"), "Plus", 100, 100, 80, 80, new LongPressButton()));
        var original = rig.Get<LongPressButton>("Canvas/Plus");
        var copy = original.gameObject.Clone("Copy", original.gameObject.parent).GetComponent<LongPressButton>()!;
        // The copy starts out on top of the original, so it is moved clear of it; otherwise the
        // press could not tell the two apart.
        copy.gameObject.localPosition = new Vector3(400, 100, 0);
        var runs = new List<string>();
        original._event = () => runs.Add("original");
        copy._event = () => runs.Add("copy");
        rig.Driver.Frame();
        rig.Driver.Click("Canvas/Copy");
        Assert.Equal(new[] { "copy" }, runs);
        // The original must not have been put into the pressed state by a press on its copy.
        Assert.False(original._isPressing);
    }
}
