/*
 * Drives GameSystem's menu music, song previews and sound effects over eight audio channels, and
 * reads volumes and playing states between frames. The constructor writes short generated WAV
 * files and a one-song music list, and Host then adds the channels that GameSystem picks up. A
 * fade takes its first step inside the call that starts it and one more on each frame, so the
 * expected values depend on exactly when a test calls Frame. Fade-ins of the menu music and the
 * preview share one current routine, which stopping either of them cancels.
 */
using Beatfield.Game.services;
using Beatfield.Platform;
using Beatfield.Tests.Support;
using static Beatfield.Game.services.GameSystem;

namespace Beatfield.Tests.Game.services;

/// <summary>The menu music fades and the preview, frame by frame on the stepped clock.</summary>
public class GameSystemAudioTests : IDisposable
{
    private readonly TempFolders dirs = new();

    public GameSystemAudioTests()
    {
        // Thirty seconds outlasts the frames of any test here, so music stops only because a test
        // stops it. The effects last 0.2 s so that they can run out by themselves.
        foreach (var name in new[] { AssetNames.BgmTitle, AssetNames.BgmMenu, AssetNames.BgmResult, "Music/x/x_p", "Music/x/x", "Music/y/y_p" })
            WriteWav(name, 30);
        foreach (var name in new[] { AssetNames.Se, AssetNames.SeKettei, AssetNames.SeTapToStart, AssetNames.SeBack })
            WriteWav(name, 0.2);
        // Only song x is listed. Song y has a preview clip but no entry, which gives the case
        // without a preview volume.
        dirs.DataFile(MusicInfoSystem.ListPath, """{"MusicInfoList":[{"MCode":"x","Title":"X","PreviewVolume":60}]}""");
    }

    public void Dispose() => dirs.Dispose();

    private void WriteWav(string assetName, double seconds)
    {
        var path = Path.Combine(dirs.Content, assetName + ".wav");
        // Names such as "Music/x/x_p" contain folders, which must exist before the file is
        // written.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, TestContent.Wav(seconds, 2000));
    }

    /// <summary>A host whose game-wide object carries eight channels at the given scene volumes.</summary>
    private ServicesHost Host(float[]? volumes = null) => new(dirs.Content, dirs.Data, extra: s =>
    {
        var o = s.Engine.Scenes.Find("GameSystem")!;
        // The order of adding decides each channel's index in audioSource. A volumes array needs
        // an entry for each channel, and without an array every channel gets 1.
        for (var i = 0; i < CHANNEL_COUNT; i++) o.AddComponent(new AudioChannel { volume = volumes?[i] ?? 1f });
    });

