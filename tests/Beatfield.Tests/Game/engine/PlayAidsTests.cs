/*
 * Drives whole plays frame by frame and checks what the play aids change in the outcome, the
 * player's clock and the on-screen objects. Start plays a chart of simultaneous pairs with one
 * late finger, fed either as mouse and key input through PointerScript or as scripted touches.
 * StartAuto plays a run of single taps on autoplay, so that pausing, resuming and the hit display
 * can be checked without scripted input. Pause toggles and changed settings are checked only after
 * at least one further frame. The plays of one test share its temporary content, which Dispose
 * removes.
 */
using Beatfield.Game.engine;
using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.scenes;
using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Game.engine;

/// <summary>The desktop's play aids in whole plays on the headless host: the two-at-once assist (for the
/// mouse and key fingers only), the count-in on resume, and the early/late bar.</summary>
public class PlayAidsTests : IDisposable
{
    /// <summary>
    /// One finger alone can hit 8 of the 16 notes, so the expected counts are either Pairs or 2 *
    /// Pairs.
    /// </summary>
    private const int Pairs = 8;
    private readonly TestContent content = new();

    public PlayAidsTests()
    {
        // pairs of taps due together, 4 chart units apart (as in the demo charts: out of one pointer's reach),
        // every second beat at 120 bpm from 2 s on
        var chart = new ChartBuilder();
        for (var i = 0; i < Pairs; i++)
        {
            // At 480 ticks a beat, 120 bpm makes 960 ticks one second: i = 1 gives tick 2880,
            // which is 3000 ms. PairMs has to follow the same spacing, or the scripted hits miss
            // their notes.
            var tg = (uint)(1920 + i * 960);
            chart.Tap(tg, 2, 3).Tap(tg, 6, 3);
        }
        // The last pair falls due at 9 s, so 12 s of song leaves time for late hits and misses to
        // be judged.
        content.Song("pair", 12).Chart("pair", 0, chart.Build());
    }

    public void Dispose() => content.Dispose();

    private static double PairMs(int i) => 2000 + i * 1000;

    public enum Finger
    {
        Mouse,
        KeyZ,
        MouseAssistOff,
        Touch,
        ScriptedWithTheMouseId,
    }

    /// <summary>
    /// Gives each pair one press, lateMs after it is due and always at the left note (2, 3), so the
    /// right note at (6, 3) can only be hit by the assist. The two event lists reach the play by
    /// different routes, and a given case fills just one of them.
    /// </summary>
    private HeadlessPlay Start(Finger how, int lateMs)
    {
        var touchEvents = new List<ChartFingerEvent>();
        var pointer = new List<PointerScript.Event>();
        for (var i = 0; i < Pairs; i++)
        {
            var t = PairMs(i) + lateMs;
            switch (how)
            {
                case Finger.Mouse or Finger.MouseAssistOff:
                    pointer.Add(new(t, PointerScript.Act.MouseDown, 2, 3));
                    pointer.Add(new(t + 50, PointerScript.Act.MouseUp, 2, 3));
                    break;
                case Finger.KeyZ:
                    // The pointer has to be in place before the key goes down. Moving 200 ms ahead
                    // still comes after the previous pair's release, since pairs are 1000 ms
                    // apart.
                    pointer.Add(new(t - 200, PointerScript.Act.MoveTo, 2, 3));
                    pointer.Add(new(t, PointerScript.Act.KeyDown, 2, 3));
                    pointer.Add(new(t + 50, PointerScript.Act.KeyUp, 2, 3));
                    break;
                default:
                    // The second of these cases sends the mouse's finger id through the scripted
                    // input, which shows that the id alone does not bring in the assist.
                    var id = how == Finger.Touch ? 12 : MultiPlatformTouchUtils.MouseFinger;
                    touchEvents.Add(new(t, id, FingerAction.Down, 2, 3));
                    touchEvents.Add(new(t + 50, id, FingerAction.Up, 2, 3));
                    break;
            }
        }
        var play = HeadlessPlay.Start(new PlayRequest
        {
            Song = "pair",
            ContentDirectory = content.ContentDirectory,
            DataDirectory = content.DataDirectory,
            Input = touchEvents.Count > 0 ? touchEvents : null,
        });
        // The script runs on the song's own time. Until there is a song channel the time is
        // negative infinity, so no event is due and none is used up early.
        if (pointer.Count > 0)
            play.Host.Input = new PointerScript(pointer, () => play.Player?.songChannel is { } ch ? ch.time * 1000.0 : double.NegativeInfinity);
        if (how == Finger.MouseAssistOff) PlayAids.Use(play.Engine, new PlayAids { TwoAtOnce = false });
        return play;
    }

