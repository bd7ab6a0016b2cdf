/*
 * Drives a MyTouch component through whole engine frames with scripted raw input and checks the
 * touch map it keeps. Each test changes the raw state, runs a frame, then reads the map through
 * Snapshot or by key. An entry begins with an empty history, gains its previous position on each
 * later frame while held, turns Ended when the finger goes, and is then moved to a new key and
 * drained. Frames must run in sequence, since each phase depends on the frame before.
 */
using System.Numerics;
using Beatfield.Game.engine;
using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Game.engine;

public class TouchTrackerTests : IDisposable
{
    /// <summary>Raw input set by the test before each frame.</summary>
    private sealed class ManualInput : IInputSource
    {
        /// <summary>
        /// Keeps its values from frame to frame, so a mouse button or key set once stays down until
        /// the test clears it.
        /// </summary>
        public readonly RawInput State = new();

        public void Poll(RawInput into) => State.CopyTo(into);
    }

    private readonly ManualInput input = new();
    private readonly EngineFixture fixture;
    private MyTouch? tracker;

    /// <summary>
    /// The input source is swapped in before any test calls Frame, so the tracker sees only
    /// scripted input there. xUnit builds a new instance for each test, so no touches carry over.
    /// </summary>
    public TouchTrackerTests()
    {
        fixture = new EngineFixture(1.0 / 60, s => tracker = s.CreateObject("MyTouch").AddComponent<MyTouch>());
        fixture.Host.Input = input;
    }

    public void Dispose() => fixture.Dispose();

    private TouchMap Touches => tracker!.getTouchList();

    /// <summary>
    /// Replaces the whole set of touching fingers, so leaving an id out lifts that finger and an
    /// empty call lifts them all. Mouse and keys are left as they were.
    /// </summary>
    private void Frame(params (int id, float x, float y)[] fingers)
    {
        input.State.Touches.Clear();
        foreach (var (id, x, y) in fingers) input.State.Touches.Add(new RawTouch(id, new Vector2(x, y)));
        fixture.Frame();
    }

    /// <summary>
    /// Lists entries in the map's own order, which the comparisons therefore check as well.
    /// </summary>
    private List<(int key, TouchInfo phase, int history)> Snapshot()
    {
        var list = new List<(int, TouchInfo, int)>();
        foreach (var (key, t) in Touches) list.Add((key, t.phase, t.touchHistory.Count));
        return list;
    }

    [Fact]
    public void AQuickTapIsTrackedReleasedAndDrained()
    {
        Frame((5, 640, 360));
        Assert.Equal(new[] { (5, TouchInfo.Began, 0) }, Snapshot());
        Assert.Equal(new Vector3(0, 0, 10), Touches[5].touchPos); // the middle of the screen is the field's centre
        Frame();
        Assert.Equal(new[] { (5, TouchInfo.Ended, 1) }, Snapshot());
        Frame(); // released to 5 + 100·1 and drained in the same frame
        Assert.Empty(Snapshot());
    }

    [Fact]
    public void AFingerHeldStillKeepsSevenPositions()
    {
        // The first frame begins the touch and nine more follow, so without a limit the history
        // would hold nine positions.
        for (var i = 0; i < 10; i++) Frame((4, 100, 100));
        var t = Touches[4];
        Assert.Equal(TouchInfo.Stationary, t.phase);
        Assert.Equal(7, t.touchHistory.Count);
        Assert.All(t.touchHistory, p => Assert.Equal(t.touchPos, p));
    }

    [Fact]
    public void FingersLiftedTogetherAreReleasedOneAFrameUnderKeysOfTheirOwn()
    {
        // Four frames leave three past positions per finger, enough for released entries to
        // outlast the next few frames and be seen.
        for (var i = 0; i < 4; i++) Frame((1, 100, 100), (2, 300, 300));
        Touches[2].isJudged = true;
        Frame();
        Frame();
        Assert.Equal(new[] { 2, 101 }, Snapshot().Select(s => s.key)); // the released entry is inserted anew
        Frame();
        Assert.Equal(new[] { 101, 202 }, Snapshot().Select(s => s.key));
        Assert.True(Touches[202].isJudged); // the flag travels with the release
        Assert.All(Snapshot(), s => Assert.Equal(TouchInfo.Ended, s.phase));
        for (var i = 0; i < 12; i++) Frame();
        Assert.Empty(Snapshot());
    }

    [Fact]
    public void MovementIsRecordedOldestFirst()
    {
        Frame((3, 100, 100));
        Frame((3, 110, 100));
        Frame((3, 120, 100));
        var t = Touches[3];
        Assert.Equal(TouchInfo.Moved, t.phase);
        var cam = fixture.Engine.MainCamera;
        // The history ends at the previous position, 110; the current one, 120, is only in
        // touchPos. Expected values pass through the same camera, so exact float comparison holds.
        Assert.Equal(new[] { cam.ScreenToWorldPoint(new Vector3(100, 100, 0)).X, cam.ScreenToWorldPoint(new Vector3(110, 100, 0)).X }, t.touchHistory.Select(p => p.X));
        Assert.Equal(cam.ScreenToWorldPoint(new Vector3(120, 100, 0)).X, t.touchPos.X);
    }

    [Fact]
    public void TheMouseIsFingerOneAndNeverStationary()
    {
        input.State.MousePosition = new Vector2(200, 200);
        input.State.MouseLeftDown = true;
        fixture.Frame();
        Assert.Equal(new[] { (1, TouchInfo.Began, 0) }, Snapshot());
        fixture.Frame();
        // The cursor has not moved, yet the phase is Moved, where a resting finger would be
        // Stationary.
        fixture.Frame();
        Assert.Equal(new[] { (1, TouchInfo.Moved, 2) }, Snapshot());
        input.State.MouseLeftDown = false;
        fixture.Frame();
        Assert.Equal(new[] { (1, TouchInfo.Ended, 3) }, Snapshot());
    }

    [Fact]
    public void KeysZAndXHoldFingersAtTheCursor()
    {
        input.State.MousePosition = new Vector2(200, 200);
        input.State.Keys[(int)Key.Z] = true;
        fixture.Frame();
        input.State.Keys[(int)Key.X] = true;
        fixture.Frame();
        Assert.Equal(new[] { (2, TouchInfo.Stationary, 1), (3, TouchInfo.Began, 0) }, Snapshot());
        input.State.MousePosition = new Vector2(260, 200);
        fixture.Frame();
        Assert.Equal(new[] { (2, TouchInfo.Moved, 2), (3, TouchInfo.Moved, 1) }, Snapshot());
        input.State.Keys[(int)Key.Z] = false;
        fixture.Frame();
        Assert.Equal(TouchInfo.Ended, Touches[2].phase);
        Assert.Equal(TouchInfo.Stationary, Touches[3].phase);
    }

    [Fact]
    public void AFingerSeenAgainAfterItsReleaseStartsANewEntry()
    {
        Frame((7, 100, 100));
        Frame((7, 100, 100));
        // Lifting adds a second position to the history; the release in the next frame drains one,
        // which leaves the count of 1 expected under 107.
        Frame();
        Frame((7, 500, 500)); // released to 107 in this frame, the new touch keyed 7 again
        Assert.Equal(new[] { (107, TouchInfo.Ended, 1), (7, TouchInfo.Began, 0) }, Snapshot());
        Assert.False(Touches[7].isJudged);
    }
}
