/*
 * Checks the approach of notes up to and past their hit moment, and the pools, sizes and pictures
 * they are drawn with. Draw works out the same arguments as the play would for one chart entry,
 * calls drawNote at a given player time, and then applies the animators, so positions, animation
 * times and scales can be read at once. Most expected values follow from one window: at speed 2 a
 * note is on its way for 1000 ms, or 960 ticks. The animation time of its hit moment depends on
 * the kind of note: 0.764, 0.805 or 0.82.
 */
using System.Numerics;
using Beatfield.Game.engine;
using Beatfield.Game.scenes;
using Beatfield.Platform;

namespace Beatfield.Tests.Game.engine;

public class NoteDrawingTests
{
    // 120 beats per minute at speed 2: a note at tick 9600 (10000 ms) shows from 9000 ms
    private static NotesRig Rig(ChartBuilder chart)
    {
        var rig = new NotesRig(chart.Build());
        rig.User.highSpeed = 2f;
        return rig;
    }

    /// <summary>
    /// Draws one chart entry as it stands at playerTime. The object is looked up by the note's own
    /// type, while drawNote takes the kind, which is 4 for a type 1 note with ex set. Animators
    /// only note what they are told to play, so ApplyAnimations must come last, or the scales and
    /// rotations read afterwards would be old.
    /// </summary>
    private static void Draw(NotesRig rig, int chartIndex, float playerTime)
    {
        var n = rig.Notes;
        var note = n.seq!.noteinfo[chartIndex];
        var r = note.type == 1 && note.ex != 0 ? 4u : note.type;
        var index = (uint)n.RegistryIndexOf(chartIndex);
        var p = (int)(n.getNoteId(r, index) - 1);
        var obj = n.getNote(note.type, note.gPa, p, note.gPa, note.ex != 0)!;
        n.drawNote(obj, note, playerTime, r, index, p, 4f, 0f);
        rig.ApplyAnimations();
    }

    private static float Time(Animator a) => a.GetCurrentAnimatorStateInfo(0).normalizedTime;

    [Fact]
    public void ATapApproachesFromItsShowTimeAndStandsAtTheHitMomentOnTime()
    {
        using var rig = Rig(new ChartBuilder().Tap(9600, 5, 2));
        var n = rig.Notes;
        Draw(rig, 0, 9000);
        // Cell (5, 2) is world (1.7, 1.7). A tap starts at depth 0 and has come forward to −1 at
        // its hit moment.
        Assert.Equal(new Vector3(1.7f * 5 - 6.8f, 5.1f - 1.7f * 2, 0), n.noteTapList[0].localPosition);
        Assert.Equal(0f, Time(n.animatorTapBaseList[0]));
        Assert.Equal(0f, Time(n.animatorTapCircleList[0]));
        Draw(rig, 0, 10000);
        Assert.Equal(-1f, n.noteTapList[0].localPosition.Z);
        Assert.Equal(0.764f, Time(n.animatorTapBaseList[0]));
        Assert.Equal(0.764f, Time(n.animatorTapCircleList[0]));
        Assert.Equal(0f, Time(n.animatorTapSameList[0])); // alone at its moment
        // the approach ring lies exactly on the face at the hit moment
        Assert.Equal(1f, n.noteTapList[0].Find("CircleEffect")!.localScale.X, 5);
        // 200 ms late the tap stays at depth −1 while its animation runs on; at the same pace that
        // is 0.764 × 1.2, about 0.917, which lies in the range below.
        Draw(rig, 0, 10200);
        Assert.Equal(-1f, n.noteTapList[0].localPosition.Z);
        Assert.True(Time(n.animatorTapBaseList[0]) is > 0.9f and <= 1f);
    }

