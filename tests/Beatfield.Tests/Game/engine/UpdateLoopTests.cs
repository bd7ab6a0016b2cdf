using Beatfield.Game.engine;
using Beatfield.Game.frontend;
using Beatfield.Game.services;
using static Beatfield.Game.engine.Notes;
using static Beatfield.Tests.Game.engine.PlayScript;

namespace Beatfield.Tests.Game.engine;

/// <summary>The update loop in the real play: windows, drawing, misses, pause and auto play.</summary>
public class UpdateLoopTests
{
    // 120 beats per minute, speed 2: a tap at tick 9600 (10000 ms) takes part from 9000 to 10750 ms,
    // is drawn from 9000 to 10250, can be touched after 9500 and is missed at 10250
    private static ChartBuilder WorkedExample() => new ChartBuilder().Tap(9600);

    [Theory]
    [InlineData(9499, Judge.JUDGE_NOTOUCH)] // lands on the frame at 9500: the window is still closed
    [InlineData(9516, Judge.JUDGE_FAST)] // -483 ms
    [InlineData(10232, Judge.JUDGE_SLOW)] // +233 ms
    [InlineData(10249, Judge.JUDGE_NOTOUCH)] // the miss comes first in the frame at 10250
    public void TouchWindowOfTheWorkedExample(double down, Judge expected)
    {
        using var play = new PlayScript(WorkedExample().Build(), new[] { Down(down, 1, 4, 3), Up(down + 30, 1) });
        play.RunTo(10800);
        Assert.Equal(expected, play.Judged(0));
    }

    [Fact]
    public void DrawingWindowOfTheWorkedExample()
    {
        using var play = new PlayScript(WorkedExample().Build());
        var tap = play.Notes.noteTapList[0];
        play.RunTo(8999);
        Assert.Equal(play.Notes.initPos, tap.localPosition); // at 9000 exactly the approach has not begun
        play.RunTo(9010);
        Assert.Equal(0f, tap.localPosition.X);
        Assert.InRange(tap.localPosition.Z, -0.05f, 0f);
        play.RunTo(10230);
        Assert.Equal(-1f, tap.localPosition.Z);
        Assert.Equal(Judge.NOT_JUDGE, play.Judged(0));
        play.RunTo(10249);
        Assert.Equal(Judge.JUDGE_NOTOUCH, play.Judged(0));
        Assert.Equal(play.Notes.initPos, tap.localPosition);
    }

    [Fact]
    public void AtSpeedOneTheMissPointIsTheEndOfTheTouchWindow()
    {
        using var play = new PlayScript(WorkedExample().Build(), new[] { Down(10482, 1, 4, 3), Up(10520, 1) }, highSpeed: 1f);
        play.RunTo(10600);
        Assert.Equal(Judge.JUDGE_SLOW, play.Judged(0));
    }

    /// <summary>At speed 2 and 120 beats per minute: a tap at tick 100 would open at tick 860 but close
    /// at 820, so it never takes part; one at 200 opens at 760 (791 ms), after its miss point at 440, and
    /// is missed in its first frame; one at 600 opens at 360 and is played normally.</summary>
    [Fact]
    public void NotesBeforeTheFirstBeatsGetMirroredWindowsInThePlay()
    {
        var chart = new ChartBuilder().Tap(100).Tap(200, 2).Tap(600, 6).Tap(1920).Build();
        using var play = new PlayScript(chart, autoPlay: true, seconds: 3);
        play.RunTo(775);
        Assert.Equal(new[] { Judge.NOT_JUDGE, Judge.NOT_JUDGE, Judge.JUDGE_PERFECT, Judge.NOT_JUDGE }, play.Judgements);
        play.RunTo(810);
        Assert.Equal(Judge.JUDGE_NOTOUCH, play.Judged(1));
        play.RunTo(2900);
        Assert.Equal(new[] { Judge.NOT_JUDGE, Judge.JUDGE_NOTOUCH, Judge.JUDGE_PERFECT, Judge.JUDGE_PERFECT }, play.Judgements);
        Assert.Equal(1, play.User.ScoreMissCount);
    }

