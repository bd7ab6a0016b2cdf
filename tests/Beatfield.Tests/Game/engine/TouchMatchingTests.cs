using Beatfield.Game.engine;
using Beatfield.Game.frontend;
using static Beatfield.Game.engine.Notes;
using static Beatfield.Tests.Game.engine.PlayScript;

namespace Beatfield.Tests.Game.engine;

/// <summary>Fingers against notes in the real play, at 120 beats per minute and speed 2, 60 frames a
/// second unless a case says otherwise: frames fall on multiples of 16.7 ms (33.3 ms at 30, 50 ms at 20),
/// and an event (or a check) at a time takes the first frame at or after it. Tick 1920 is 2000 ms, 2016 is 2100 ms, 2400 is 2500 ms.
/// Chart points: x 0..8 to the right, y 0..6 downwards; (4, 3) is the field's centre.</summary>
public class TouchMatchingTests
{
    public sealed record Case(
        Func<ChartBuilder, ChartBuilder> Chart,
        ChartFingerEvent[] Fingers,
        Judge[] Expected,
        (double ms, int note, Judge judge)[]? Along = null,
        int Fps = 60,
        (double afterMs, double extraMs)? Stall = null);

    // a finger on a long note from (2, 3) to (6, 3) that follows it to its end and stays there (fields
    // before the table: static fields are set in the order written)
    private static readonly ChartFingerEvent[] HoldToEnd = { Down(1990, 1, 2, 3), Move(2250, 1, 4, 3), Move(2450, 1, 6, 3), Up(2900, 1) };
    private static readonly Judge[] BothPerfect = { Judge.JUDGE_PERFECT, Judge.JUDGE_PERFECT };