    /// <summary>
    /// Each guide clip must bring the ring to scale 1 at exactly the time drawNote gives it at the
    /// hit moment. If a clip or one of these numbers is changed alone, the ring closes too early or
    /// too late.
    /// </summary>
    [Theory]
    [InlineData(0.764f)]
    [InlineData(0.82f)]
    [InlineData(0.805f)]
    public void ApproachRingsCloseOnTheFaceAtTheirHitMoment(float hit)
    {
        using var rig = Rig(new ChartBuilder().Tap(9600).Flick(9600, 0).Group(false, (9600, 4, 3), (10080, 4, 4)).Group(true, (9600, 4, 3), (9840, 5, 3)));
        var n = rig.Notes;
        var ring = hit switch
        {
            0.82f => (n.animatorFlickCircleList[0], "FlickGuideAnim"),
            0.805f => (n.animatorLongCircleList[0], "HoldGuideAnim"),
            _ => (n.animatorSlideCircleList[0], "SlideGuideAnim"),
        };
        ring.Item1.Play(ring.Item2, 0, hit);
        ring.Item1.Apply();
        Assert.Equal(1f, ring.Item1.gameObject.localScale.X, 5);
        // A tenth of the clip earlier the ring must still be clearly wider than the face, which
        // rules out a clip that stands at scale 1 throughout.
        ring.Item1.Play(ring.Item2, 0, hit - 0.1f);
        ring.Item1.Apply();
        Assert.True(ring.Item1.gameObject.localScale.X > 1.1f);
    }

    [Fact]
    public void SlideHeadsLieInFrontAndNotesSharingAMomentAreMarked()
    {
        // The slide's two points take chart indices 0 and 1, so the tap at the same tick is index
        // 2.
        using var rig = Rig(new ChartBuilder().Group(true, (9600, 2, 2), (9840, 3, 2)).Tap(9600, 6, 2));
        var n = rig.Notes;
        Draw(rig, 0, 10000);
        Draw(rig, 2, 10000);
        Assert.Equal(-4f, n.noteSlideList[0].localPosition.Z);
        Assert.Equal(-1f, n.noteTapList[0].localPosition.Z);
        Assert.Equal(0.764f, Time(n.animatorSlideSameList[0]));
        Assert.Equal(0.764f, Time(n.animatorTapSameList[0]));
        Assert.Equal(1f, Time(n.animatorSlideBaseList[0]));
        Assert.Equal(0.764f, Time(n.animatorSlideCircleList[0]));
    }

    [Fact]
    public void AnUnjudgedSlideHeadPastItsTimeStaysInFrontWhileItsStatesRunOn()
    {
        // tick 9600 is 10000 ms; at speed 2 its approach starts at 9000 ms
        using var rig = Rig(new ChartBuilder().Group(true, (9600, 2, 2), (9840, 3, 2)));
        var n = rig.Notes;
        Draw(rig, 0, 10100);
        Assert.Equal(-4f, n.noteSlideList[0].localPosition.Z);
        Assert.Equal(1f, Time(n.animatorSlideBaseList[0]));
        // 1100 ms after the start of a 1000 ms approach the ring is at 0.764 × 1.1 = 0.8404; the
        // time is capped at 1.
        Assert.Equal(MathF.Min(0.764f * 1.1f, 1f), Time(n.animatorSlideCircleList[0]), 4);
        Draw(rig, 0, 9500);
        // Half way through the approach the slide head is at −(3 × 0.5 + 1) = −2.5, on its way to
        // −4 at the hit moment.
        Assert.Equal(-(3f * 0.5f + 1f), n.noteSlideList[0].localPosition.Z, 4);
    }

    [Fact]
    public void LongNotesHideTheirLaterPointsAndGiveWayToTheMovingHeadOnTime()
    {
        using var rig = Rig(new ChartBuilder().Group(false, (9600, 2, 2), (10080, 3, 2)));
        var n = rig.Notes;
        // The second point is due at 10500 ms, so it is drawn here during its approach, at its own
        // cell but at depth 20, out of sight.
        Draw(rig, 1, 10100);
        Assert.Equal(new Vector3(1.7f * 3 - 6.8f, 5.1f - 1.7f * 2, 20), n.noteLongList[1].localPosition);
        // Parked by hand, so that an unchanged position proves that drawNote left the head alone.
        n.noteLongList[0].localPosition = n.initPos;
        Draw(rig, 0, 10001); // past its time: the head is drawn moving instead
        Assert.Equal(n.initPos, n.noteLongList[0].localPosition);
        Draw(rig, 0, 9999);
        // The ring's time is 0.805 of the base's, so it reaches its closing point just as the base
        // reaches 1.
        Assert.Equal(0.805f * Time(n.animatorLongBaseList[0]), Time(n.animatorLongCircleList[0]), 3);
    }

