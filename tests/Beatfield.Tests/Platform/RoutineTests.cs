/*
 * Checks when coroutines and delayed calls run, measured in frames and in engine time. A small
 * component logs a letter or word with the frame number, and the tests compare the complete log,
 * so a call that comes twice, early or late fails. With a step of 0.1 the scene starts in frame 1
 * at time 0, so frame n has the time (n - 1) × 0.1. The last two tests end the work early, by
 * destroying the object or by stopping and cancelling.
 */
using System.Collections;
using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Platform;

public class RoutineTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Log = new();

        /// <summary>
        /// Three log entries separated by two kinds of wait: one frame, then a quarter of a second
        /// counted from the frame that reached the second yield.
        /// </summary>
        public IEnumerator Steps()
        {
            Log.Add($"a@{Engine.Time.frameCount}");
            yield return null;
            Log.Add($"b@{Engine.Time.frameCount}");
            yield return new WaitForSeconds(0.25f);
            Log.Add($"c@{Engine.Time.frameCount}");
        }

        public void Ping() => Log.Add($"ping@{Engine.Time.frameCount}");
    }

    [Fact]
    public void RoutineRunsToItsFirstWaitAtOnceThenPerFrameThenAfterItsDelay()
    {
        using var f = new EngineFixture(step: 0.1);
        var r = f.Scene.CreateObject("r").AddComponent<Recorder>();
        r.StartCoroutine(r.Steps());           // frame 1, t = 0.0
        Assert.Equal(new[] { "a@1" }, r.Log);
        f.Frame();                              // frame 2, t = 0.1: resumes, waits until 0.35
        f.Frames(2);                            // t = 0.2, 0.3: still waiting
        Assert.Equal(new[] { "a@1", "b@2" }, r.Log);
        f.Frame();                              // frame 5, t = 0.4: past 0.35
        Assert.Equal(new[] { "a@1", "b@2", "c@5" }, r.Log);
    }

    /// <summary>
    /// A delay of 0.31 misses frame 4, whose time is 0.3, and so fires in frame 5 at 0.4. A delay
    /// of zero still waits for frame 2 and does not fire inside Invoke.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 2)]   // fires in the next frame's routine pass
    [InlineData(0.3f, 4)]   // t = 0.3 reached exactly in frame 4
    [InlineData(0.31f, 5)]
    public void DelayedCallFiresInTheFirstFrameWhoseTimeReachedIt(float delay, int frame)
    {
        using var f = new EngineFixture(step: 0.1);
        var r = f.Scene.CreateObject("r").AddComponent<Recorder>();
        r.Invoke(nameof(Recorder.Ping), delay);
        // Six frames run past the latest expected firing, so a call that repeated would show up in
        // the log.
        f.Frames(6);
        Assert.Equal(new[] { $"ping@{frame}" }, r.Log);
    }

    [Fact]
    public void RoutinesAndDelayedCallsEndWithTheirObject()
    {
        using var f = new EngineFixture(step: 0.1);
        var r = f.Scene.CreateObject("r").AddComponent<Recorder>();
        r.StartCoroutine(r.Steps());
        r.Invoke(nameof(Recorder.Ping), 0.2f);
        // The first entry is already logged, because StartCoroutine runs up to the first yield at
        // once. Nothing after it may run.
        r.gameObject.Destroy();
        f.Frames(5);
        Assert.Equal(new[] { "a@1" }, r.Log);
    }

    [Fact]
    public void StoppedRoutineAndCancelledCallDoNothing()
    {
        using var f = new EngineFixture(step: 0.1);
        var r = f.Scene.CreateObject("r").AddComponent<Recorder>();
        var routine = r.StartCoroutine(r.Steps());
        r.Invoke(nameof(Recorder.Ping), 0.1f);
        // The routine is stopped through the handle it returned, the delayed call by its method
        // name, the same name given to Invoke.
        routine.Stop();
        r.CancelInvoke(nameof(Recorder.Ping));
        f.Frames(5);
        Assert.Equal(new[] { "a@1" }, r.Log);
        Assert.False(r.IsInvoking(nameof(Recorder.Ping)));
    }
}
