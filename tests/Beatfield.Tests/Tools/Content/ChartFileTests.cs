/*
 * Checks the committed charts against what the play needs: header, times and count, groups and
 * their lengths, variety, pool sizes and paths a hand can follow. SongFiles supplies the keys that
 * make one case per chart, and its single instance holds the charts the tests look up by song code
 * and difficulty. Ticks run at 480 to a beat, times are in milliseconds. Several tests walk the
 * notes in list order and rely on the sorting that HeaderTimesAndCount asserts.
 */
using Beatfield.Game.engine;
using static Beatfield.Game.engine.uSequence;

namespace Beatfield.Tests.Tools.Content;

/// <summary>The committed charts, decrypted and bound as the game reads them, meet the rules the
/// play depends on.</summary>
public class ChartFileTests : IClassFixture<SongFiles>
{
    /// <summary>
    /// One instance is shared by all cases of the class, so a test must not change a chart it takes
    /// from here.
    /// </summary>
    private readonly SongFiles files;

    public ChartFileTests(SongFiles files) => this.files = files;

    /// <summary>
    /// The "or" belongs to the type pattern, so this reads: not (ex set and type one of the three).
    /// A LONG point counts whatever its ex, a tap with ex set does not.
    /// </summary>
    private static bool Judged(NoteInfo n) => !(n.ex != 0 && n.type is (uint)NOTE_TYPE.TAP or (uint)NOTE_TYPE.FLICK or (uint)NOTE_TYPE.LONGFLICK);

    [Theory]
    [MemberData(nameof(SongFiles.ChartKeys), MemberType = typeof(SongFiles))]
    public void HeaderTimesAndCount(string code, int difficulty)
    {
        var seq = files.Charts[(code, difficulty)];
        var d = seq.defaultinfo;
        Assert.Equal((1u, 4u, 4u, 0), (d.ver, d.mole, d.deno, d.offset));
        Assert.True(d.bpm > 0);
        Assert.Equal((uint)seq.noteinfo.Count(Judged), d.notes);

        uint last = 0;
        // Only tempo events are checked; other types are passed over. As last starts at 0 and the
        // comparison is strict, a tempo event at tick 0 or two on one tick fail.
        foreach (var e in seq.eventinfo.Where(e => e.type == (uint)EVENT_TYPE.BPM))
        {
            Assert.True(e.tg > last && e.bpm > 0);
            Assert.Equal(ChartTiming.ConvertTimingToTime(seq, e.tg), e.tm);
            last = e.tg;
        }
        // Starts again for the notes, which may share a tick, hence >= below.
        last = 0;
        foreach (var n in seq.noteinfo)
        {
            // 1920 ticks are four beats of lead-in.
            Assert.True(n.tg >= 1920, $"note at {n.tg}");
            Assert.True(n.tg >= last, "chart not sorted by tick");
            last = n.tg;
            Assert.Equal(ChartTiming.ConvertTimingToTime(seq, n.tg), n.tm);
            Assert.InRange(n.pos.X, 0.5f, 7.5f);
            Assert.InRange(n.pos.Y, 0.5f, 5.5f);
        }
    }

    [Theory]
    [MemberData(nameof(SongFiles.ChartKeys), MemberType = typeof(SongFiles))]
    public void GroupsAreOrderedWithExactLengths(string code, int difficulty)
    {
        var seq = files.Charts[(code, difficulty)];
        // GroupBy keeps the order of the list inside a group, so the points are not sorted here
        // and a wrong order is caught by the gPa check.
        foreach (var g in seq.noteinfo.Where(n => n.gId != 0).GroupBy(n => n.gId))
        {
            var pts = g.ToList(); // in chart order
            Assert.True(pts.Count >= 2, $"group {g.Key} has one point");
            for (var k = 0; k < pts.Count; k++)
            {
                var p = pts[k];
                // Ranks run 0, 1, 2 without gaps.
                Assert.Equal((uint)k, p.gPa);
                var last = k == pts.Count - 1;
                Assert.Equal(last ? 0u : pts[k + 1].tg - p.tg, p.lenTg);
                // The difference of two converted times, not a conversion of lenTg, so it holds
                // when the tempo changes between the points.
                Assert.Equal(last ? 0u : ChartTiming.ConvertTimingToTime(seq, pts[k + 1].tg) - ChartTiming.ConvertTimingToTime(seq, p.tg), p.lenTm);
                // 120 ticks are a quarter of a beat.
                if (!last) Assert.True(p.lenTg >= 120, $"group {g.Key}: segment of {p.lenTg} ticks");
                if (p.type == (uint)NOTE_TYPE.LONGFLICK)
                {
                    // The head's ex must be 0, so a slide, whose points have ex set, cannot end in
                    // a flick.
                    Assert.True(last && k > 0 && pts[0].ex == 0, $"group {g.Key}: a long flick must end a long note");
                    Assert.Equal(pts[0].gId, p.gId);
                }
                else
                {
                    Assert.Equal((uint)NOTE_TYPE.LONG, p.type);
                    Assert.Equal(pts[0].ex, p.ex);
                }
            }
        }
        // The reverse rule: long points and long flicks must belong to a group.
        Assert.All(seq.noteinfo.Where(n => n.gId == 0), n => Assert.True(n.type is (uint)NOTE_TYPE.TAP or (uint)NOTE_TYPE.FLICK));
    }

