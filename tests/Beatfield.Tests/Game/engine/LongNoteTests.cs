/*
 * Checks how held notes are drawn while the player time runs along their points: where the head
 * stands between two points, how it looks under a finger, which segments get a line and how much
 * spray comes out. Each test builds a small chart, puts fingers straight into the touch list,
 * calls the drawing routines for one chart entry at a chosen time, and reads the pooled objects
 * and animators. No frame runs in between, so what one call leaves behind is what the next call or
 * assertion sees.
 */
using System.Numerics;
using Beatfield.Game.engine;
using Beatfield.Platform;

namespace Beatfield.Tests.Game.engine;

public class LongNoteTests
{
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{actual} is not {expected}");

    private static float Time(Animator a) => a.GetCurrentAnimatorStateInfo(0).normalizedTime;

    /// <summary>
    /// Turns a chart index into the arguments the drawing routines want. A note of type 1 with a
    /// nonzero ex goes under kind 4, any other under its own type. getNoteId counts from 1, so one
    /// is taken off to get the index into the pool lists.
    /// </summary>
    private static (uSequence.NoteInfo note, uint r, uint n, int p) Note(Notes notes, int chartIndex)
    {
        var note = notes.seq!.noteinfo[chartIndex];
        var r = note.type == 1 && note.ex != 0 ? 4u : note.type;
        var n = (uint)notes.RegistryIndexOf(chartIndex);
        return (note, r, n, (int)(notes.getNoteId(r, n) - 1));
    }

    private static void Move(NotesRig rig, int chartIndex, float playerTime)
    {
        var (note, r, n, p) = Note(rig.Notes, chartIndex);
        rig.Notes.drawLongNoteMove(note, playerTime, r, n, p);
        rig.Notes.drawLongNoteEffect(note, playerTime, r, n);
    }

    private static void Finger(NotesRig rig, int key, Vector3 at, TouchInfo phase = TouchInfo.Moved) =>
        rig.Touch.TouchList.Set(key, new MyTouchId(phase, at + new Vector3(0, 0, 10)));

    // 120 beats per minute: ticks 1920, 2400, 2880 are 2000, 2500, 3000 ms
    private static NotesRig Rig(bool slide) =>
        new(new ChartBuilder().Group(slide, (1920, 1, 3), (2400, 3, 3), (2880, 3, 1)).Build());

    [Fact]
    public void TheHeadMovesAlongEachSegmentAndLooksHeldUnderAFinger()
    {
        using var rig = Rig(slide: false);
        var n = rig.Notes;
        Move(rig, 0, 2250); // half way from (1,3) to (3,3)
        var head = n.noteLongList[0];
        // Column 1 lies at 1.7 × 1 − 6.8 = −5.1 and column 3 at −1.7, so half way is −3.4; row 3
        // lies at 5.1 − 1.7 × 3 = 0.
        Near(new Vector3(-3.4f, 0, -2.5f), head.localPosition);
        Assert.Equal(0.28f, Time(n.animatorLongBaseList[0]));
        Assert.Equal(0.75f, Time(n.animatorLongFlashList[0]));
        Assert.Equal(30, n.longEffect!.particleCount);

        Finger(rig, 1, head.localPosition, TouchInfo.Ended); // any tracked phase holds, while tracked
        Move(rig, 0, 2250);
        Assert.Equal(1f, Time(n.animatorLongBaseList[0]));
        // The first finger must go, or it would still hold the head. The new one is 6.4 units to
        // the right of it, so the base falls back to 0.28.
        rig.Touch.TouchList.Clear();
        Finger(rig, 1, new Vector3(3, 3, 0));
        Move(rig, 0, 2250);
        Assert.Equal(0.28f, Time(n.animatorLongBaseList[0]));
    }

