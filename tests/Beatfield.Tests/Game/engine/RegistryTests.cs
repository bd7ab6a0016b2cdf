/*
 * Checks what Notes records about a chart and how it answers lookups on it. Each test describes a
 * small chart with ChartBuilder, lets NotesRig set up a Notes object from it, and reads the
 * registry list or calls a query. Pool sizes are changed through the rig's callback, so that
 * wrapping shows with few notes. Tests share no rig, and expected values follow from the order in
 * which notes are added to the chart.
 */
using System.Numerics;
using Beatfield.Game.engine;
using static Beatfield.Game.engine.Notes;

namespace Beatfield.Tests.Game.engine;

public class RegistryTests
{
    [Fact]
    public void PoolSlotsWrapPerKind()
    {
        var b = new ChartBuilder();
        for (uint i = 0; i < 11; i++) b.Tap(1920 + i * 10);
        b.Flick(4000, 0).Flick(4010, 0, longFlick: true).Group(false, (5000, 1, 1), (5480, 2, 1)).Group(true, (6000, 3, 3), (6240, 4, 3), (6480, 5, 3));
        using var rig = new NotesRig(b.Build(), n => n.MAX_NOTE_TAP_OBJECTS = 10);
        var ids = rig.Notes.noteIdList.Select(e => (e.type, e.id)).ToArray();
        // Ids start at 1, so with a pool of ten the eleventh tap gets id 1 again.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => (0u, (uint)i)).Append((0u, 1u)), ids.Take(11));
        // flicks and long flicks share one counter; heads and points of slides have their own pools
        Assert.Equal(new[] { (2u, 1u), (3u, 2u), (1u, 1u), (1u, 2u), (4u, 1u), (4u, 1u), (4u, 2u) }, ids.Skip(11));
    }

    [Fact]
    public void SameMomentGroupsAreNumberedInTheOrderTheirTicksAreFirstMet()
    {
        var chart = new ChartBuilder().Tap(480).Tap(960).Tap(480, 2).Tap(960, 3).Tap(960, 5).Tap(1440)
            .Group(true, (1920, 1, 1), (2160, 2, 2)).Tap(1920, 6).Build();
        using var rig = new NotesRig(chart);
        // Numbering starts at 2, and 0 means the note is alone at its tick. Tick 480 is met first
        // and gets 2, 960 gets 3, the lone tap at 1440 uses up no number, and 1920 gets 4 for the
        // slide head and the tap together.
        Assert.Equal(new[] { 2, 3, 2, 3, 3, 0, 4, 0, 4 }, rig.Notes.noteIdList.Select(e => e.sameParam));
    }

    [Fact]
    public void NotesOutOfPlayHaveNoEntryButCountForMoments()
    {
        var chart = new ChartBuilder().Tap(480).Tap(960, ex: 1).Tap(960).Flick(1440, 90).Add(new uSequence.NoteInfo { tg = 1920, type = 4 }).Build();
        using var rig = new NotesRig(chart);
        var list = rig.Notes.noteIdList;
        Assert.Equal(4, list.Count);
        // The index counts registry entries, not chart notes: the second tap at 960 is chart note
        // 2 but entry 1.
        Assert.Equal(new uint[] { 0, 1, 2, 3 }, list.Select(e => e.noteindex));
        Assert.Equal(2, list[1].sameParam); // shares tick 960 with the note out of play
        Assert.Equal((4u, ERROR_ID), (list[3].type, list[3].id)); // a chart SLIDE has no object
        Assert.Equal(3, rig.Notes.maxCombo); // the chart SLIDE is never judged
    }