    [Theory]
    [MemberData(nameof(SongFiles.ChartKeys), MemberType = typeof(SongFiles))]
    public void UsesEveryKindOfNote(string code, int difficulty)
    {
        var n = files.Charts[(code, difficulty)].noteinfo;
        Assert.Contains(n, x => x.type == (uint)NOTE_TYPE.TAP);
        foreach (var dir in new uint[] { 0, 90, 180, 270 })
            Assert.Contains(n, x => x.type == (uint)NOTE_TYPE.FLICK && x.fli == dir && x.ang == dir);
        // The remainder 45 stands for the diagonals 45, 135, 225 and 315; one of them is enough.
        Assert.Contains(n, x => x.type == (uint)NOTE_TYPE.FLICK && x.fli % 90 == 45);
        Assert.Contains(n, x => x.type == (uint)NOTE_TYPE.LONG && x.ex == 0 && x.gPa == 1);
        Assert.Contains(n, x => x.type == (uint)NOTE_TYPE.LONGFLICK && x.gPa == 1);
        // Rank 3 means a slide of at least four points.
        Assert.Contains(n, x => x.type == (uint)NOTE_TYPE.LONG && x.ex != 0 && x.gPa == 3);
        var together = n.GroupBy(x => x.tg).Where(g => g.Count() > 1).ToList();
        Assert.NotEmpty(together);
        foreach (var g in together)
        {
            var at = g.ToList();
            // Compares each pair on the tick once; b starts after a, so no note meets itself.
            for (var a = 0; a < at.Count; a++)
                for (var b = a + 1; b < at.Count; b++)
                    Assert.True(Distance(at[a], at[b]) >= 1.5, $"notes at {g.Key} on top of each other");
        }
    }

    /// <summary>The play pools hold 40 notes of a kind and 60 later slide points at once; no window
    /// of 5 beats may need more. Flicks need room after them, and the last note comes 2 s before
    /// the music stops.</summary>
    [Theory]
    [MemberData(nameof(SongFiles.ChartKeys), MemberType = typeof(SongFiles))]
    public void FitsThePoolsAndLeavesRoom(string code, int difficulty)
    {
        var n = files.Charts[(code, difficulty)].noteinfo;
        // Sorts notes by the pool they draw on: taps, flicks, long notes, slide heads, later slide
        // points. The order of the arms matters: the type is tested before ex, so a tap with ex
        // set is still a tap.
        static int Kind(NoteInfo x) => x.type switch
        {
            (uint)NOTE_TYPE.TAP => 0,
            (uint)NOTE_TYPE.FLICK or (uint)NOTE_TYPE.LONGFLICK => 1,
            _ when x.ex == 0 => 2,
            _ when x.gPa == 0 => 3,
            _ => 4,
        };
        // A window sliding over the sorted notes; j only moves forward. For a note at 4320 it
        // drops those up to 1920, as 4320 - 1920 = 2400 is already five beats. The unsigned
        // subtraction needs the tick order, or it would wrap.
        for (int i = 0, j = 0; i < n.Count; i++)
        {
            while (n[i].tg - n[j].tg >= 5 * 480) j++;
            var counts = new int[5];
            for (var k = j; k <= i; k++) counts[Kind(n[k])]++;
            Assert.True(counts.Take(4).Max() <= 40 && counts[4] <= 60, $"{code} {difficulty}: pool overflow at tick {n[i].tg}");
        }
        for (var i = 0; i < n.Count; i++)
        {
            if (n[i].type is not ((uint)NOTE_TYPE.FLICK or (uint)NOTE_TYPE.LONGFLICK)) continue;
            // Looks half a beat ahead, both ends excluded. Notes on the same tick are held to a
            // wider distance in UsesEveryKindOfNote.
            foreach (var m in n.Where(m => m.tg > n[i].tg && m.tg < n[i].tg + 240))
                Assert.True(Distance(n[i], m) >= 1.0, $"flick at {n[i].tg} crowded by a note at {m.tg}");
        }
        var audioMs = files.Songs[code].Seconds * 1000;
        Assert.True(n.Max(x => x.tm) <= audioMs - 2000, $"{code} {difficulty}: last note too close to the end");
    }