    [Theory]
    [InlineData(Finger.Mouse, true)]
    [InlineData(Finger.KeyZ, true)]
    [InlineData(Finger.MouseAssistOff, false)]
    [InlineData(Finger.Touch, false)]
    [InlineData(Finger.ScriptedWithTheMouseId, false)]
    public void OnePointerHitsAPairOnlyWithTheAssistAndNeverAsATouch(Finger how, bool assisted)
    {
        // 60 ms late (plus up to a frame): a great, which the partner must get too
        using var play = Start(how, 60);
        var outcome = play.RunToEnd();

        Assert.True(outcome.Finished);
        Assert.Equal(assisted, outcome.Assisted);
        // With the assist all 16 notes are great; without it the 8 left notes are great and the 8
        // right ones are missed.
        Assert.Equal(assisted ? 2 * Pairs : Pairs, outcome.Great);
        Assert.Equal(assisted ? 0 : Pairs, outcome.Miss);
        Assert.Equal(0, outcome.Perfect + outcome.Good + outcome.Fast + outcome.Slow);
        var timing = play.Engine.Scenes.ActiveScene!.Find(ResultPaths.TimingController)!.GetComponent<ResultTiming>()!;
        Assert.Equal(assisted, timing.Assisted);
        Assert.Equal(assisted, play.Engine.Scenes.Find(ResultPaths.Assist)!.GetComponent<UIText>()!.enabled);
        // assisted hits copy another hit's error: they are logged, but not timed
        var log = HitErrorLog.Of(play.Engine);
        // The count is 8 in both cases: with the assist the 8 copied hits are left out, and
        // without it there are only 8 hits.
        Assert.Equal(Pairs, log.Stats(touchOnly: true).Count);
    }

    [Fact]
    public void AnAssistedHitTakesTheJudgementOfTheHitThatMadeIt()
    {
        // 100 ms late: good for both notes of every pair
        using var play = Start(Finger.Mouse, 100);
        var outcome = play.RunToEnd();
        Assert.Equal(2 * Pairs, outcome.Good);
        // An unbroken combo of 16 shows that the copied hits count towards it like the pressed
        // ones.
        Assert.Equal(2 * Pairs, (int)outcome.MaxCombo);
        Assert.True(outcome.FullCombo);
    }

    /// <summary>
    /// Builds 40 taps half a beat apart from the fifth beat on: 2 s to 11.75 s at 120 bpm, 1.2 s to
    /// 7.05 s at 200 bpm. The aids are set before the test runs its first frame.
    /// </summary>
    private HeadlessPlay StartAuto(float bpm, bool countIn = true, bool bar = false)
    {
        var code = "auto" + (int)bpm;
        var ticks = Enumerable.Range(0, 40).Select(i => (uint)(1920 + i * 240)).ToArray();
        content.Song(code, 20).Chart(code, 0, TestContent.Taps(bpm, ticks));
        var play = HeadlessPlay.Start(new PlayRequest { Song = code, AutoPlay = true, ContentDirectory = content.ContentDirectory, DataDirectory = content.DataDirectory });
        PlayAids.Use(play.Engine, new PlayAids { ResumeCountIn = countIn, EarlyLateBar = bar });
        return play;
    }

