using System.Numerics;
using Beatfield.Game.engine;
using Beatfield.Game.services;
using Beatfield.Platform;
using static Beatfield.Game.engine.Notes;
using static Beatfield.Game.services.GameSystem;

namespace Beatfield.Tests.Game.engine;

/// <summary>Edge cases of the play engine that the other engine tests leave open: the boundaries of the
/// gauge cut and of the flick tolerance, windows of notes very early in a chart in the real loop,
/// misses after a game over within one frame, depths past a note's time and of hidden segments.</summary>
public class ReviewTests
{
    private const int Miss = 99999999;

    // The cut depends on the gauge before the change: 350 − 100 lands below 300 uncut.
    [Theory]
    [InlineData(Gauge.GAUGE_REVERSE, Miss, 350f, 250f)]
    [InlineData(Gauge.GAUGE_REVERSE, Miss, 301f, 201f)]
    [InlineData(Gauge.GAUGE_REVERSE, Miss, 300f, 225f)]
    [InlineData(Gauge.GAUGE_REVERSE, -200, 310f, 235f)] // fast: −75
    [InlineData(Gauge.GAUGE_REVERSE, 0, 300f, 301f)] // a gain is never cut
    [InlineData(Gauge.GAUGE_STANDARD, Miss, 320f, 270f)]
    [InlineData(Gauge.GAUGE_STANDARD, 150, 300f, 281.25f)] // slow: −25 · 0.75
    [InlineData(Gauge.GAUGE_STANDARD, Miss, 20f, 0f)] // the cut −37.5 still empties it
    public void TheGaugeCutLooksAtTheGaugeBeforeTheChange(Gauge gauge, int error, float before, float after)
    {
        using var rig = new NotesRig(new ChartBuilder().Tap(1920).Declare(100).Build());
        rig.Game.NowGaugeType = gauge;
        rig.User.ClearGauge = before;
        rig.Notes.drawJudgeEffect(Vector3.Zero, error, rig.Notes.seq!.noteinfo[0], 0);
        Assert.Equal(after, rig.User.ClearGauge);
        Assert.False(rig.User.isGameOver);
    }

