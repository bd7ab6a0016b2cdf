/*
 * Checks playback time, the smoothed song clock, sound file lengths and output latency without a
 * real sound device. Channel tests put an AudioChannel in an EngineFixture whose frames advance by
 * a fixed step, so a position follows from the number of frames run. Clock tests skip the engine
 * and feed SmoothedSongClock raw device positions beside a simulated wall time. Length tests give
 * AudioFileInfo bytes or a path, and the latency test builds its own engine around a device that
 * reports a delay.
 */
using Beatfield.Platform;
using Beatfield.Tests.Desktop;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Platform;

public class AudioTests
{
    [Fact]
    public void SilentDeviceFollowsTheClockStopsAtTheEndAndReportsPlayingTruthfully()
    {
        using var f = new EngineFixture(step: 0.25);
        var ch = f.Scene.CreateObject("a").AddComponent<AudioChannel>();
        ch.clip = SilentAudioDevice.MakeClip("song", 1.0, streamed: true);
        ch.Play();
        var seen = new List<(float time, bool playing)>();
        for (var i = 0; i < 6; i++)
        {
            f.Frame();
            seen.Add((ch.time, ch.isPlaying));
        }
        // The fourth step of 0.25 reaches the 1.0 s length, and that frame already reads 0 and not
        // playing: the end itself is not seen as 1.0. Quarters are exact in binary, so no
        // tolerance is needed.
        Assert.Equal(new[] { (0.25f, true), (0.5f, true), (0.75f, true), (0f, false), (0f, false), (0f, false) }, seen);
    }

    [Fact]
    public void AChannelThatFellSilentFollowsItsClipAgainWhenPlayedPausedOrMoved()
    {
        // silent channels are not followed each frame: every way back to a sound must bring them back
        using var f = new EngineFixture(step: 0.25);
        var ch = f.Scene.CreateObject("a").AddComponent<AudioChannel>();
        ch.clip = SilentAudioDevice.MakeClip("song", 1.0, streamed: true);
        ch.Play();
        f.Frames(6);
        Assert.Equal(0f, ch.time);
        ch.Play();
        f.Frames(2);
        Assert.Equal(0.5f, ch.time);
        ch.Pause();
        f.Frames(3);
        Assert.Equal(0.5f, ch.time);
        Assert.True(ch.Seek(0.25));
        f.Frame();
        Assert.Equal(0.25f, ch.time);
        ch.UnPause();
        f.Frame();
        Assert.Equal(0.5f, ch.time);
        ch.Stop();
        f.Frames(2);
        Assert.Equal(0f, ch.time);
        // The channel is stopped, yet a one-shot alone makes it count as playing: 0.3 s still
        // sounds after one step (0.25) and is over after three (0.75).
        ch.PlayOneShot(SilentAudioDevice.MakeClip("se", 0.3));
        f.Frame();
        Assert.True(ch.isPlaying);
        f.Frames(2);
        Assert.False(ch.isPlaying);
    }

    [Fact]
    public void PauseHoldsThePositionAndResumeContinues()
    {
        using var f = new EngineFixture(step: 0.1);
        var ch = f.Scene.CreateObject("a").AddComponent<AudioChannel>();
        ch.clip = SilentAudioDevice.MakeClip("song", 10, streamed: true);
        ch.Play();
        f.Frames(3);
        ch.Pause();
        f.Frames(5);
        Assert.False(ch.isPlaying);
        // Three steps of 0.1 ran before the pause and the five during it add nothing; two more
        // after UnPause give 0.5.
        Assert.Equal(0.3f, ch.time, 4);
        ch.UnPause();
        f.Frames(2);
        Assert.Equal(0.5f, ch.time, 4);
        ch.Stop();
        f.Frame();
        Assert.Equal(0f, ch.time);
    }

    [Fact]
    public void OneShotsOverlapAndKeepTheChannelPlayingUntilTheLastEnds()
    {
        using var f = new EngineFixture(step: 0.1);
        var ch = f.Scene.CreateObject("a").AddComponent<AudioChannel>();
        var se = SilentAudioDevice.MakeClip("se", 0.35);
        // The first effect sounds from 0 to 0.35 s, the second from 0.2 to 0.55. At 0.4 only the
        // second is left, and at 0.6 both are over.
        ch.PlayOneShot(se);
        f.Frames(2);
        ch.PlayOneShot(se);
        f.Frames(2);
        Assert.True(ch.isPlaying);   // the second still sounds
        f.Frames(2);
        Assert.False(ch.isPlaying);
    }

