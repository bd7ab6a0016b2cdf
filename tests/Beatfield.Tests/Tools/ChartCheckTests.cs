/*
 * Tests that the chart validator reports the right field for a broken chart, and that it agrees
 * with the content builder and a real play about the declared note count. Good builds a small
 * valid chart and Fix fills in what follows from its ticks. The rule tests break one thing in that
 * chart and look for a problem starting with the field's name. The count test goes further: it
 * writes the chart to a temporary content folder and lets a headless play finish it.
 */
using Beatfield.Game.engine;
using Beatfield.Game.frontend;
using Beatfield.Tests.Support;
using Beatfield.Tools;

namespace Beatfield.Tests.Tools;

public class ChartCheckTests
{
    /// <summary>
    /// uint like NoteInfo.type, so they compare without casts. ANoteOfNoChartTypeIsRefused uses 4,
    /// the first value past them.
    /// </summary>
    private const uint Tap = 0, Long = 1, Flick = 2, LongFlick = 3;

    /// <summary>A good chart at 120 (480 ticks = 500 ms): a tap, a long note of two points ending in a
    /// flick, a slide of three points, a flick.</summary>
    private static uSequence Good()
    {
        var seq = new uSequence();
        seq.defaultinfo.bpm = 120;
        void Note(uint tg, uint type, uint gId = 0, uint gPa = 0, uint ex = 0) =>
            seq.noteinfo.Add(new uSequence.NoteInfo { tg = tg, type = type, gId = gId, gPa = gPa, ex = ex });
        // The order fixes the indices that the tests name: 0 tap, 1 and 2 the long note, 3 to 5
        // the slide, 6 the flick. A note inserted here shifts them all.
        Note(1920, Tap);
        Note(2400, Long, 1, 0);
        Note(2880, LongFlick, 1, 1);
        Note(3360, Long, 2, 0, 1);
        Note(3600, Long, 2, 1, 1);
        Note(3840, Long, 2, 2, 1);
        Note(4320, Flick);
        // Runs last because lengths and the count depend on the whole list.
        Fix(seq);
        return seq;
    }

    /// <summary>
    /// Derives times, lengths and the declared count from ticks, types and groups. Needs the tempo
    /// set and the notes in chart order.
    /// </summary>
    private static void Fix(uSequence seq)
    {
        var judged = 0u;
        // Times come first in a loop of their own, since lenTm below reads the time of a later
        // note.
        foreach (var n in seq.noteinfo) n.tm = ChartTiming.ConvertTimingToTime(seq, n.tg);
        for (var i = 0; i < seq.noteinfo.Count; i++)
        {
            var n = seq.noteinfo[i];
            // Points of type Long count even with ex set; other notes count only with ex 0. Good
            // gives 4 long points + tap + long flick + flick = 7.
            if (n.type == Long || n.ex == 0) judged++;
            if (n.type != Long) continue;
            // The next point is the first later note of the same group with a higher gPa. The last
            // point finds none and gets length 0. Note 1 gets 2880 - 2400 = 480 ticks, 500 ms.
            var next = seq.noteinfo.Skip(i + 1).FirstOrDefault(x => x.gId == n.gId && x.gPa > n.gPa);
            n.lenTg = next is null ? 0 : next.tg - n.tg;
            n.lenTm = next is null ? 0 : next.tm - n.tm;
        }
        seq.defaultinfo.notes = judged;
    }

    [Fact]
    public void AGoodChartHasNoProblems() => Assert.Empty(ChartCheck.Problems(Good()));

    [Theory]
    // what is broken, the field the problem names
    [InlineData("declared count", "defaultinfo.notes")]
    [InlineData("zero tempo", "defaultinfo.bpm")]
    [InlineData("events out of order", "eventinfo[1].tg")]
    [InlineData("zero tempo event", "eventinfo[0].bpm")]
    [InlineData("wrong time", "noteinfo[3].tm")]
    [InlineData("wrong length", "noteinfo[1].lenTm")]
    [InlineData("wrong tick length", "noteinfo[4].lenTg")]
    [InlineData("head not first", "noteinfo[3].gPa")]
    [InlineData("points out of order", "noteinfo[5].gPa")]
    [InlineData("slide point not marked", "noteinfo[4].ex")]
    [InlineData("too early", "noteinfo[0].tg")]
    [InlineData("no notes", "noteinfo")]
    [InlineData("only out-of-play taps", "noteinfo")]
    public void EachBrokenRuleIsNamedByItsNoteAndField(string broken, string field)
    {
        var seq = Good();
        var n = seq.noteinfo;
        switch (broken)
        {
            case "declared count": seq.defaultinfo.notes++; break;
            case "zero tempo": seq.defaultinfo.bpm = 0; break;
            case "events out of order":
                // Both ticks lie after the last note at 4320, so the note times stay right and
                // only the order is broken.
                seq.eventinfo.Add(new uSequence.EventInfo { tg = 9600, type = 1, bpm = 120 });
                seq.eventinfo.Add(new uSequence.EventInfo { tg = 4800, type = 3 });
                break;
            case "zero tempo event": seq.eventinfo.Add(new uSequence.EventInfo { tg = 9600, type = 1, bpm = 0 }); break;
            case "wrong time": n[3].tm += 1; break;
            case "wrong length": n[1].lenTm -= 10; break;
            // The true length is 3840 - 3600 = 240 ticks.
            case "wrong tick length": n[4].lenTg = 480; break;
            // The ranks still rise by one, so only the head's rank is wrong.
            case "head not first": n[3].gPa = 5; n[4].gPa = 6; n[5].gPa = 7; break;
            // Repeats the rank of note 4; equal ranks count as out of order too.
            case "points out of order": n[5].gPa = 1; break;
            case "slide point not marked": n[4].ex = 2; break;
            // 1920 is the earliest tick allowed. The time is recomputed so that it still fits the
            // moved tick.
            case "too early": n[0].tg = 1900; n[0].tm = ChartTiming.ConvertTimingToTime(seq, 1900); break;
            // the declared count is right for both, and the play would still refuse them
            case "no notes": n.Clear(); seq.defaultinfo.notes = 0; break;
            case "only out-of-play taps":
                n.RemoveAll(x => x.type != Tap);
                n.ForEach(x => x.ex = 1);
                // Keeps only the tap, now out of play. Computing the count anew leaves the lack of
                // judged notes as the problem.
                seq.defaultinfo.notes = JudgedNotes.DeclaredNeeded(seq);
                break;
        }
        var problems = ChartCheck.Problems(seq);
        // The colon makes the match exact: "noteinfo:" does not match a problem of
        // "noteinfo[3].tm:". Further problems from the same break are allowed.
        Assert.Contains(problems, p => p.StartsWith(field + ":", StringComparison.Ordinal));
    }