    [Fact]
    public void AnEarlyNotesShowTimeIsTakenFromTheDistanceAsItStands()
    {
        using var rig = Rig(new ChartBuilder().Tap(600));
        var n = rig.Notes;
        // |600 − 960| = 360 ticks: its approach starts at 375 ms, after tick 0
        Draw(rig, 0, n.ConvertTimingToTime(360));
        // Counted from −375 ms, the approach would be three quarters done at 375 ms and the time
        // would not be 0.
        Assert.Equal(0f, Time(n.animatorTapBaseList[0]));
    }

    [Fact]
    public void FlicksAreTurnedToTheirDirectionAndRotationFollowsTheSetting()
    {
        using var rig = Rig(new ChartBuilder().Flick(9600, 90).Tap(9600 + 240));
        var n = rig.Notes;
        n.NoteRotate = true;
        // Both notes are drawn at the same player time, so the difference between their base
        // rotations comes from their ticks alone.
        Draw(rig, 0, 9500);
        Draw(rig, 1, 9500);
        Assert.Equal(-90f, n.noteFlickList[0].localRotation);
        Assert.Equal(360f, n.noteFlickList[0].Find("Base")!.localRotation); // on a whole turn: (960 − 0)·360/960
        Assert.Equal(270f, n.noteTapList[0].Find("Base")!.localRotation); // half a beat later: (960 − 240)·360/960
    }

    /// <summary>
    /// Settings outside 0 to 2 are pulled to the nearer end and written back to the player's
    /// record. Each step is worth 0.3 around size 1. The vectors are compared exactly, so the
    /// smallest scale is given with its float rounding.
    /// </summary>
    [Theory]
    [InlineData(-3, 0, 0.70000005f)]
    [InlineData(1, 1, 1f)]
    [InlineData(5, 2, 1.3f)]
    public void NoteSizeIsClampedAndStoredBack(int setting, int stored, float scale)
    {
        using var rig = new NotesRig();
        rig.User.NotesSize = setting;
        rig.Notes.setNoteScale();
        Assert.Equal(stored, rig.User.NotesSize);
        Assert.Equal(new Vector3(scale, scale, 1), rig.Notes.noteScale);
    }

    [Fact]
    public void PoolsAreFilledOnceFromTheTemplates()
    {
        // The rig runs configure before setupNotes, so the limit is in place when the pools are
        // filled.
        using var rig = new NotesRig(configure: n => n.MAX_NOTE_TAP_OBJECTS = 3);
        var n = rig.Notes;
        Assert.Equal(new[] { "note_tap_1", "note_tap_2", "note_tap_3" }, n.noteTapList.Select(o => o.name));
        Assert.Equal(60, n.groupLines.Count);
        Assert.Equal("GroupLine_60", n.groupLines[^1].name);
        foreach (var pool in new[] { n.noteTapList, n.noteFlickList, n.noteLongList, n.noteSlideList, n.noteSlideGroupList })
            Assert.All(pool, o => Assert.NotNull(o.GetComponent<Collider2D>()));
        Assert.All(n.groupLines, o => Assert.Null(o.GetComponentInChildren<Collider2D>()));
        Assert.All(n.noteTapList, o => Assert.Equal(n.initPos, o.localPosition));
        Assert.Equal(3, n.animatorTapCircleList.Count);
        Assert.Equal(n.noteLongList.Count, n.animatorLongFlashList.Count);
        Assert.Same(n.noteLongList[4].Find("Flash")!.GetComponent<Animator>(), n.animatorLongFlashList[4]);
        // getNote knows no type 4, although 4 is a valid kind elsewhere, and index 3 is past the
        // end of a pool of three; both give null instead of throwing.
        Assert.Null(n.getNote(4, 0, 0, 0, false));
        Assert.Null(n.getNote(0, 0, 3, 0, false));
    }

    [Fact]
    public void PicturesAreMadeByCodeWithSoftEdges()
    {
        using var rig = new NotesRig();
        foreach (var key in new[] { NoteTextures.Disc, NoteTextures.Ring, NoteTextures.Arrow, NoteTextures.Diamond, NoteTextures.LabelPerfect })
        {
            Assert.True(rig.Engine.Textures.TryGet(key, out var tex));
            // Pixels are four bytes each, with alpha as the fourth.
            var alphas = Enumerable.Range(0, tex.Width * tex.Height).Select(i => tex.Pixels[i * 4 + 3]).ToArray();
            Assert.Contains(alphas, a => a == 255);
            Assert.Contains(alphas, a => a == 0);
            Assert.Contains(alphas, a => a is > 20 and < 235); // anti-aliased edge
        }
    }
}
