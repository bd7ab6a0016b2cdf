/*
 * Plays short charts headlessly with scripted finger events and checks when, in which phase and
 * where the engine's touch input reports them. Both tests build a content folder, start a
 * HeadlessPlay with a list of ChartFingerEvent, then run one frame at a time and read
 * play.Engine.Input after it. The first measures the touch against the player's music time, the
 * second collects the phases of one finger from touch to lift.
 */
using Beatfield.Game.frontend;
using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Game;

public class ScriptedFingerTests
{
    [Theory]
    [InlineData(1000.0, 60)]
    [InlineData(1234.5, 60)]
    [InlineData(1000.0, 24)]
    public void AFingerEventTakesEffectInTheFirstFrameWhoseMusicTimeReachedIt(double t, int fps)
    {
        // Disposal runs in reverse order of declaration, so the play ends before the content
        // folder it was started on.
        using var content = new TestContent().Song("beep", 4).Chart("beep", 0, TestContent.Taps(120, 1920));
        using var play = HeadlessPlay.Start(new PlayRequest
        {
            Song = "beep",
            ContentDirectory = content.ContentDirectory,
            DataDirectory = content.DataDirectory,
            Fps = fps,
            Input = new[]
            {
                new ChartFingerEvent(t, 7, FingerAction.Down, 4, 3),
                new ChartFingerEvent(t + 100, 7, FingerAction.Up, 4, 3),
            },
        });
        // In seconds; -1 lets the lateness check pass when the touch shows before any music time
        // was recorded.
        var previous = -1f;
        for (var i = 0; i < 2000; i++)
        {
            play.RunFrame();
            var input = play.Engine.Input;
            if (input.touchCount > 0)
            {
                var touch = input.GetTouch(0);
                Assert.Equal(TouchPhase.Began, touch.phase);
                Assert.Equal(7, touch.fingerId);
                // MyTime is in seconds, t in milliseconds; 0.01 ms allows for rounding, since
                // 1.2345 s has no exact binary value.
                Assert.True(play.Player!.MyTime * 1000.0 >= t - 0.01, $"early: music time {play.Player.MyTime * 1000} ms");
                Assert.True(previous * 1000.0 < t, $"late: the previous frame was already at {previous * 1000} ms");
                var world = play.Engine.MainCamera.ScreenToWorldPoint(new System.Numerics.Vector3(touch.position, 0));
                Assert.Equal(0f, world.X, 3); // chart (4, 3) is the field's centre
                Assert.Equal(0f, world.Y, 3);
                return;
            }
            // Runs only after a frame without a touch, so it keeps the music time of the last
            // frame before the finger arrived.
            if (play.Player is { } p) previous = p.MyTime;
        }
        Assert.Fail("the finger never arrived");
    }

    [Fact]
    public void AFingerThatIsDownIsReportedEveryFrameUntilItLifts()
    {
        using var content = new TestContent().Song("beep", 4).Chart("beep", 0, TestContent.Taps(120, 1920));
        using var play = HeadlessPlay.Start(new PlayRequest
        {
            Song = "beep",
            ContentDirectory = content.ContentDirectory,
            DataDirectory = content.DataDirectory,
            Input = new[]
            {
                new ChartFingerEvent(500, 1, FingerAction.Down, 2, 2),
                new ChartFingerEvent(600, 1, FingerAction.Move, 3, 2),
                new ChartFingerEvent(800, 1, FingerAction.Up, 3, 2),
            },
        });
        var phases = new List<TouchPhase>();
        for (var i = 0; i < 1200 && (phases.Count == 0 || phases[^1] != TouchPhase.Ended); i++)
        {
            play.RunFrame();
            if (play.Engine.Input.touchCount > 0) phases.Add(play.Engine.Input.GetTouch(0).phase);
        }
        // 100 ms still, one move, 200 ms still, then lifted: about 6 + 1 + 12 frames and the end
        Assert.Equal(TouchPhase.Began, phases[0]);
        Assert.Equal(1, phases.Count(p => p == TouchPhase.Moved));
        // At 60 frames a second 100 ms and 200 ms are 6 and 12 frames; Began and Moved take one of
        // each, leaving about 16.
        Assert.InRange(phases.Count(p => p == TouchPhase.Stationary), 15, 20);
        Assert.Equal(TouchPhase.Ended, phases[^1]);
    }
}