    [Fact]
    public void LookupsNeedTheRightTypeAtTheIndex()
    {
        using var rig = new NotesRig(new ChartBuilder().Tap(480).Flick(960, 0).Build());
        var n = rig.Notes;
        Assert.Equal(1u, n.getNoteId(2, 1));
        // Entry 1 exists but is a flick, so asking for it as a tap fails just as an index past the
        // end does on the next line.
        Assert.Equal(ERROR_ID, n.getNoteId(0, 1));
        Assert.Equal(ERROR_ID, n.getNoteId(0, 2));
        // A write with the wrong type is dropped without an error, as the reads below show.
        n.setJudged(2, 0, Judge.JUDGE_GREAT); // a tap queried as a flick
        Assert.Equal(Judge.NOT_JUDGE, n.getJudged(0, 0));
        Assert.Equal(Judge.NOT_JUDGE, n.getJudged(2, 0));
        n.setJudged(0, 0, Judge.JUDGE_GREAT);
        Assert.Equal(Judge.JUDGE_GREAT, n.getJudged(0, 0));
        // An index past the end gives 0, the same answer as for a note that shares its moment with
        // no other.
        Assert.Equal(0, n.getSameParam(0, 7));
    }

    [Fact]
    public void GroupQueries()
    {
        var chart = new ChartBuilder().Tap(100)
            .Add(new uSequence.NoteInfo { tg = 480, type = 1, gId = 5, gPa = 0, lenTg = 480, ex = 1 })
            .Add(new uSequence.NoteInfo { tg = 960, type = 1, gId = 5, gPa = 1, lenTg = 240, ex = 1 })
            .Add(new uSequence.NoteInfo { tg = 1200, type = 1, gId = 5, gPa = 2, lenTg = 0, ex = 1 })
            .Add(new uSequence.NoteInfo { tg = 1300, type = 1, gId = 9, gPa = 1, lenTg = 10 })
            .Build();
        using var rig = new NotesRig(chart);
        var n = rig.Notes;
        // From rank 0 the lengths are 480 + 240 + 0 = 720; from rank 1 the head drops out and 240
        // remains. No point has rank 3, which gives 0.
        Assert.Equal(720u, n.getSlideWholeLengthTiming(5, 0));
        Assert.Equal(240u, n.getSlideWholeLengthTiming(5, 1));
        Assert.Equal(0u, n.getSlideWholeLengthTiming(5, 3));
        // The head is at index 1 because the tap comes before it.
        Assert.Equal(1u, n.getParentNoteindex(5));
        Assert.Equal(ERROR_ID, n.getParentNoteindex(9)); // a group without a head
        Assert.Equal(0u, n.getParentNoteindex(0)); // the tap has gId 0, gPa 0
    }

    /// <summary>
    /// Worked sums for the first chart: group 7 has 30 + 100 + 60 = 190 from rank 0, 90 from rank 1
    /// and 30 from rank 2. In the second, rank 1 occurs three times and each occurrence counts, so
    /// from rank 1 the sum is 50 + 20 + 5 + 7 = 82.
    /// </summary>
    public static TheoryData<string, uSequence.NoteInfo[]> GroupCharts => new()
    {
        {
            "two groups interleaved, ranks out of chart order",
            new[]
            {
                Point(100, 7, 2, 30), Point(200, 4, 0, 480), Point(300, 7, 0, 100), Point(400, 4, 1, 240),
                Point(500, 7, 1, 60), Point(600, 4, 3, 0),
            }
        },
        { "ranks met twice", new[] { Point(100, 3, 0, 100), Point(200, 3, 1, 50), Point(300, 3, 1, 20), Point(400, 3, 2, 5), Point(500, 3, 1, 7) } },
        { "one point alone", new[] { Point(100, 8, 2, 90) } },
    };

    [Theory]
    [MemberData(nameof(GroupCharts))]
    public void TheRemainingLengthOfAGroupSumsItsPointsAtOrAboveARank(string chartName, uSequence.NoteInfo[] points)
    {
        var builder = new ChartBuilder();
        foreach (var p in points) builder.Add(p);
        using var rig = new NotesRig(builder.Build());
        foreach (var gId in points.Select(p => p.gId).Distinct())
            for (var rank = 0u; rank <= 4; rank++)
            {
                // The expected value is summed afresh from the raw points for each group. Ranks
                // run to 4, one above the highest in the data, so the empty sum is covered too.
                var expected = (uint)points.Where(p => p.gId == gId && p.gPa >= rank).Sum(p => p.lenTg);
                Assert.True(expected == rig.Notes.getSlideWholeLengthTiming(gId, rank), $"{chartName}: group {gId} from rank {rank}");
            }
        // An unknown group has length 0 rather than an error value.
        Assert.Equal(0u, rig.Notes.getSlideWholeLengthTiming(99, 0));
    }

