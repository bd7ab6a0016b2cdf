using Beatfield.Game.engine;
using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Game;

/// <summary>A play's ways to start and end on the headless host, with a song of silence.</summary>
public class PlaySpineTests : IDisposable
{
    private const double SongSeconds = 6;
    private readonly TestContent content = new();

    public PlaySpineTests()
    {
        content.Song("beep", SongSeconds).Chart("beep", 0, TestContent.Taps(120, 1920, 2400, 2880));
    }

    public void Dispose() => content.Dispose();

    private HeadlessPlay Start(string song = "beep") =>
        HeadlessPlay.Start(new PlayRequest { Song = song, ContentDirectory = content.ContentDirectory, DataDirectory = content.DataDirectory });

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

    public static TheoryData<string, string> Unplayable => new()
    {
        { "damaged", "could not be read" },
        { "zerotempo", "tempo" },
        { "nonotes", "no notes" },
        { "nosong", "audio" },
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