    [Theory]
    [InlineData(0f, 300f, true)] // lo + 360 is inside
    [InlineData(0f, 299.9f, false)]
    [InlineData(350f, 50f, true)] // hi − 360 is inside
    [InlineData(350f, 50.1f, false)]
    [InlineData(60f, 0f, true)] // lo = 0 exactly: the plain range
    [InlineData(300f, 360f, true)]
    [InlineData(300f, 0f, false)] // hi = 360 exactly does not wrap
    [InlineData(90f, 0f, false)]
    public void FlickToleranceAtItsEdges(float flick, float touch, bool expected)
    {
        var n = new Notes();
        Assert.Equal(expected, n.flickAngleJudge(flick, touch, Gauge.GAUGE_STANDARD));
        Assert.Equal(expected, n.flickAngleJudge(flick, touch, Gauge.GAUGE_REVERSE));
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

    /// <summary>The walk goes on recording misses in the frame whose miss ended a reverse play; it only
    /// stops judging hits. From the next frame on nothing is judged.</summary>
    [Fact]
    public void MissesInTheFrameOfTheGameOverAreAllRecorded()
    {
        var chart = new ChartBuilder();
        for (var i = 0; i < 15; i++) chart.Tap(1920, i % 9, i / 9 * 2);
        chart.Tap(2880);
        using var play = new PlayScript(chart.Build(), gauge: Gauge.GAUGE_REVERSE, seconds: 4);
        play.RunTo(2260); // all fifteen are missed at 2250
        Assert.True(play.User.isGameOver);
        Assert.Equal(15, play.User.ScoreMissCount);
        Assert.All(play.Judgements.Take(15), j => Assert.Equal(Judge.JUDGE_NOTOUCH, j));
        Assert.Equal(0f, play.User.ClearGauge);
        for (var i = 0; i < 90; i++) play.Play.RunFrame();
        Assert.Equal(Judge.NOT_JUDGE, play.Judged(15));
        Assert.Equal(15, play.User.ScoreMissCount);
    }

    /// <summary>Only notes of type LONG move the line count on, and only for a slide point; a long
    /// note's point asked for as a slide point stays at line 1.</summary>
    [Fact]
    public void GroupLinesCountOnlyLongNotesAndOnlyForSlidePoints()
    {
        var chart = new ChartBuilder().Tap(240).Flick(300, 0).Tap(360, ex: 1)
            .Group(true, (480, 1, 1), (720, 2, 1)).Tap(800).Group(false, (960, 3, 3), (1200, 4, 3)).Group(true, (1440, 5, 5), (1680, 6, 5))
            .Build();
        using var rig = new NotesRig(chart);
        var n = rig.Notes;
        var notes = n.seq!.noteinfo;
        Assert.Equal(new uint[] { 1, 2 }, new[] { notes[3], notes[4] }.Select(p => n.getSlideGroupLineId(p, 4)));
        Assert.Equal(new uint[] { 5, 6 }, new[] { notes[8], notes[9] }.Select(p => n.getSlideGroupLineId(p, 4)));
        Assert.Equal(1u, n.getSlideGroupLineId(notes[7], 4)); // a long note's end: its ex is 0
        Assert.Equal(ERROR_ID, n.getSlideGroupLineId(notes[3], 1));
        Assert.Equal(ERROR_ID, n.getSlideGroupLineId(notes[0], 0));
    }

    /// <summary>Touches are tried in the order they were first tracked, not by key: of two new touches
    /// on one tap the one tracked first is used up, even with the larger key.</summary>
    [Fact]
    public void TheTouchTrackedFirstIsTheOneUsedUp()
    {
        var fingers = new[] { PlayScript.Down(1990, 12, 4, 3), PlayScript.Down(1990, 5, 4, 3), PlayScript.Up(2100, 12), PlayScript.Up(2100, 5) };
        using var play = new PlayScript(new ChartBuilder().Tap(1920).Build(), fingers, seconds: 3);
        play.RunTo(2000);
        var touches = play.Notes.myTouch!.getTouchList();
        Assert.Equal(new[] { 12, 5 }, new[] { touches.KeyAt(0), touches.KeyAt(1) });
        Assert.True(touches[12].isJudged);
        Assert.False(touches[5].isJudged);
        Assert.Equal(Judge.JUDGE_PERFECT, play.Judged(0));
    }

    private static void Draw(NotesRig rig, int chartIndex, float playerTime)
    {
        var n = rig.Notes;
        var note = n.seq!.noteinfo[chartIndex];
        var r = note.type == 1 && note.ex != 0 ? 4u : note.type;
        var index = (uint)n.RegistryIndexOf(chartIndex);
        var p = (int)(n.getNoteId(r, index) - 1);
        n.drawNote(n.getNote(note.type, note.gPa, p, note.gPa, note.ex != 0)!, note, playerTime, r, index, p, 4f, 0f);
        rig.ApplyAnimations();
    }

    private static float Time(Animator a) => a.GetCurrentAnimatorStateInfo(0).normalizedTime;

    [Fact]
    public void AnUnjudgedSlideHeadPastItsTimeStaysInFrontWhileItsStatesRunOn()
    {
        // tick 9600 is 10000 ms; at speed 2 its approach starts at 9000 ms
        using var rig = new NotesRig(new ChartBuilder().Group(true, (9600, 2, 2), (9840, 3, 2)).Build());
        rig.User.highSpeed = 2f;
        var n = rig.Notes;
        Draw(rig, 0, 10100);
        Assert.Equal(-4f, n.noteSlideList[0].localPosition.Z);
        Assert.Equal(1f, Time(n.animatorSlideBaseList[0]));
        Assert.Equal(MathF.Min(0.764f * 1.1f, 1f), Time(n.animatorSlideCircleList[0]), 4);
        Draw(rig, 0, 9500);
        Assert.Equal(-(3f * 0.5f + 1f), n.noteSlideList[0].localPosition.Z, 4);
    }

    [Fact]
    public void ALongNotesSecondSegmentOnwardsMovesOutOfSight()
    {
        // 120 beats per minute: 1920, 2400, 2880, 3360 are 2000, 2500, 3000, 3500 ms
        using var rig = new NotesRig(new ChartBuilder().Group(false, (1920, 1, 3), (2400, 3, 3), (2880, 5, 3), (3360, 7, 3)).Build());
        var n = rig.Notes;
        void Move(int chartIndex, float t)
        {
            var note = n.seq!.noteinfo[chartIndex];
            n.drawLongNoteMove(note, t, 1, (uint)n.RegistryIndexOf(chartIndex), (int)(n.getNoteId(1, (uint)n.RegistryIndexOf(chartIndex)) - 1));
        }
        Move(1, 2750);
        Assert.Equal(-2.5f, n.noteLongList[1].localPosition.Z, 4); // gPa 1: seen, half way in depth
        Assert.Equal(NotesRig.World(4, 3).X, n.noteLongList[1].localPosition.X, 4);
        Move(2, 3250);
        Assert.Equal(20f, n.noteLongList[2].localPosition.Z); // gPa 2: hidden
        Assert.Equal(NotesRig.World(6, 3).X, n.noteLongList[2].localPosition.X, 4);
        Assert.Equal(9f, n.movepos.Z); // the spray still comes from the head
        Assert.Equal(60, n.longEffect!.particleCount);
    }
}