    private static readonly Dictionary<string, Case> Cases = new()
    {
        //          1950  2000
        // finger    v----^---up       tap at 2000
        ["tap 50 ms early is perfect"] = new(c => c.Tap(1920), new[] { Down(1950, 1, 4, 3), Up(2050, 1) }, new[] { Judge.JUDGE_PERFECT }),
        ["tap 100 ms early is good"] = new(c => c.Tap(1920), new[] { Down(1899, 1, 4, 3), Up(2050, 1) }, new[] { Judge.JUDGE_GOOD }),
        ["tap 200 ms early is fast"] = new(c => c.Tap(1920), new[] { Down(1799, 1, 4, 3), Up(2050, 1) }, new[] { Judge.JUDGE_FAST }),
        ["tap off the note is no hit"] = new(c => c.Tap(1920), new[] { Down(1990, 1, 5, 3), Up(2050, 1) }, new[] { Judge.JUDGE_NOTOUCH }),
        // a finger already down when the touch window opens (1500) is no new touch: missed at 2250
        ["finger resting from before the window"] = new(c => c.Tap(1920), new[] { Down(1000, 1, 4, 3), Up(3000, 1) }, new[] { Judge.JUDGE_NOTOUCH },
            new[] { (2233.0, 0, Judge.NOT_JUDGE), (2249.0, 0, Judge.JUDGE_NOTOUCH) }),

        // strokes across a flick to the right at 2000; the stroke is read from the finger's history
        ["stroke rightwards 20 ms early"] = new(c => c.Flick(1920, 90), Stroke(1933, (3, 3), (3.7f, 3), (4.3f, 3), (5, 3)), new[] { Judge.JUDGE_PERFECT },
            new[] { (1966.0, 0, Judge.NOT_JUDGE), (1983.0, 0, Judge.JUDGE_PERFECT) }),
        ["stroke 40 ms early counts once within 32 ms, while its history lasts"] = new(c => c.Flick(1920, 90),
            Stroke(1900, (3, 3), (3.7f, 3), (4.3f, 3), (5, 3)), new[] { Judge.JUDGE_PERFECT },
            new[] { (1960.0, 0, Judge.NOT_JUDGE) }),
        ["stroke 45 degrees off is within the tolerance"] = new(c => c.Flick(1920, 90), Stroke(1933, (3, 2.5f), (3.7f, 2.85f), (4.3f, 3.15f), (5, 3.5f)), new[] { Judge.JUDGE_PERFECT }),
        ["stroke 90 degrees off is no hit"] = new(c => c.Flick(1920, 90), Stroke(1933, (4, 4), (4, 3.35f), (4, 2.65f), (4, 2)), new[] { Judge.JUDGE_NOTOUCH }),
        ["stroke against the direction is no hit"] = new(c => c.Flick(1920, 90), Stroke(1933, (5, 3), (4.3f, 3), (3.7f, 3), (3, 3)), new[] { Judge.JUDGE_NOTOUCH }),
        ["long flicks are stroked like flicks"] = new(c => c.Flick(1920, 270, longFlick: true), Stroke(1933, (5, 3), (4.3f, 3), (3.7f, 3), (3, 3)), new[] { Judge.JUDGE_PERFECT }),
        // one long stroke from (1.5, 3) to (6, 3): a tap at (2.5, 3) lies on it before the flick
        ["stroke crossing another note first"] = new(c => c.Tap(1920, 2.5f).Flick(1920, 90),
            new[] { Down(1950, 1, 1.5f, 3), Move(1983, 1, 6, 3), Up(2150, 1) }, new[] { Judge.JUDGE_NOTOUCH, Judge.JUDGE_NOTOUCH }),
        ["the same stroke without the other note"] = new(c => c.Flick(1920, 90),
            new[] { Down(1950, 1, 1.5f, 3), Move(1983, 1, 6, 3), Up(2150, 1) }, new[] { Judge.JUDGE_PERFECT }),

        // a long note (2, 3) → (6, 3) from 2000 to 2500; a second finger rests on its end from 1500
        ["finger resting on a long note's end is perfect 32 ms before it"] = new(c => c.Group(false, (1920, 2, 3), (2400, 6, 3)),
            new[] { Down(1500, 2, 6, 3), Up(2700, 2) }, new[] { Judge.JUDGE_NOTOUCH, Judge.JUDGE_PERFECT },
            new[] { (2466.0, 1, Judge.NOT_JUDGE), (2480.0, 1, Judge.JUDGE_PERFECT) }),
        ["holding a long note from its head to its end"] = new(c => c.Group(false, (1920, 2, 3), (2400, 6, 3)),
            new[] { Down(1990, 1, 2, 3), Move(2250, 1, 4, 3), Move(2480, 1, 6, 3), Up(2700, 1) }, new[] { Judge.JUDGE_PERFECT, Judge.JUDGE_PERFECT }),
        ["lifting early leaves the end untouched"] = new(c => c.Group(false, (1920, 2, 3), (2400, 6, 3)),
            new[] { Down(1990, 1, 2, 3), Move(2250, 1, 4, 3), Up(2300, 1) }, new[] { Judge.JUDGE_PERFECT, Judge.JUDGE_NOTOUCH }),
        // the same hold with its end at tick 2432 (2533 ms, missed at 2783): at 20 fps the frames around it
        // are 2500 and 2550, at 30 fps 2500 and 2533.3, so none falls in the 32 ms before it; the end is
        // no longer placed once its time has passed, yet a finger on it counts until its miss point
        ["holding a long note to its end at 20 fps"] = new(c => c.Group(false, (1920, 2, 3), (2432, 6, 3)), HoldToEnd, BothPerfect, Fps: 20),
        ["holding a long note to its end at 30 fps"] = new(c => c.Group(false, (1920, 2, 3), (2432, 6, 3)), HoldToEnd, BothPerfect, Fps: 30),
        ["holding a long note to its end at 60 fps"] = new(c => c.Group(false, (1920, 2, 3), (2432, 6, 3)), HoldToEnd, BothPerfect, Fps: 60),
        ["holding a long note to its end at 144 fps"] = new(c => c.Group(false, (1920, 2, 3), (2432, 6, 3)), HoldToEnd, BothPerfect, Fps: 144),
        // frames at 2500, then one of 66.7 ms to 2566.7: nothing in the 32 ms before the end
        ["holding a long note to its end through one long frame"] = new(c => c.Group(false, (1920, 2, 3), (2432, 6, 3)), HoldToEnd, BothPerfect,
            new[] { (2500.0, 1, Judge.NOT_JUDGE), (2566.0, 1, Judge.JUDGE_PERFECT) }, Stall: (2500, 50)),
        ["reaching a long note's end after its time, before its miss point"] = new(c => c.Group(false, (1920, 2, 3), (2432, 6, 3)),
            new[] { Down(1990, 1, 2, 3), Move(2250, 1, 4, 3), Move(2750, 1, 6, 3), Up(2900, 1) }, BothPerfect,
            new[] { (2733.0, 1, Judge.NOT_JUDGE), (2750.0, 1, Judge.JUDGE_PERFECT) }),
        ["reaching a long note's end at its miss point"] = new(c => c.Group(false, (1920, 2, 3), (2432, 6, 3)),
            new[] { Down(1990, 1, 2, 3), Move(2250, 1, 4, 3), Move(2784, 1, 6, 3), Up(2900, 1) }, new[] { Judge.JUDGE_PERFECT, Judge.JUDGE_NOTOUCH }),
        // a slide point at (4, 3) at 2500: the swipe is over it at 2450 and gone by 2467; the history still has it
        ["a quick swipe over a slide point counts from the history"] = new(c => c.Group(true, (1920, 1, 1), (2400, 4, 3)),
            new[] { Down(2400, 1, 2, 3), Move(2433, 1, 3, 3), Move(2450, 1, 4, 3), Move(2466, 1, 5, 3), Move(2483, 1, 6, 3), Move(2500, 1, 7, 3), Up(2550, 1) },
            new[] { Judge.JUDGE_NOTOUCH, Judge.JUDGE_PERFECT }, new[] { (2466.0, 1, Judge.NOT_JUDGE), (2483.0, 1, Judge.JUDGE_PERFECT) }),

        // two taps in one place at 2000 and 2100
        ["two new touches on one tap: the second takes the next note"] = new(c => c.Tap(1920).Tap(2016),
            new[] { Down(1990, 1, 4, 3), Down(1990, 2, 4, 3), Up(2050, 1), Up(2050, 2) }, new[] { Judge.JUDGE_PERFECT, Judge.JUDGE_GOOD }),
        ["one new touch on two taps: the first in chart order takes it"] = new(c => c.Tap(2016).Tap(1920),
            new[] { Down(1990, 1, 4, 3), Up(2050, 1) }, new[] { Judge.JUDGE_GOOD, Judge.JUDGE_NOTOUCH }),
        // a tap at (2, 3) at 2000, then a flick to the right at (4, 3) at 2100
        ["a touch that hit a tap can still stroke a flick"] = new(c => c.Tap(1920, 2).Flick(2016, 90),
            new[] { Down(1995, 1, 2, 3), Move(2066, 1, 3, 3), Move(2083, 1, 4.5f, 3), Move(2100, 1, 5.5f, 3), Up(2200, 1) },
            new[] { Judge.JUDGE_PERFECT, Judge.JUDGE_PERFECT }),
    };