    [Fact]
    public void ASlidesHeadObjectTravelsEverySegmentWhileLaterPointsOnlyFade()
    {
        using var rig = Rig(slide: true);
        var n = rig.Notes;
        Move(rig, 1, 2750); // second segment, half way from (3,3) to (3,1)
        var head = n.noteSlideList[0];
        Assert.Equal(-1.7f, head.localPosition.X, 4);
        Assert.Equal(1.7f, head.localPosition.Y, 4);
        Assert.Equal(0f, Time(n.animatorSlideGroupBaseList[0]));
        // The middle point's own object stays parked: the head's object, slide 0, has taken over
        // the second segment.
        Assert.Equal(n.initPos, n.noteSlideGroupList[0].localPosition);
        Finger(rig, 4, head.localPosition);
        Move(rig, 1, 2750);
        Assert.Equal(1f, Time(n.animatorSlideBaseList[0]));
    }

    [Fact]
    public void SlideSegmentsDrawALineAndPlainLongNotesDoNot()
    {
        using var slide = Rig(slide: true);
        // 1500 ms is before the head's 2000 ms, so the line is already there during the approach.
        Move(slide, 0, 1500);
        var line = slide.Notes.groupLines[0];
        Near(new Vector3(-3.4f, 0, 9), line.localPosition); // between (1,3) and (3,3)
        Assert.Equal(-270f, line.localRotation);
        // The two points are 3.4 apart, and the line's length is its Y scale times 1.65, here
        // about 2.06.
        Assert.Equal(3.4f / 1.65f, line.localScale.Y, 4);
        Assert.Equal(0.5f, Time(line.GetComponent<Animator>()!));

        using var plain = Rig(slide: false);
        Move(plain, 0, 1500);
        Assert.All(plain.Notes.groupLines, l => Assert.Equal(plain.Notes.initPos, l.localPosition));
    }

    [Fact]
    public void TheLastPointAndPointsInOnePlaceDrawNoLine()
    {
        // The first two points share a cell, so their segment has no length and no direction to
        // draw; the third has no point after it.
        var chart = new ChartBuilder().Group(true, (1920, 2, 2), (2400, 2, 2), (2880, 4, 2)).Build();
        using var rig = new NotesRig(chart);
        var n = rig.Notes;
        Move(rig, 0, 2100);
        Assert.All(n.groupLines, l => Assert.Equal(n.initPos, l.localPosition));
        Assert.Equal(NotesRig.World(2, 2) with { Z = n.noteSlideList[0].localPosition.Z }, n.noteSlideList[0].localPosition); // the head stays in place
        Assert.Equal(30, n.longEffect!.particleCount);
        // Parked by hand, so that the next assertion can tell a call that leaves the head alone
        // from one that puts it back in the same place.
        n.noteSlideList[0].localPosition = n.initPos;
        Move(rig, 2, 3000);
        Assert.Equal(n.initPos, n.noteSlideList[0].localPosition);
        Assert.Equal(30, n.longEffect.particleCount);
    }

    [Fact]
    public void ALongNotesSecondSegmentOnwardsMovesOutOfSight()
    {
        // 120 beats per minute: 1920, 2400, 2880, 3360 are 2000, 2500, 3000, 3500 ms
        using var rig = new NotesRig(new ChartBuilder().Group(false, (1920, 1, 3), (2400, 3, 3), (2880, 5, 3), (3360, 7, 3)).Build());
        var n = rig.Notes;
        void Move(int chartIndex, float t)
        {
            // Unlike the class's Move, this one leaves out drawLongNoteEffect, so the particles
            // counted below come from drawLongNoteMove alone: 30 a call, 60 after two.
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

    [Fact]
    public void AfterGameOverTheHeadStillMovesButNeitherReactsNorSprays()
    {
        using var rig = Rig(slide: false);
        rig.User.isGameOver = true;
        // This finger lies on the point the head reaches at 2250 ms, where it would count as
        // holding if the game were not over.
        Finger(rig, 1, new Vector3(-3.4f, 0, 0));
        Move(rig, 0, 2250);
        Assert.Equal(-3.4f, rig.Notes.noteLongList[0].localPosition.X, 4);
        Assert.Equal(0, rig.Notes.longEffect!.particleCount);
        Assert.NotEqual(1f, Time(rig.Notes.animatorLongBaseList[0]));
    }
}