    [Fact]
    public void SmoothedClockOfAStepwiseDeviceIsSmoothAndNeverRunsBackwards()
    {
        // a device period of 826 frames at 44.1 kHz, frames at 60 fps with a little timing noise
        const double period = 826 / 44100.0;
        var clock = new SmoothedSongClock();
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        var rng = new Random(7);
        double wall = 0, prev = 0;
        var jitter = new List<double>();
        clock.Reset();
        for (var i = 0; i < 3600; i++)
        {
            var dt = 1 / 60.0 + (rng.NextDouble() - 0.5) * 0.002;
            wall += dt;
            // The device position is the wall time rounded down to whole periods of about 18.7 ms.
            // With frames near 16.7 ms the first readings are 0, 18.7 and 37.5 ms, at wall times
            // of about 16.7, 33.3 and 50 ms, and now and then a value repeats.
            var raw = Math.Floor(wall / period) * period;
            var v = clock.Update(raw, wall, playing: true);
            Assert.True(v >= prev, $"ran backwards at frame {i}");
            // Jitter is how far the clock's step differs from the wall's step. The first 61
            // frames, about a second, are left out while the clock settles.
            if (i > 60) jitter.Add(Math.Abs(v - prev - dt));
            prev = v;
        }
        jitter.Sort();
        var p99 = jitter[(int)(jitter.Count * 0.99)];
        Assert.True(p99 < 0.001, $"jitter p99 {p99 * 1000:0.000} ms");
        // The clock may end up to one device period behind the wall, as the raw steps do, but no
        // more than 5 ms ahead.
        Assert.InRange(prev - wall, -period, 0.005);
    }

    [Fact]
    public void SmoothedClockSnapsAfterALargeJump()
    {
        var clock = new SmoothedSongClock();
        clock.Update(1.0, 1.0, true);
        clock.Update(1.0167, 1.0167, true);
        // The wall moves 16.7 ms here while the device moves about 1.48 s; the clock must take the
        // device's value at once, not glide towards it.
        var v = clock.Update(2.5, 1.0334, true); // the device jumped ahead (a stall)
        Assert.Equal(2.5, v, 3);
    }

    [Theory]
    [InlineData(44100, 2, 16, 2.5)]
    [InlineData(8000, 1, 8, 1.0)]
    public void WavLengthComesFromItsHeader(int rate, int channels, int bits, double seconds)
    {
        // For the first case 110250 frames of 2 channels and 16 bits make 441000 bytes; at 176400
        // bytes a second that is 2.5 s again.
        var dataBytes = (int)(rate * seconds) * channels * bits / 8;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // 36 counts what follows the size field before the samples: 4 for WAVE, 24 for the fmt
        // chunk and 8 for the data header. The short casts matter, since BinaryWriter picks a
        // field's width from the argument's type.
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        w.Write("data"u8); w.Write(dataBytes); w.Write(new byte[dataBytes]);
        Assert.Equal(seconds, AudioFileInfo.ReadLength(ms.ToArray())!.Value, 6);
    }

    // a file's length is read from its ends where they tell it: it must be what the whole file gives
    public static TheoryData<string, byte[]> SoundFiles()
    {
        var data = new TheoryData<string, byte[]>();
        var song = File.ReadAllBytes(Path.Combine(RepositoryPaths.Content, "Music", "skyline", "skyline.ogg"));
        data.Add("a song", song);
        data.Add("a song whose last page holds no position", [.. song, .. OggPageWithoutPosition()]);
        data.Add("a short sound", File.ReadAllBytes(Path.Combine(RepositoryPaths.Content, "Sound", "se_button.wav")));
        data.Add("a long WAV", File.ReadAllBytes(Path.Combine(RepositoryPaths.Content, "Sound", "bgm_result.wav")));
        var cut = File.ReadAllBytes(Path.Combine(RepositoryPaths.Content, "Sound", "bgm_result.wav"));
        // The header still declares the full data size, so the declared length and the bytes
        // present disagree.
        data.Add("a WAV cut short", cut[..(cut.Length / 2)]);
        data.Add("no sound", new byte[400_000]);
        return data;
    }

