using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Platform;

public class AudioRateTests
{
    [Theory]
    [InlineData(0.5)]
    [InlineData(1.5)]
    public void ASilentChannelAtARateMovesThatManyClipSecondsPerSecondAndSeeksBothWays(double rate)
    {
        using var f = new EngineFixture(step: 0.1);
        var ch = f.Scene.CreateObject("a").AddComponent<AudioChannel>();
        ch.clip = SilentAudioDevice.MakeClip("song", 60, streamed: true);
        Assert.True(ch.SetRate(rate));
        ch.Play();
        f.Frames(10);
        Assert.Equal(rate, ch.time, 4);
        Assert.True(ch.Seek(30));
        Assert.Equal(30f, ch.time, 4);
        f.Frames(10);
        Assert.Equal(30 + rate, ch.time, 4);
        ch.Pause();
        Assert.True(ch.Seek(5)); // back, while paused: it holds there
        f.Frames(5);
        Assert.Equal(5f, ch.time, 4);
        ch.UnPause();
        f.Frames(10);
        Assert.Equal(5 + rate, ch.time, 4);
    }

    [Fact]
    public void ARateIsRefusedWhenNotPositiveAndASeekWhenNothingPlays()
    {
        using var f = new EngineFixture(step: 0.1);
        var ch = f.Scene.CreateObject("a").AddComponent<AudioChannel>();
        ch.clip = SilentAudioDevice.MakeClip("song", 60, streamed: true);
        Assert.False(ch.SetRate(0));
        Assert.False(ch.SetRate(double.NaN));
        Assert.False(ch.Seek(3));
        Assert.Equal(1, ch.rate);
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(1.5)]
    public void TheSmoothedClockOfAStepwiseDeviceAtARateFollowsTheTrueLine(double rate)
    {
        const double period = 826 / 44100.0;
        var clock = new SmoothedSongClock();
        var rng = new Random(3);
        double wall = 0, worst = 0;
        for (var i = 0; i < 1800; i++)
        {
            wall += 1 / 60.0 + (rng.NextDouble() - 0.5) * 0.002;
            // the device moves a period of played audio at a time; at a rate that is rate × period of the clip
            var raw = Math.Floor(wall / period) * period * rate;
            var v = clock.Update(raw, wall, playing: true, rate);
            if (i > 120) worst = Math.Max(worst, Math.Abs(v - wall * rate));
        }
        // within one device period of clip time of the true line (the raw steps are that coarse)
        Assert.True(worst < period * rate, $"off the line by {worst * 1000:0.0} ms");
    }
}
