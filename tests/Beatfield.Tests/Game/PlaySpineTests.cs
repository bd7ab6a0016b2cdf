using Beatfield.Game.engine;
using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Game;

/// <summary>A play's ways to start and end on the headless host, with a song of silence: the full-combo
/// sound holding the finish, a game over after the end is latched, what quit and retry store, and charts
/// written oddly.</summary>
public class PlaySpineTests : IDisposable
{
    private const double SongSeconds = 6;
    private readonly TestContent content = new();

    public PlaySpineTests()
    {
        content.Song("beep", SongSeconds).Chart("beep", 0, TestContent.Taps(120, 1920, 2400, 2880));
    }

    public void Dispose() => content.Dispose();

    private HeadlessPlay Start(string song = "beep", bool autoPlay = false, bool rethrowErrors = true, GameSystem.Gauge gauge = GameSystem.Gauge.GAUGE_STANDARD) =>
        HeadlessPlay.Start(new PlayRequest { Song = song, AutoPlay = autoPlay, Gauge = gauge, ContentDirectory = content.ContentDirectory, DataDirectory = content.DataDirectory, RethrowErrors = rethrowErrors });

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
    public void ASongPlaysToItsEndAndHandsOverExactlyOneResult()
    {
        using var play = Start();
        var outcome = play.RunToEnd();
        Assert.Null(outcome.Failure);
        Assert.True(outcome.Finished);
        Assert.InRange(outcome.Seconds, SongSeconds - 0.6, SongSeconds);
        // however long the result screen stays, nothing is handed over again
        for (var i = 0; i < 120; i++) play.RunFrame();
        var stored = Assert.Single(UserInfoSystem.instance!.UserResultList);
        Assert.Equal(1u, stored.PlayCount);
        Assert.Equal("Result", play.Engine.Scenes.ActiveScene!.name);
    }

    [Fact]
    public void SongDataThatLoadsOverSeveralFramesHoldsTheClockAtZero()
    {
        using var play = Start();
        play.Host.Audio.StreamLoadFrames = 12;
        RunUntil(play, () => play.Player is { } p && p.songChannel is not null);
        var waited = 0;
        while (play.Player!.IsFirstStart)
        {
            Assert.Equal(0f, play.Player.MyTime);
            play.RunFrame();
            waited++;
        }
        Assert.InRange(waited, 10, 13);
        play.RunFrame();
        Assert.True(play.Player.MyTime > 0);
    }

    [Fact]
    public void TheEndIsLatchedInTheLastHalfSecondAndThePlayFinishesWhenTheSongStops()
    {
        using var play = Start();
        RunUntil(play, () => play.Player is { IsFirstStart: false });
        var p = play.Player!;
        RunUntil(play, () => p.IsFinishGame);
        Assert.InRange(p.MyTime, SongSeconds - 0.5, SongSeconds - 0.5 + 0.02);
        Assert.False(p.Finished);
        RunUntil(play, () => p.Finished);
        Assert.Equal(0f, p.MyTime);
    }

    [Fact]
    public void PausingAfterTheEndIsLatchedFinishesAtOnce()
    {
        using var play = Start();
        RunUntil(play, () => play.Player is { IsFinishGame: true });
        var notes = play.Notes!;
        notes.TogglePauseByKey();
        Assert.True(play.Player!.isForcePause);
        play.RunFrame();
        Assert.True(play.Player.Finished);
        Assert.Single(UserInfoSystem.instance!.UserResultList);
    }