    [Theory]
    [MemberData(nameof(SoundFiles))]
    public void AFilesLengthIsWhatItsWholeBytesGive(string what, byte[] bytes)
    {
        // The name has no extension, so the format can be told only from the content.
        var path = Path.Combine(Path.GetTempPath(), "beatfield-length-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, bytes);
        try
        {
            // The lengths are nullable, so two nulls count as equal too.
            Assert.True(AudioFileInfo.ReadLength(path) == AudioFileInfo.ReadLength(bytes), what);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static byte[] OggPageWithoutPosition()
    {
        // a page header whose granule position is -1 (no packet ends on it), then 70 KB of data
        var page = new byte[27 + 70_000];
        "OggS"u8.CopyTo(page);
        // The position is 8 bytes at offset 6, after the 4-byte "OggS", the version and the flags.
        BitConverter.GetBytes(-1L).CopyTo(page, 6);
        return page;
    }

    [Fact]
    public void UnknownBytesHaveNoLength() => Assert.Null(AudioFileInfo.ReadLength("not audio at all"u8));
}

public class OutputLatencyTests
{
    // the silent device with an output latency, as a real device would report one
    private sealed class LatentDevice(double latency) : IAudioDevice
    {
        /// <summary>
        /// Clips and voices come from this one device and Update is passed to it, so playback runs
        /// as on the silent device; only the reported latency and IsReal differ.
        /// </summary>
        private readonly SilentAudioDevice inner = new();
        public double OutputLatency => latency;
        public bool IsReal => true;
        public AudioClip? Load(string filePath, string name, bool streamed, out string? error) => inner.Load(filePath, name, streamed, out error);
        public IAudioVoice CreateVoice(AudioClip clip) => inner.CreateVoice(clip);
        public void Update(double engineTime) => inner.Update(engineTime);
        public void Unload(AudioClip clip) => inner.Unload(clip);
        public void Dispose() => inner.Dispose();
    }

    /// <summary>
    /// Expected values are the time played less the latency, held at 0: with 0.15, the times 0.1,
    /// 0.2 and 0.3 give 0, 0.05 and 0.15.
    /// </summary>
    [Theory]
    [InlineData(0.0, new[] { 0.1, 0.2, 0.3 })]
    [InlineData(0.025, new[] { 0.075, 0.175, 0.275 })]
    [InlineData(0.15, new[] { 0.0, 0.05, 0.15 })]   // nothing heard yet reads 0, not a time before the song
    public void ASongIsClockedByWhatIsHeardAndAnEffectIsNot(double latency, double[] expected)
    {
        var clock = new ManualClock();
        using var engine = new Engine(new EngineSetup
        {
            Clock = clock, Audio = new LatentDevice(latency), Input = new NoInput(), Renderer = new NullRenderer(),
            AssetDirectory = Path.GetTempPath(), DataDirectory = Path.GetTempPath(), Log = new TextLog(null, false, () => clock.Now),
        });
        engine.Scenes.Register("test", _ => { });
        engine.Scenes.LoadScene("test");
        engine.Step();
        var song = engine.Scenes.ActiveScene!.CreateObject("song").AddComponent<AudioChannel>();
        song.clip = SilentAudioDevice.MakeClip("song", 10, streamed: true);
        var effect = engine.Scenes.ActiveScene!.CreateObject("effect").AddComponent<AudioChannel>();
        // Both clips last 10 s and start together; apart from names only streamed differs, and the
        // streamed one is read with the latency taken off.
        effect.clip = SilentAudioDevice.MakeClip("se", 10, streamed: false);
        song.Play();
        effect.Play();
        var seen = new List<double>();
        for (var i = 0; i < 3; i++)
        {
            clock.Advance(0.1);
            engine.Step();
            // Rounding hides the binary error of 0.1 steps, so the lists can be compared exactly.
            seen.Add(Math.Round(song.timeExact, 6));
            Assert.Equal(0.1 * (i + 1), effect.timeExact, 6);
        }
        Assert.Equal(expected, seen);
    }
}
