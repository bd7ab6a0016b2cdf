/*
 * Runs the same chart and finger script on two headless plays in step and compares a digest of
 * both scenes after each frame. The plays differ only in AnimatorsMaySleep, so any mismatch comes
 * from sleeping. Both read the same temporary content, which has to be written before either
 * starts.
 */
using Beatfield.Game.frontend;
using Beatfield.Game.services;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Game.engine;

/// <summary>Whole plays of random charts on two hosts, one with sleeping animators off: every object of
/// the game (pooled notes, HUD, effects, fades) must show the same pose in every frame, and every
/// animator the same normalised time whenever it is read.</summary>
public class SleepingAnimatorPlayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each row of the theory, so each seed gets its own folders.
    /// </summary>
    private readonly TestContent content = new();

    public void Dispose() => content.Dispose();

    [Theory]
    [InlineData(11, true, 60, GameSystem.Gauge.GAUGE_STANDARD)]
    [InlineData(12, false, 60, GameSystem.Gauge.GAUGE_STANDARD)]
    [InlineData(13, false, 30, GameSystem.Gauge.GAUGE_REVERSE)]
    [InlineData(14, true, 144, GameSystem.Gauge.GAUGE_REVERSE)]
    public void PlaysShowTheSameWithAnimatorsAsleep(int seed, bool autoPlay, int fps, GameSystem.Gauge gauge)
    {
        const double seconds = 9;
        var rng = new Random(seed);
        var code = "s" + seed;
        var chart = RandomCharts.Chart(rng, seconds);
        content.Song(code, seconds).Chart(code, 0, chart);
        // The fingers continue the chart's random sequence and need its converted times, so the
        // chart comes first.
        var fingers = autoPlay ? null : RandomCharts.Fingers(rng, chart, chart.defaultinfo.offset, seconds);
        HeadlessPlay Start(bool sleep)
        {
            var play = HeadlessPlay.Start(new PlayRequest
            {
                Song = code, AutoPlay = autoPlay, Gauge = gauge, Fps = fps, Input = fingers,
                ContentDirectory = content.ContentDirectory, DataDirectory = content.DataDirectory,
            });
            play.Engine.AnimatorsMaySleep = sleep;
            return play;
        }

        using var awake = Start(sleep: false);
        using var sleeping = Start(sleep: true);
        var slept = 0;
        // Twice the length of the song, so frames after its end are compared too.
        var frames = fps * 18;
        for (var frame = 0; frame < frames; frame++)
        {
            awake.RunFrame();
            sleeping.RunFrame();
            slept = Math.Max(slept, sleeping.Engine.SleepingAnimators);
            // Animator times join the digest only at frames 0, 113, 226 and so on, and at the last
            // one.
            var withTimes = frame % 113 == 0 || frame == frames - 1;
            var a = SceneDigest.Of(awake.Engine, withTimes);
            var b = SceneDigest.Of(sleeping.Engine, withTimes);
            Assert.True(a == b, $"seed {seed}, frame {frame}:\n{SceneDigest.FirstDifference(a, b)}");
        }
        // Without this check the test would pass even if no animator slept; the peak number asleep
        // at one time must exceed 100.
        Assert.True(slept > 100, $"only {slept} animators ever slept");
    }
}
