using Beatfield.Game.engine;
using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Game;

/// <summary>The ends of a play that the main spine tests leave out: the full-combo sound holding the
/// finish, a game over after the end is latched, what quit and retry store, and charts written oddly.</summary>
public class ReviewSpineTests : IDisposable
{
    private const double SongSeconds = 6;
    private readonly TestContent content = new();

    public void Dispose() => content.Dispose();

    private void FullComboSound(double seconds)
    {
        var path = Path.Combine(content.ContentDirectory, AssetNames.Fullcombo + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, TestContent.Wav(seconds, 2000));
    }

    private HeadlessPlay Start(string song = "beep", bool autoPlay = false) =>
        HeadlessPlay.Start(new PlayRequest { Song = song, AutoPlay = autoPlay, ContentDirectory = content.ContentDirectory, DataDirectory = content.DataDirectory, RethrowErrors = false });

    private static void RunUntil(HeadlessPlay play, Func<bool> condition, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            play.RunFrame();
            if (condition()) return;
        }
        throw new Xunit.Sdk.XunitException("condition not reached");
    }

    [Fact]
    public void AFullComboSoundThatOutlastsTheSongHoldsTheFinishUntilItStops()
    {
        // the last note is due 0.5 s before the end; its 3 s sound runs 2.5 s past the song
        FullComboSound(3);
        content.Song("beep", SongSeconds).Chart("beep", 0, TestContent.Taps(120, 960, 5280));
        using var play = Start(autoPlay: true);
        RunUntil(play, () => play.Notes is { } n && UserInfoSystem.instance!.ScoreIsFullcombo);
        var p = play.Player!;
        var sound = play.Notes!.Channels[6];
        Assert.True(sound.isPlaying);
        RunUntil(play, () => !p.songChannel!.isPlaying);
        Assert.False(p.IsFinishGame); // the song is over but the sound still plays
        var framesAfterSong = 0;
        while (!p.Finished)
        {
            Assert.True(sound.isPlaying || !p.IsFinishGame);
            Assert.Equal(0f, p.MyTime);
            play.RunFrame();
            framesAfterSong++;
            Assert.True(framesAfterSong < 600, "the play never finished");
        }
        Assert.InRange(framesAfterSong, 120, 200); // about 2.5 s at 60 frames a second
        var stored = Assert.Single(UserInfoSystem.instance!.UserResultList);
        Assert.True(stored.Fullcombo);
        Assert.Equal(1u, stored.PlayCount);
    }

    [Fact]
    public void AnEarlyFullComboStillEndsAtTheSongsEnd()
    {
        FullComboSound(1);
        content.Song("beep", SongSeconds).Chart("beep", 0, TestContent.Taps(120, 960, 1440));
        using var play = Start(autoPlay: true);
        var outcome = play.RunToEnd();
        Assert.True(outcome.FullCombo);
        Assert.True(outcome.Finished);
        Assert.InRange(outcome.Seconds, SongSeconds - 0.6, SongSeconds);
        Assert.Single(UserInfoSystem.instance!.UserResultList);
    }

    [Fact]
    public void AGameOverAfterTheEndIsLatchedFinishesWithRankF()
    {
        content.Song("beep", SongSeconds).Chart("beep", 0, TestContent.Taps(120, 1920, 2400));
        using var play = Start();
        RunUntil(play, () => play.Player is { IsFinishGame: true });
        var user = UserInfoSystem.instance!;
        user.ScoreScore = user.CurrentSolt + 99000; // a score that alone would rank S
        user.isGameOver = true;
        user.updateClearRank();
        play.Player!.gameOverPause();
        play.RunFrame();
        Assert.True(play.Player.Finished);
        var stored = Assert.Single(user.UserResultList);
        Assert.Equal(UserInfoSystem.CLEARRANK_F, stored.ClearRank);
        // the game-over exit that the HUD starts later does not take the result screen away
        for (var i = 0; i < 300; i++) play.RunFrame();
        Assert.Equal("Result", play.Engine.Scenes.ActiveScene!.name);
        Assert.Single(user.UserResultList);
    }

    private static string? Stored(HeadlessPlay play) =>
        SaveStore.TryDecrypt(play.Engine.Preferences.GetString(EncDec.EncryptString(SaveStore.KeyText), "")) is { } json ? json : null;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void QuitAndRetryStoreTheSettingsChangedInThePause(bool retry)
    {
        content.Song("beep", SongSeconds).Chart("beep", 0, TestContent.Taps(120, 1920, 2400));
        using var play = Start();
        RunUntil(play, () => play.Player is { MyTime: > 1f });
        play.Notes!.TogglePauseByKey();
        UserInfoSystem.instance!.highSpeed = 3.5f; // changed in the options of the pause menu
        if (retry) play.Player!.pressRetryButton();
        else play.Player!.pressQuitButton();
        var json = Stored(play);
        Assert.NotNull(json);
        Assert.Contains("\"highSpeed\":3.5", json, StringComparison.Ordinal);
        Assert.Contains("\"results\":{\"Mcode\":[]", json, StringComparison.Ordinal);
    }

    [Fact]
    public void AGameOverStoresNothing()
    {
        content.Song("beep", SongSeconds).Chart("beep", 0, TestContent.Taps(120, 1920, 2400));
        using var play = Start();
        RunUntil(play, () => play.Player is { MyTime: > 1f });
        var before = Stored(play);
        var user = UserInfoSystem.instance!;
        user.highSpeed = 3.5f;
        user.isGameOver = true;
        user.updateClearRank();
        play.Player!.gameOverPause();
        RunUntil(play, () => play.Player is { GameOverQuitCalled: true });
        Assert.Equal(before, Stored(play));
        Assert.Empty(user.UserResultList);
    }

    [Theory]
    [InlineData("{\"defaultinfo\":{\"bpm\":120,\"notes\":1,\"notes\":2},\"noteinfo\":[]}")]
    [InlineData("{\"defaultinfo\":{\"bpm\":120,\"notes\":1},\"noteinfo\":[{\"tg\":960,\"tg\":1920}]}")]
    public void AChartWithAMemberTwiceIsUnreadableNotACrash(string json)
    {
        content.Song("twice", 3).ChartText("twice", 0, DataCipher.Default.Encrypt(json));
        using var play = Start("twice");
        var outcome = play.RunToEnd();
        Assert.NotNull(outcome.Failure);
        Assert.Contains("could not be read", outcome.Failure);
        Assert.False(outcome.Finished);
    }

    [Fact]
    public void TheNextPlayOfAnotherSongPlaysThatSong()
    {
        content.Song("beep", SongSeconds).Chart("beep", 0, TestContent.Taps(120, 1920, 2400));
        content.Song("long", 9).Chart("long", 0, TestContent.Taps(120, 1920, 2400));
        using var play = Start();
        RunUntil(play, () => play.Player is { MyTime: > 1f });
        play.Notes!.TogglePauseByKey();
        play.Player!.pressQuitButton();
        RunUntil(play, () => play.Engine.Scenes.ActiveScene!.name == "MusicSelect3", 200);

        GameSystem.instance!.setCurrentMCode("long");
        play.Engine.Scenes.LoadScene("MusicStart");
        RunUntil(play, () => play.Player is { IsFirstStart: false }, 600);
        Assert.Equal("Music/long/long", play.Player!.audioClip!.name);
        Assert.Equal(9.0, play.Player.audioClip.length, 2);
    }

    [Fact]
    public void OutOfPlayTapsBeyondTheDeclaredCountWrapAndTheChartIsRefused()
    {
        // one declared note, two taps taken out of play: the unsigned count wraps below zero
        var seq = TestContent.Taps(120, 1920, 2400);
        seq.defaultinfo.notes = 1;
        foreach (var n in seq.noteinfo) n.ex = 1;
        content.Song("wrap", 3).Chart("wrap", 0, seq);
        using var play = Start("wrap");
        var outcome = play.RunToEnd();
        Assert.NotNull(outcome.Failure);
        Assert.Contains("no notes", outcome.Failure);
        Assert.False(outcome.Finished);
    }
}