    /// <summary>
    /// Runs a frame before each check, so the condition is never met without progress. The frame
    /// limit turns a stuck play into a failed test instead of an endless loop.
    /// </summary>
    private static void RunUntil(HeadlessPlay play, Func<bool> condition, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            play.RunFrame();
            if (condition()) return;
        }
        throw new Xunit.Sdk.XunitException("condition not reached");
    }

    [Theory]
    [InlineData(120f, 1.5f)] // a bar is 2 s: the count-in stops at 1.5 s
    [InlineData(200f, 1.2f)] // a bar of 4/4 at 200 bpm
    public void ResumingCountsInForABarAtMostOneAndAHalfSecondsWithTheNotesMoving(float bpm, float seconds)
    {
        using var play = StartAuto(bpm);
        // Past 3 s there is room for the full count-in, so the song's start does not shorten it.
        RunUntil(play, () => play.Player is { MyTime: > 3f });
        var player = play.Player!;
        play.Notes!.TogglePauseByKey();
        play.RunFrame();
        var paused = player.MyTime;
        play.Host.RunFrames(30);

        play.Notes.TogglePauseByKey();
        play.RunFrame();
        Assert.True(player.CountIn.Active);
        Assert.Equal(seconds, player.CountIn.Seconds, 3);
        Assert.False(player.songChannel!.isPlaying);
        // The upper margin covers the frame already run since the resume, about 0.017 s.
        Assert.InRange(player.MyTime, paused - seconds - 0.001f, paused - seconds + 0.02f);
        // the count shows the beats left: 3 of half a second, 4 of 0.3 s
        var count = play.Engine.Scenes.Find(RhythmGamePaths.CountIn)!.GetComponent<UIText>()!;
        Assert.Equal(bpm == 120f ? "3" : "4", count.text);

        // the play time runs on up to the paused moment, then the song restarts there
        var last = player.MyTime;
        var frames = 0;
        while (player.CountIn.Active)
        {
            play.RunFrame();
            frames++;
            Assert.True(player.MyTime >= last, "the play time never goes back during the count-in");
            last = player.MyTime;
            Assert.True(frames < 200);
        }
        // At 60 frames a second 1.5 s allows 88 to 91 frames, and 1.2 s allows 70 to 73.
        Assert.InRange(frames, (int)(seconds * 60) - 2, (int)(seconds * 60) + 1);
        Assert.Equal(paused, player.MyTime, 3);
        play.RunFrame();
        Assert.True(player.songChannel.isPlaying);
        Assert.Equal("", count.text);

        var outcome = play.RunToEnd();
        // The count-in at 120 bpm goes back to about 1.5 s, before taps already judged from 2 s
        // on. Exactly 40 perfects means that none was judged twice or lost.
        Assert.Equal(40, outcome.Perfect);
    }

    [Fact]
    public void WithoutTheCountInTheSongRestartsAtOnce()
    {
        using var play = StartAuto(120, countIn: false);
        RunUntil(play, () => play.Player is { MyTime: > 3f });
        play.Notes!.TogglePauseByKey();
        play.RunFrame();
        play.Notes.TogglePauseByKey();
        play.RunFrame();
        Assert.False(play.Player!.CountIn.Active);
        Assert.True(play.Player.songChannel!.isPlaying);
    }

    [Fact]
    public void PausingDuringTheCountInHoldsThePlayAtThePausedMoment()
    {
        using var play = StartAuto(120);
        RunUntil(play, () => play.Player is { MyTime: > 3f });
        var player = play.Player!;
        play.Notes!.TogglePauseByKey();
        play.RunFrame();
        var paused = player.MyTime;
        play.Notes.TogglePauseByKey();
        // Twenty frames are a third of a second, well inside the 1.5 s count-in, so the next
        // toggle interrupts it.
        play.Host.RunFrames(20);
        play.Notes.TogglePauseByKey();
        play.Host.RunFrames(100);
        Assert.True(player.isForcePause);
        Assert.False(player.CountIn.Active);
        Assert.False(player.songChannel!.isPlaying);
        // The time returns to the first pause exactly, not to where the count-in had got to, so
        // repeated pausing cannot move the play backwards.
        Assert.Equal(paused, player.MyTime);
        // and a second resume counts in afresh
        play.Notes.TogglePauseByKey();
        play.RunFrame();
        Assert.True(player.CountIn.Active);
    }

    [Fact]
    public void ThePauseNearTheStartCountsInNoFurtherBackThanTheSongsStart()
    {
        using var play = StartAuto(120);
        RunUntil(play, () => play.Player is { MyTime: > 0.5f });
        var player = play.Player!;
        play.Notes!.TogglePauseByKey();
        play.RunFrame();
        var paused = player.MyTime;
        play.Notes.TogglePauseByKey();
        play.RunFrame();
        // Paused at about 0.5 s, a 1.5 s count-in would begin a second before the song, so its
        // length is cut to the paused time itself.
        Assert.Equal(paused, player.CountIn.Seconds, 3);
        Assert.True(player.MyTime >= 0);
    }

    [Fact]
    public void TheEarlyLateBarIsHiddenByDefaultAndShowsTheLastHitsWhenOn()
    {
        // The block ends this play before the next one starts with the same song code and data
        // directory.
        using (var off = StartAuto(120, bar: false))
        {
            // By 4 s taps have been hit, so the bar is hidden by its setting and not for want of
            // hits.
            RunUntil(off, () => off.Player is { MyTime: > 4f });
            Assert.False(off.Engine.Scenes.Find(RhythmGamePaths.TimingBar)!.activeSelf);
        }
        using var play = StartAuto(120, bar: true);
        RunUntil(play, () => HitErrorLog.Of(play.Engine).Count >= 3);
        // One more frame lets the bar take up the hit that met the condition.
        play.RunFrame();
        var bar = play.Engine.Scenes.Find(RhythmGamePaths.TimingBar)!;
        Assert.True(bar.activeSelf);
        Assert.Equal(HitErrorLog.Of(play.Engine).RecentCount, Enumerable.Range(0, HitErrorLog.RecentCapacity)
            .Count(i => bar.Find("Tick_" + i)!.GetComponent<UIImage>()!.enabled));
        // Thirty hits are enough to fill the recent list, so every tick must be lit.
        RunUntil(play, () => HitErrorLog.Of(play.Engine).Count >= 30);
        play.RunFrame();
        Assert.All(Enumerable.Range(0, HitErrorLog.RecentCapacity), i => Assert.True(bar.Find("Tick_" + i)!.GetComponent<UIImage>()!.enabled));
        Assert.True(bar.Find("Median")!.GetComponent<UIImage>()!.enabled);
    }
}