    [Fact]
    public void ATapHitEarlyGoesAndALongHeadHitEarlyStaysUntilItsTime()
    {
        var chart = new ChartBuilder().Tap(1920, 2, 3).Group(false, (1920, 6, 3), (2400, 6, 5)).Build();
        using var play = new PlayScript(chart, new[] { Down(1799, 1, 2, 3), Down(1799, 2, 6, 3), Up(1850, 1), Move(2300, 2, 6, 4), Move(2480, 2, 6, 5), Up(2600, 2) });
        play.RunTo(1800);
        Assert.Equal(new[] { Judge.JUDGE_FAST, Judge.JUDGE_FAST, Judge.NOT_JUDGE }, play.Judgements);
        play.RunTo(1817);
        Assert.Equal(play.Notes.initPos, play.Notes.noteTapList[0].localPosition);
        Assert.Equal(NotesRig.World(6, 3).X, play.Notes.noteLongList[0].localPosition.X);
        Assert.Equal(NotesRig.World(6, 3).Y, play.Notes.noteLongList[0].localPosition.Y);
        play.RunTo(2100); // moving from (6, 3) to (6, 5), and held
        var head = play.Notes.noteLongList[0].localPosition;
        Assert.InRange(head.Y, NotesRig.World(6, 5).Y, NotesRig.World(6, 3).Y - 0.1f);
        Assert.Equal(1f, play.Notes.animatorLongBaseList[0].GetCurrentAnimatorStateInfo(0).normalizedTime);
        play.RunTo(2600);
        Assert.Equal(Judge.JUDGE_PERFECT, play.Judged(2)); // the finger followed the head to the end
    }

    // the walk lets a judged tap go while its window is still open: unjudged again, it is found again
    [Fact]
    public void ANoteUnjudgedAgainInItsWindowIsWalkedAgain()
    {
        using var play = new PlayScript(new ChartBuilder().Tap(1920).Build(), autoPlay: true, seconds: 4);
        play.RunTo(2034);
        Assert.Equal(Judge.JUDGE_PERFECT, play.Judged(0));
        play.RunTo(2050);
        play.Notes.setJudged(0, 0, Judge.NOT_JUDGE);
        play.Play.RunFrame();
        Assert.Equal(Judge.JUDGE_GREAT, play.Judged(0)); // late by the frames since its time
        Assert.Equal((1, 1), (play.User.ScorePerfectCount, play.User.ScoreGreatCount));
    }

    [Fact]
    public void WhilePausedNothingIsShownAndTheTrailStands()
    {
        using var play = new PlayScript(new ChartBuilder().Tap(1920).Tap(2880).Build(), seconds: 5);
        play.RunTo(1800);
        Assert.NotEqual(play.Notes.initPos, play.Notes.noteTapList[0].localPosition);
        play.Notes.TogglePauseByKey();
        play.Play.RunFrame();
        Assert.Equal(play.Notes.initPos, play.Notes.noteTapList[0].localPosition);
        Assert.True(play.Notes.ptrail!.isForcePause);
        var at = play.MusicMs;
        for (var i = 0; i < 60; i++) play.Play.RunFrame();
        Assert.Equal(at, play.MusicMs);
        Assert.Equal(Judge.NOT_JUDGE, play.Judged(0));
        play.Notes.TogglePauseByKey();
        play.Play.RunFrame();
        Assert.False(play.Notes.ptrail.isForcePause);
    }

    [Fact]
    public void TheFirstUnjudgedNoteInChartOrderSetsTheTrailsNextTime()
    {
        // listed first but due later
        using var play = new PlayScript(new ChartBuilder().Tap(2016).Tap(1920, 2).Build(), seconds: 4);
        play.RunTo(1990);
        Assert.Equal(2100u, play.Notes.ptrail!.nexttime);
        Assert.Equal(120f, play.Notes.nowbpm);
        Assert.Equal(1000, play.Notes.ptrail.baseTime);
    }

    [Fact]
    public void TheTempoShownFollowsTheEventsThatHavePassed()
    {
        using var play = new PlayScript(new ChartBuilder().Tempo(960, 240).Tempo(1440, 0).Tap(1920).Build(), seconds: 3);
        play.RunTo(990);
        Assert.Equal(120f, play.Notes.nowbpm);
        play.RunTo(1010);
        Assert.Equal(240f, play.Notes.nowbpm);
        play.RunTo(1300); // a tempo of 0 is no tempo
        Assert.Equal(240f, play.Notes.nowbpm);
        Assert.Equal(500, play.Notes.ptrail!.baseTime);
    }