    [Fact]
    public void PauseFreezesTheMusicTimeAndResumeContinues()
    {
        using var play = Start();
        // the resume itself, without the count-in the desktop adds (its own tests are in PlayAidsTests)
        PlayAids.Use(play.Engine, new PlayAids { ResumeCountIn = false });
        RunUntil(play, () => play.Player is { MyTime: > 1f });
        play.Notes!.TogglePauseByKey();
        play.RunFrame();
        var held = play.Player!.MyTime;
        for (var i = 0; i < 90; i++) play.RunFrame();
        Assert.Equal(held, play.Player.MyTime);
        play.Notes.TogglePauseByKey();
        play.RunFrame();
        play.RunFrame();
        Assert.True(play.Player.MyTime > held);
        Assert.True(play.Player.MyTime < held + 0.1f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void QuitAndRetryHandNothingOver(bool retry)
    {
        using var play = Start();
        RunUntil(play, () => play.Player is { MyTime: > 1f });
        var user = UserInfoSystem.instance!;
        user.ScorePerfectCount = 3; // counters stay as they are
        play.Notes!.TogglePauseByKey();
        if (retry) play.Player!.pressRetryButton();
        else play.Player!.pressQuitButton();
        Assert.Equal(3, user.ScorePerfectCount);
        RunUntil(play, () => play.Engine.Scenes.ActiveScene!.name == (retry ? "MusicStart" : "MusicSelect3"), 200);
        Assert.Empty(user.UserResultList);
        if (retry)
        {
            // the start screen clears the counters and plays the chart again
            RunUntil(play, () => play.Player is { IsFirstStart: false }, 600);
            Assert.Equal(0, user.ScorePerfectCount);
        }
    }

    [Fact]
    public void TheFadeOfQuitTakesTheClickOnRetryThatFollows()
    {
        using var play = Start();
        RunUntil(play, () => play.Player is { MyTime: > 1f });
        var driver = new UiDriver(play.Host);
        play.Notes!.TogglePauseByKey();
        driver.RunFrames(2); // the pause menu opens
        var retry = driver.PointOf("Canvas_option/Button_Retry");
        var loads = play.Engine.Scenes.LoadCount;
        driver.Click("Canvas_option/Button_Quit");
        driver.ClickAt(retry); // under the fade's cover by now
        driver.RunUntilScene("MusicSelect3", 300);
        Assert.Equal(loads + 1, play.Engine.Scenes.LoadCount);
        driver.RunFrames(60);
        Assert.Equal("MusicSelect3", play.Engine.Scenes.ActiveScene!.name);
    }

    [Fact]
    public void GameOverExitsWithoutAResult()
    {
        using var play = Start();
        RunUntil(play, () => play.Player is { MyTime: > 1f });
        UserInfoSystem.instance!.isGameOver = true;
        play.Player!.gameOverPause();
        Assert.True(play.Player.PauseResume()); // cannot resume a lost play
        var outcome = play.RunToEnd();
        Assert.True(outcome.GameOver);
        Assert.False(outcome.Finished);
        Assert.Null(outcome.PlayCount);
    }

    private void FullComboSound(double seconds)
    {
        var path = Path.Combine(content.ContentDirectory, AssetNames.Fullcombo + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, TestContent.Wav(seconds, 2000));
    }

    [Fact]
    public void AFullComboSoundThatOutlastsTheSongHoldsTheFinishUntilItStops()
    {
        // the last note is due 0.5 s before the end; its 3 s sound runs 2.5 s past the song
        FullComboSound(3);
        content.Song("beep", SongSeconds).Chart("beep", 0, TestContent.Taps(120, 960, 5280));
        using var play = Start(autoPlay: true, rethrowErrors: false);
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
        using var play = Start(autoPlay: true, rethrowErrors: false);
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
        using var play = Start(rethrowErrors: false);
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
        using var play = Start(rethrowErrors: false);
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
        using var play = Start(rethrowErrors: false, gauge: GameSystem.Gauge.GAUGE_REVERSE);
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

    [Fact]
    public void TheNextPlayOfAnotherSongPlaysThatSong()
    {
        content.Song("beep", SongSeconds).Chart("beep", 0, TestContent.Taps(120, 1920, 2400));
        content.Song("long", 9).Chart("long", 0, TestContent.Taps(120, 1920, 2400));
        using var play = Start(rethrowErrors: false);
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

    public static TheoryData<string, string> Unplayable => new()
    {
        { "damaged", "could not be read" },
        { "zerotempo", "tempo" },
        { "nonotes", "no notes" },
        { "nosong", "audio" },
        // a member written twice is unreadable, not a crash
        { "twice1", "could not be read" },
        { "twice2", "could not be read" },
        // one declared note, two taps taken out of play: the unsigned count wraps below zero
        { "wrap", "no notes" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void AChartThatCannotBePlayedTellsThePlayerAndReturnsToTheList(string song, string reason)
    {
        content.Song("damaged", 3).ChartText("damaged", 0, "this is not a chart");
        content.Song("zerotempo", 3).Chart("zerotempo", 0, TestContent.Taps(0, 1920));
        var none = TestContent.Taps(120, 1920);
        none.defaultinfo.notes = 0;
        content.Song("nonotes", 3).Chart("nonotes", 0, none);
        content.Chart("nosong", 0, TestContent.Taps(120, 1920));
        content.Song("twice1", 3).ChartText("twice1", 0, DataCipher.Default.Encrypt("{\"defaultinfo\":{\"bpm\":120,\"notes\":1,\"notes\":2},\"noteinfo\":[]}"));
        content.Song("twice2", 3).ChartText("twice2", 0, DataCipher.Default.Encrypt("{\"defaultinfo\":{\"bpm\":120,\"notes\":1},\"noteinfo\":[{\"tg\":960,\"tg\":1920}]}"));
        var wrap = TestContent.Taps(120, 1920, 2400);
        wrap.defaultinfo.notes = 1;
        foreach (var n in wrap.noteinfo) n.ex = 1;
        content.Song("wrap", 3).Chart("wrap", 0, wrap);
        using var play = HeadlessPlay.Start(new PlayRequest { Song = song, ContentDirectory = content.ContentDirectory, DataDirectory = content.DataDirectory, RethrowErrors = false });
        var outcome = play.RunToEnd();
        Assert.NotNull(outcome.Failure);
        Assert.Contains(song, outcome.Failure);
        Assert.Contains("Normal", outcome.Failure);
        Assert.Contains(reason, outcome.Failure);
        Assert.False(outcome.Finished);
        RunUntil(play, () => play.Engine.Scenes.ActiveScene!.name == "MusicSelect3", 200);
        Assert.Empty(UserInfoSystem.instance!.UserResultList);
    }
}