    private static List<float> Volumes(ServicesHost h, AudioChannel c, int frames)
    {
        // Each value is taken after its frame, so the first entry is already one step past the
        // volume at the time of the call.
        var seen = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            h.Frame();
            seen.Add(c.volume);
        }
        return seen;
    }

    [Fact]
    public void FadeInRisesByItsStepUpToTheChannelsSceneVolume()
    {
        using var h = Host(new[] { 1f, 0.5f, 1f, 1f, 1f, 1f, 1f, 1f });
        var c = h.Game.audioSource[1];
        // The scene volume is remembered as the channel's base, which a later fade-in uses as its
        // target.
        Assert.Equal(0.5f, h.Game.myAudioBaseVolume[1]);
        h.Game.startBGM(1, true);
        Assert.Equal(0.05f, c.volume, 1e-6f); // the first step is taken at once
        var seen = Volumes(h, c, 12);
        // The call itself reached 0.05, so the first frame gives 0.10, the second 0.15, and the
        // ninth 0.50.
        for (var i = 0; i < 9; i++) Assert.Equal(0.05f * (i + 2), seen[i], 1e-5f);
        Assert.Equal(0.5f, seen[8], 1e-5f); // ten steps in all
        Assert.All(seen.Skip(8), v => Assert.Equal(0.5f, v, 1e-5f));
        Assert.True(h.Game.isBGMPlaying(AUDIO_SOURCE_SET.BGM_01));
    }

    [Fact]
    public void FadeInWithoutFadeIsAtItsTargetAfterTheFirstStep()
    {
        using var h = Host(new[] { 0.8f, 1f, 1f, 1f, 1f, 1f, 1f, 1f });
        h.Game.startBGM(0, false);
        Assert.Equal(0.8f, h.Game.audioSource[0].volume, 1e-6f);
        Assert.All(Volumes(h, h.Game.audioSource[0], 3), v => Assert.Equal(0.8f, v, 1e-6f));
    }

    [Fact]
    public void FadeOutFallsByItsStepThenStopsTheChannel()
    {
        using var h = Host();
        var c = h.Game.audioSource[1];
        h.Game.startBGM(1, false);
        h.Frame();
        Assert.Equal(1f, c.volume);
        h.Game.stopBGM(1, 0.05f);
        // This sample comes before any frame and already shows 0.95, the result of the step taken
        // inside stopBGM.
        var seen = new List<(float Volume, bool Playing)> { (c.volume, c.isPlaying) };
        for (var i = 0; i < 24; i++)
        {
            h.Frame();
            seen.Add((c.volume, c.isPlaying));
        }
        var decreasing = seen.TakeWhile(s => s.Volume > 1e-4f).Count();
        Assert.InRange(decreasing, 19, 20); // 20 steps of 0.05 (float rounding may leave a last sliver)
        for (var i = 0; i < decreasing; i++) Assert.Equal(1f - 0.05f * (i + 1), seen[i].Volume, 1e-4f);
        var stopped = seen.FindIndex(s => !s.Playing);
        // The volume gets to zero around index 19, and the channel is stopped only after that, so
        // a small range of frames is allowed.
        Assert.InRange(stopped, 20, 22);
        Assert.False(h.Game.isBGMPlaying(AUDIO_SOURCE_SET.BGM_01));
    }

    [Fact]
    public void TwoFadeOutsOnOneChannelBothSubtract()
    {
        using var h = Host();
        var c = h.Game.audioSource[2];
        h.Game.startBGM(2, false);
        h.Frame();
        h.Game.stopBGM(2, 0.1f);
        h.Game.stopBGM(2, 0.1f);
        // Both calls take their first step at once, 1 - 0.1 - 0.1 = 0.8, and on each frame both
        // routines subtract again. A second fade-out does not replace the first.
        Assert.Equal(0.8f, c.volume, 1e-5f);
        h.Frame();
        Assert.Equal(0.6f, c.volume, 1e-5f);
    }

    [Fact]
    public void StoppingMusicAlsoStopsThePreviewFadeInAndTheOtherWayRound()
    {
        using var h = Host();
        h.Game.startBGM(1, true);
        h.Frame();
        var menu = h.Game.audioSource[1].volume;
        h.Game.stopPreviewBGM("x"); // the current fade-in is the menu music's
        // The volume stays where the fade-in was cut off, neither rising to its target nor falling
        // to zero.
        Assert.All(Volumes(h, h.Game.audioSource[1], 3), v => Assert.Equal(menu, v));

        h.Game.startPreviewBGM("y", "MusicSelect3"); // not in the music list: full volume
        Assert.Equal(1f, h.Game.audioSource[6].volume);
        h.Game.startBGM(0, true);
        // A step of 1 takes the whole volume away in one go, so a single frame is enough for the
        // channel to stop.
        h.Game.stopBGM(0, 1f); // stops the title music's fade-in, which is now the current one
        h.Frame();
        Assert.False(h.Game.isBGMPlaying(AUDIO_SOURCE_SET.BGM_00));
    }

    [Fact]
    public void ThePreviewPlaysAtItsSongsPreviewVolume()
    {
        using var h = Host(new[] { 1f, 1f, 1f, 1f, 1f, 1f, 0.3f, 1f });
        h.Game.startPreviewBGM("x", "MusicSelect3");
        var prev = h.Game.audioSource[6];
        Assert.Equal("x", h.Game.CurrentPreviewMcode);
        Assert.Equal("Music/x/x_p", prev.clip!.name);
        // The list's PreviewVolume is a percentage, so 60 becomes 0.6, and the 0.3 set on the
        // channel is ignored.
        Assert.Equal(0.6f, prev.volume, 1e-6f); // straight to 60 %, not the channel's scene volume
        Assert.All(Volumes(h, prev, 3), v => Assert.Equal(0.6f, v, 1e-6f));
        Assert.True(h.Game.isBGMPlaying(AUDIO_SOURCE_SET.BGM_PREV_00));

        // The second argument is a scene name and chooses the clip: MusicSelect3 gets the short
        // "_p" clip.
        h.Game.startPreviewBGM("x", "Library");
        Assert.Equal("Music/x/x", prev.clip!.name); // elsewhere the whole song
    }

    [Fact]
    public void ASecondPreviewFadeOutEndsAtOnceWhileTheFirstRuns()
    {
        using var h = Host();
        h.Game.startPreviewBGM("x", "MusicSelect3");
        h.Frame();
        // The count of running routines is compared with this starting value, since other routines
        // may be running too.
        var before = h.Engine.Routines.RunningCount;
        h.Game.stopPreviewBGM("x");
        // The code is cleared as soon as the fade-out starts, while the channel may still be
        // sounding.
        Assert.Equal("", h.Game.CurrentPreviewMcode);
        Assert.Equal(before + 1, h.Engine.Routines.RunningCount);
        h.Game.stopPreviewBGM("x");
        // The second call starts no routine while the first is still running, unlike stopBGM,
        // where two fade-outs add up.
        Assert.Equal(before + 1, h.Engine.Routines.RunningCount);
        h.Frame();
        Assert.False(h.Game.isBGMPlaying(AUDIO_SOURCE_SET.BGM_PREV_00));
        Assert.Equal(0f, h.Game.audioSource[6].volume);
        Assert.Equal(before, h.Engine.Routines.RunningCount);
        // the guard is released: a later fade-out runs again
        h.Game.startPreviewBGM("x", "MusicSelect3");
        h.Game.stopPreviewBGM("x");
        h.Frame();
        Assert.False(h.Game.isBGMPlaying(AUDIO_SOURCE_SET.BGM_PREV_00));
    }

    [Fact]
    public void SoundEffectsPlayOnceOverTheirChannels()
    {
        using var h = Host();
        Assert.False(h.Game.isSePlaying());
        h.Game.startSeKettei();
        Assert.True(h.Game.isSePlaying());
        h.Game.startSeTaptoStart();
        Assert.True(h.Game.isSeTaptpStartPlaying());
        // These frames carry the stepped clock past the end of both clips, which is what makes the
        // channels report silence.
        h.Frames(20); // the clips last 0.2 s
        Assert.False(h.Game.isSePlaying());
        Assert.False(h.Game.isSeTaptpStartPlaying());
        h.Game.startSe();
        h.Game.startSe(); // overlapping one-shots
        Assert.True(h.Game.isSePlaying());
        h.Game.startSeBack();
        // The back sound has a channel of its own, the last of the eight.
        Assert.True(h.Game.audioSource[7].isPlaying);
    }

    [Fact]
    public void MenuMusicLoopsAndIsStreamed()
    {
        using var h = Host();
        foreach (var i in new[] { 0, 1, 2 })
        {
            Assert.True(h.Game.audioSource[i].loop);
            Assert.True(h.Game.audioSource[i].clip!.Streamed);
        }
        // Sound effects are loaded whole and not streamed. The preview channel, index 6, has no
        // clip until a preview is started.
        Assert.False(h.Game.audioSource[3].clip!.Streamed);
        Assert.Null(h.Game.audioSource[6].clip);
    }
}