    /// <summary>Consecutive notes of the playing hand stay within reach, and the points of a slide
    /// follow a smooth path.</summary>
    [Theory]
    [MemberData(nameof(SongFiles.ChartKeys), MemberType = typeof(SongFiles))]
    public void PathsCanBeFollowed(string code, int difficulty)
    {
        var seq = files.Charts[(code, difficulty)];
        foreach (var g in seq.noteinfo.Where(n => n.gId != 0 && n.ex != 0).GroupBy(n => n.gId))
        {
            var pts = g.ToList();
            for (var k = 1; k < pts.Count; k++) Assert.InRange(Distance(pts[k - 1], pts[k]), 0.2, 1.5);
            for (var k = 2; k < pts.Count; k++)
            {
                var turn = Math.Abs(Angle(pts[k - 2], pts[k - 1]) - Angle(pts[k - 1], pts[k]));
                // Takes the shorter way round: directions of 350 and 10 differ by 340, which
                // becomes a turn of 20.
                turn = Math.Min(turn, 360 - turn);
                Assert.True(turn <= 60, $"{code} {difficulty}: slide {g.Key} turns {turn:F0}° at point {k - 1}");
            }
        }
        // A note is reachable from where a hand was just before: a note of the previous moment or
        // of the beat before it (after two at once, or a hold, either hand). Notes for the free
        // hand while the other holds are left out.
        var holds = seq.noteinfo.Where(n => n.gId != 0).GroupBy(n => n.gId).Select(g => (from: g.First().tg, to: g.Last().tg)).ToList();
        var byTick = seq.noteinfo.GroupBy(n => n.tg).OrderBy(g => g.Key).ToList();
        for (var i = 1; i < byTick.Count; i++)
        {
            // Both comparisons are strict, so a single note on the first or last tick of a hold is
            // still checked.
            foreach (var n in byTick[i].Where(n => n.gId == 0 && !holds.Any(h => n.tg > h.from && n.tg < h.to)))
            {
                var prevTick = byTick[i - 1].Key;
                // With 400 ms or more since the previous moment, any jump is accepted.
                if (n.tm - byTick[i - 1].First().tm >= 400) continue;
                // With the previous moment at 2880, this takes notes from 2400 up to, but not
                // including, this tick. It contains at least the previous moment's notes, so Min
                // has something to work on. Adding 480 on the left avoids an unsigned subtraction
                // that would wrap below tick 480.
                var prev = seq.noteinfo.Where(p => p.tg < n.tg && p.tg + 480 >= prevTick).ToList();
                var reach = prev.Min(p => Distance(p, n));
                Assert.True(reach <= 4.0, $"{code} {difficulty}: jump of {reach:F1} to the note at {n.tg}");
            }
        }
    }

    private static double Distance(NoteInfo a, NoteInfo b) => Math.Sqrt((a.pos.X - b.pos.X) * (a.pos.X - b.pos.X) + (a.pos.Y - b.pos.Y) * (a.pos.Y - b.pos.Y));

    /// <summary>
    /// Direction in degrees from 0 up to 360: 0 points to smaller Y, 90 to larger X. Adding 360
    /// before the remainder turns the -90 of a move to smaller X into 270.
    /// </summary>
    private static double Angle(NoteInfo a, NoteInfo b) => (Math.Atan2(b.pos.X - a.pos.X, a.pos.Y - b.pos.Y) * 180 / Math.PI + 360) % 360;
}