    [Fact]
    public void AutoPlayIsPerfectAndReachesTheFullComboOnTheLastJudgement()
    {
        var chart = new ChartBuilder().Tap(1920).Flick(2400, 0).Group(true, (2880, 1, 1), (3120, 2, 2)).Group(false, (3360, 5, 5), (3840, 6, 5)).Build();
        using var play = new PlayScript(chart, autoPlay: true);
        while (play.Judgements.Any(j => j == Judge.NOT_JUDGE))
        {
            Assert.False(play.User.ScoreIsFullcombo);
            play.Play.RunFrame();
        }
        Assert.True(play.User.ScoreIsFullcombo);
        Assert.All(play.Judgements, j => Assert.Equal(Judge.JUDGE_PERFECT, j));
        Assert.Equal(100000, play.User.getNowScore());
    }

    [Fact]
    public void ChartSlidesAreNeverJudgedAndHeldPartsCanBeSwitchedOff()
    {
        var chart = new ChartBuilder().Tap(1920)
            .Add(new uSequence.NoteInfo { tg = 2400, type = 4, pos = new uSequence.Point(4, 3) })
            .Add(new uSequence.NoteInfo { tg = 2880, type = 1, ex = 1, gId = 7, gPa = 99999999, lenTg = 480, pos = new uSequence.Point(2, 2) })
            .Add(new uSequence.NoteInfo { tg = 3360, type = 1, ex = 1, gId = 7, gPa = 100000000, pos = new uSequence.Point(6, 2) })
            .Declare(4).Build();
        using var play = new PlayScript(chart, autoPlay: true);
        var lineSeen = false;
        while (play.MusicMs < 4000 && play.Notes.player is { Finished: false })
        {
            play.Play.RunFrame();
            lineSeen |= play.Notes.groupLines.Any(l => l.localPosition != play.Notes.initPos);
        }
        Assert.False(lineSeen);
        Assert.Equal(Judge.NOT_JUDGE, play.Judged(1));
        Assert.False(play.User.ScoreIsFullcombo);
    }

    [Fact]
    public void WithoutFingersTheReverseGaugeEndsThePlayAtTheTwelfthMiss()
    {
        var chart = new ChartBuilder();
        for (uint i = 0; i < 14; i++) chart.Tap(1920 + i * 240);
        using var play = new PlayScript(chart.Build(), gauge: GameSystem.Gauge.GAUGE_REVERSE);
        play.RunTo(4760); // the eleventh tap is due at 4500 and missed at 4750
        Assert.Equal(11, play.User.ScoreMissCount);
        Assert.Equal(0f, play.User.ClearGauge);
        Assert.False(play.User.isGameOver);
        var o = play.RunToEnd();
        Assert.True(o.GameOver);
        Assert.False(o.Finished);
        Assert.Equal(12, o.Miss);
        Assert.Null(o.PlayCount); // nothing was handed to the records
        Assert.Equal(Judge.NOT_JUDGE, play.Judged(13));
    }

    /// <summary>The walk goes on recording misses in the frame whose miss ended a reverse play; it only
    /// stops judging hits. From the next frame on nothing is judged.</summary>
    [Fact]
    public void MissesInTheFrameOfTheGameOverAreAllRecorded()
    {
        var chart = new ChartBuilder();
        for (var i = 0; i < 15; i++) chart.Tap(1920, i % 9, i / 9 * 2);
        chart.Tap(2880);
        using var play = new PlayScript(chart.Build(), gauge: GameSystem.Gauge.GAUGE_REVERSE, seconds: 4);
        play.RunTo(2260); // all fifteen are missed at 2250
        Assert.True(play.User.isGameOver);
        Assert.Equal(15, play.User.ScoreMissCount);
        Assert.All(play.Judgements.Take(15), j => Assert.Equal(Judge.JUDGE_NOTOUCH, j));
        Assert.Equal(0f, play.User.ClearGauge);
        for (var i = 0; i < 90; i++) play.Play.RunFrame();
        Assert.Equal(Judge.NOT_JUDGE, play.Judged(15));
        Assert.Equal(15, play.User.ScoreMissCount);
    }

    [Fact]
    public void WithoutFingersTheStandardPlayFinishesWithNothing()
    {
        var chart = new ChartBuilder();
        for (uint i = 0; i < 14; i++) chart.Tap(1920 + i * 240);
        using var play = new PlayScript(chart.Build());
        var o = play.RunToEnd();
        Assert.True(o.Finished);
        Assert.Equal((0, "C", 14, false), (o.Score, o.Rank, o.Miss, o.FullCombo));
    }
}