    /// <summary>A finger that lands at the first point and moves through the others one frame apart.</summary>
    private static ChartFingerEvent[] Stroke(double start, params (float x, float y)[] points)
    {
        var list = new List<ChartFingerEvent> { Down(start, 1, points[0].x, points[0].y) };
        for (var i = 1; i < points.Length; i++) list.Add(Move(start + i * 16.67, 1, points[i].x, points[i].y));
        list.Add(Up(start + 250, 1));
        return list.ToArray();
    }

    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void FingersAgainstNotes(string name)
    {
        var c = Cases[name];
        using var play = new PlayScript(c.Chart(new ChartBuilder()).Build(), c.Fingers, seconds: 4, fps: c.Fps);
        if (c.Stall is { } stall) play.StallAfter(stall.afterMs, stall.extraMs);
        foreach (var (ms, note, judge) in c.Along ?? Array.Empty<(double, int, Judge)>())
        {
            play.RunTo(ms);
            Assert.True(play.Judged(note) == judge, $"at {play.MusicMs:0.0} ms note {note} is {play.Judged(note)}, not {judge}");
        }
        play.RunTo(3500);
        Assert.Equal(c.Expected, play.Judgements);
    }

    [Fact]
    public void ATouchUsedOnATapIsFlaggedAndASecondTouchIsNot()
    {
        using var play = new PlayScript(new ChartBuilder().Tap(1920).Build(), new[] { Down(1990, 1, 4, 3), Down(1990, 2, 4, 3), Up(2100, 1), Up(2100, 2) }, seconds: 4);
        play.RunTo(2000);
        var touches = play.Notes.myTouch!.getTouchList();
        Assert.True(touches[1].isJudged);
        Assert.False(touches[2].isJudged);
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
}