    [Fact]
    public void ANoteOfNoChartTypeIsRefused()
    {
        var seq = Good();
        // The time is right for the tick (5280 × 500 / 480 = 5500), so the type is what is wrong.
        // Good has seven notes, which makes this index 7.
        seq.noteinfo.Add(new uSequence.NoteInfo { tg = 5280, type = 4, tm = 5500 });
        Assert.Contains(ChartCheck.Problems(seq), p => p.StartsWith("noteinfo[7].type", StringComparison.Ordinal));
    }

    /// <summary>Charts whose declared count is right or wrong by one kind of note. The play takes
    /// maxCombo = declared − out-of-play taps; validate and the content builder must pass exactly the
    /// charts on which that equals the judged notes, so a chart they pass plays to 100000.</summary>
    public static TheoryData<string, int, bool> DeclaredCounts => new()
    {
        // case, declared minus what the play needs, passes
        { "taps", 0, true },
        { "taps", 1, false },
        { "taps", -1, false },
        { "an out-of-play tap", 0, true },
        { "an out-of-play tap", -1, false }, // counted like a flick: maxCombo one short, 100740 and rank "-"
        { "an out-of-play flick", 0, true }, // the play does not subtract it
        { "an out-of-play flick", 1, false },
        { "a slide and a long note", 0, true },
        { "a slide and a long note", -3, false },
    };

    [Theory]
    [MemberData(nameof(DeclaredCounts))]
    public void ValidateTheContentBuilderAndThePlayAgreeOnTheDeclaredCount(string chart, int off, bool passes)
    {
        var b = new Beatfield.Tests.Game.engine.ChartBuilder().Tap(1920).Tap(2400, 2, 2).Tap(2880, 6, 4);
        // "taps" has no case: it uses the three base taps alone.
        switch (chart)
        {
            case "an out-of-play tap": b.Tap(3360, 5, 5, ex: 1); break;
            case "an out-of-play flick": b.Add(new uSequence.NoteInfo { tg = 3360, type = Flick, ex = 1, pos = new uSequence.Point(5, 5) }); break;
            case "a slide and a long note": b.Group(true, (3360, 2, 3), (3840, 3, 3), (4320, 4, 3)).Group(false, (4800, 6, 2), (5280, 6, 2)); break;
        }
        var seq = b.Build();
        // Goes through int so that a negative offset can be added before the cast back to uint.
        seq.defaultinfo.notes = (uint)((int)JudgedNotes.DeclaredNeeded(seq) + off);

        Assert.Equal(passes, !ChartCheck.Problems(seq).Any(p => p.StartsWith("defaultinfo.notes", StringComparison.Ordinal)));
        // The content builder has its own ChartCheck with other wording, hence the full name and
        // the prefix "notes ". Only that prefix decides here; its other rules may complain without
        // effect.
        var built = Beatfield.Tools.Content.Charts.ChartCheck.Problems(seq, 60000);
        Assert.Equal(passes, !built.Any(p => p.StartsWith("notes ", StringComparison.Ordinal)));

        using var content = new TestContent();
        content.Song("c", 9).Chart("c", 0, seq);
        // Declared after content, so it is disposed first and the folder is deleted only once the
        // play has ended. The loop below runs frames until the notes are loaded, and gives up at
        // frame 2000 rather than hang.
        using var play = HeadlessPlay.Start(new PlayRequest { Song = "c", AutoPlay = true, ContentDirectory = content.ContentDirectory, DataDirectory = content.DataDirectory });
        while (play.Notes is not { seq: not null } && play.Engine.Time.frameCount < 2000) play.RunFrame();
        // A wrong count shows as a maxCombo that differs from the judged notes. The play must
        // still finish without failure, but its score then misses 100000.
        Assert.Equal(passes, play.Notes!.maxCombo == JudgedNotes.Judged(seq));
        var outcome = play.RunToEnd();
        Assert.Null(outcome.Failure);
        if (passes) Assert.Equal((100000, true), (outcome.Score, outcome.FullCombo));
        else Assert.NotEqual(100000, outcome.Score);
    }
}