    /// <summary>
    /// Makes a slide point: type 1 is LONG, and a nonzero ex sets a slide apart from a plain long
    /// note.
    /// </summary>
    private static uSequence.NoteInfo Point(uint tg, uint gId, uint gPa, uint lenTg) =>
        new() { tg = tg, type = 1, gId = gId, gPa = gPa, lenTg = lenTg, ex = 1 };

    [Fact]
    public void GroupLinesCountLongNotesBeforeAPointAndWrap()
    {
        var b = new ChartBuilder().Group(false, (480, 1, 1), (960, 2, 1)).Group(true, (1440, 1, 3), (1680, 2, 3), (1920, 3, 3));
        using var rig = new NotesRig(b.Build(), n => n.MAX_NOTE_SLIDE_GROUP_OBJECTS = 3);
        var n = rig.Notes;
        var notes = n.seq!.noteinfo;
        Assert.Equal(ERROR_ID, n.getSlideGroupLineId(notes[0], 1)); // plain long notes have no line
        // The line is the point's place among the chart's LONG notes, counted from 1 and wrapped
        // at the pool size. The two plain ones come first, so the slide points are third, fourth
        // and fifth, and with three lines that gives 3, 1 and 2.
        Assert.Equal(new uint[] { 3, 1, 2 }, notes.Skip(2).Select(p => n.getSlideGroupLineId(p, 4)));
    }

    /// <summary>Only notes of type LONG move the line count on, and only for a slide point; a long
    /// note's point asked for as a slide point stays at line 1.</summary>
    [Fact]
    public void GroupLinesCountOnlyLongNotesAndOnlyForSlidePoints()
    {
        // Chart indices: the slides are notes 3, 4, 8 and 9, the plain long note is 6 and 7, and
        // the others are taps and a flick.
        var chart = new ChartBuilder().Tap(240).Flick(300, 0).Tap(360, ex: 1)
            .Group(true, (480, 1, 1), (720, 2, 1)).Tap(800).Group(false, (960, 3, 3), (1200, 4, 3)).Group(true, (1440, 5, 5), (1680, 6, 5))
            .Build();
        using var rig = new NotesRig(chart);
        var n = rig.Notes;
        var notes = n.seq!.noteinfo;
        Assert.Equal(new uint[] { 1, 2 }, new[] { notes[3], notes[4] }.Select(p => n.getSlideGroupLineId(p, 4)));
        // Notes 3, 4, 6 and 7 are the four LONG notes before these, so the lines are 5 and 6; the
        // tap at index 5 adds nothing.
        Assert.Equal(new uint[] { 5, 6 }, new[] { notes[8], notes[9] }.Select(p => n.getSlideGroupLineId(p, 4)));
        Assert.Equal(1u, n.getSlideGroupLineId(notes[7], 4)); // a long note's end: its ex is 0
        Assert.Equal(ERROR_ID, n.getSlideGroupLineId(notes[3], 1));
        Assert.Equal(ERROR_ID, n.getSlideGroupLineId(notes[0], 0));
    }

    [Fact]
    public void LastMomentAndItsPlaces()
    {
        var chart = new ChartBuilder().Tap(960, 1, 1).Tap(480).Tap(960, 7, 5).Build();
        using var rig = new NotesRig(chart);
        Assert.Equal(960u, rig.Notes.finalComboTiming);
        // Only the two taps at the last tick, 960, are listed, in chart order. A place maps to 1.7
        // · x − 6.8 and 5.1 − 1.7 · y, so (4, 3) is the centre and (7, 5) becomes (5.1, −3.4).
        Assert.Equal(new[] { new Vector3(1.7f - 6.8f, 5.1f - 1.7f, 0), new Vector3(1.7f * 7 - 6.8f, 5.1f - 1.7f * 5, 0) }, rig.Notes.fullcomboPosList);
    }
}
