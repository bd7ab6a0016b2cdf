/*
 * Plays a generated 60-tap chart headlessly with scripted finger times, then checks what the
 * result screen makes of the hit errors: the suggested audio correction, the button that applies
 * it and the histogram panel. Play turns a bias and a jitter into finger events and runs to the
 * end, after which Timing fetches the ResultTiming component from the active scene. The statistics
 * and log tests need no play and feed TimingStats and HitErrorLog directly. The chart content is
 * made for each test instance and removed by Dispose, while each test disposes its own plays.
 */
using Beatfield.Game.engine;
using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.scenes;
using Beatfield.Game.services;
using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Game.records;

/// <summary>The hit-error log, its statistics, and the result screen's suggestion of an audio correction
/// from plays with a known bias (scripted fingers at 1000 frames a second, so a hit lands within 1 ms of
/// its script).</summary>
public class TimingFeedbackTests : IDisposable
{
    private const int Notes = 60;
    private readonly TestContent content = new();

    public TimingFeedbackTests()
    {
        // 60 taps on eighths at 150 bpm: one every 200 ms from 1.6 s on
        var ticks = Enumerable.Range(0, Notes).Select(i => (uint)(1920 + i * 240)).ToArray();
        content.Song("bias", 16).Chart("bias", 0, TestContent.Taps(150, ticks));
    }

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Repeats by hand what the chart's ticks come to: 1920 ticks are 1600 ms and 240 ticks are 200
    /// ms. If the tempo or the ticks change, this must change too, or the fingers no longer carry
    /// the intended bias.
    /// </summary>
    private static double NoteMs(int i) => 1600 + i * 200;

    private sealed class FakeCorrection : IAudioCorrection
    {
        /// <summary>
        /// Starts away from zero so that a delta that is added (12 + 20 = 32) can be told from one
        /// that replaces the value.
        /// </summary>
        public float Ms { get; private set; } = 12;
        public int Adjustments { get; private set; }

        public void Adjust(float deltaMs)
        {
            Ms += deltaMs;
            Adjustments++;
        }
    }

    /// <summary>
    /// Scripts a tap for the first notes only, as many as hits says, and leaves the others
    /// untouched. Bias 20 with jitter 6 gives errors of 14, 20 and 26 ms in turn, so the median
    /// stays at the bias. The returned play has already ended, and the caller must dispose it.
    /// </summary>
    private HeadlessPlay Play(int biasMs, int jitterMs, int hits, bool autoPlay = false, IAudioCorrection? correction = null)
    {
        var events = new List<ChartFingerEvent>();
        for (var i = 0; i < hits; i++)
        {
            // -jitter, 0, +jitter in turn around the bias
            var t = NoteMs(i) + biasMs + (i % 3 - 1) * jitterMs;
            // Two finger ids alternate, and each finger lifts 40 ms after landing, well before the
            // next note 200 ms later.
            events.Add(new ChartFingerEvent(t, 10 + i % 2, FingerAction.Down, 4, 3));
            events.Add(new ChartFingerEvent(t + 40, 10 + i % 2, FingerAction.Up, 4, 3));
        }
        var play = HeadlessPlay.Start(new PlayRequest
        {
            Song = "bias",
            AutoPlay = autoPlay,
            Fps = 1000,
            ContentDirectory = content.ContentDirectory,
            DataDirectory = content.DataDirectory,
            Input = autoPlay ? null : events,
        });
        // Set before the run, so that the correction is in place when the result screen is
        // reached.
        AudioCorrection.Use(play.Engine, correction);
        play.RunToEnd();
        return play;
    }

    /// <summary>
    /// Works only once the play has ended on the result screen, because it searches the active
    /// scene.
    /// </summary>
    private static ResultTiming Timing(HeadlessPlay play) =>
        play.Engine.Scenes.ActiveScene!.Find(ResultPaths.TimingController)!.GetComponent<ResultTiming>()!;

    /// <summary>
    /// Each row without a suggestion breaks one condition. With 40 hits the median is still 20 ms,
    /// so only the count differs from the first row; jitter 50 keeps count and median and widens
    /// only the spread (50 * sqrt(2/3) = 40.8).
    /// </summary>
    public static TheoryData<int, int, int, bool, int?> Cases() => new()
    {
        // bias, jitter, hits, auto play → the suggestion (null: none)
        { 20, 6, Notes, false, 20 },
        { -15, 6, Notes, false, -15 },
        { 9, 0, Notes, false, 9 },
        { 5, 6, Notes, false, null }, // leans too little
        { 20, 6, 40, false, null }, // too few hits
        { 20, 50, Notes, false, null }, // spread about 41 ms
        { 0, 0, 0, true, null }, // auto play never suggests
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ThePlaySuggestsMovingTheAudioOffsetByAClearSteadyLean(int bias, int jitter, int hits, bool autoPlay, int? expected)
    {
        using var play = Play(bias, jitter, hits, autoPlay);
        var suggestion = Timing(play).Suggestion;
        if (expected is not { } ms)
        {
            Assert.Null(suggestion);
            return;
        }
        // A finger scripted 15 ms early is logged at -15 to -14 ms and one 20 ms late at 20 to 21
        // ms, so the accepted range runs from ms to ms + 1 for both signs.
        Assert.NotNull(suggestion);
        // the frame that sees a finger is at most 1 ms after its script; the error is truncated toward 0
        Assert.InRange(suggestion.Value.DeltaMs, Math.Min(ms, ms + 1), Math.Max(ms, ms + 1));
        Assert.Equal(hits, suggestion.Value.Hits);
    }

    [Fact]
    public void TheSuggestionIsAppliedOnlyByItsButtonAndOnlyOnce()
    {
        var correction = new FakeCorrection();
        using var play = Play(20, 6, Notes, correction: correction);
        var ui = new UiDriver(play.Host);
        // Letting frames pass shows that the suggestion is not applied by itself.
        ui.Host.RunFrames(30);
        Assert.Equal(0, correction.Adjustments);

        ui.Click(ResultPaths.TimingButton);
        var timing = Timing(play);
        Assert.True(timing.ShowingTiming);
        Assert.False(play.Engine.Scenes.Find(ResultPaths.JudgeDetail)!.activeSelf);
        ui.Click(ResultPaths.TimingApply);
        Assert.Equal(1, correction.Adjustments);
        // The starting 12 ms plus a suggestion of 20 to 21 ms.
        Assert.InRange(correction.Ms, 32f, 33f);
        Assert.True(timing.Applied);
        Assert.False(play.Engine.Scenes.Find(ResultPaths.TimingApply)!.activeSelf);
        // The button is hidden by now, so Apply is called directly: the component itself has to
        // refuse a second correction.
        timing.Apply();
        Assert.Equal(1, correction.Adjustments);
    }

    [Fact]
    public void WithoutAnAudioCorrectionTheSuggestionHasNoButton()
    {
        // No correction is passed, so the suggestion is still worked out but has nothing to act
        // on; the summary points to the options instead.
        using var play = Play(20, 6, Notes);
        Assert.NotNull(Timing(play).Suggestion);
        Assert.False(play.Engine.Scenes.Find(ResultPaths.TimingApply)!.activeSelf);
        Assert.Contains("options", play.Engine.Scenes.Find(ResultPaths.TimingSummary)!.GetComponent<UIText>()!.text);
    }

    [Fact]
    public void TheHistogramDrawsTheTapsWithTheirMedianAndLeavesOtherKindsEmpty()
    {
        using var play = Play(30, 0, Notes);
        var scenes = play.Engine.Scenes;
        Timing(play).Toggle();
        Assert.True(Timing(play).ShowingTiming);
        var tapBars = Enumerable.Range(0, ResultPaths.TimingBins).Where(b => scenes.Find(ResultPaths.TimingBin(0, b))!.GetComponent<UIImage>()!.enabled).ToList();
        // every tap 30-31 ms late: one bin (6 ms wide), 30 ms right of the middle
        Assert.Single(tapBars);
        // The expression maps -TimingRangeMs to bin 0 and an error of 0 to the middle bin; with
        // bins 6 ms wide, 30 ms lies 5 bins further right.
        Assert.Equal((30 + ResultPaths.TimingRangeMs) * ResultPaths.TimingBins / (2 * ResultPaths.TimingRangeMs), tapBars[0]);
        Assert.True(scenes.Find(ResultPaths.TimingMedian(0))!.GetComponent<UIImage>()!.enabled);
        for (var k = 1; k < HitErrorLog.KindCount; k++)
        {
            Assert.DoesNotContain(Enumerable.Range(0, ResultPaths.TimingBins), b => scenes.Find(ResultPaths.TimingBin(k, b))!.GetComponent<UIImage>()!.enabled);
            Assert.False(scenes.Find(ResultPaths.TimingMedian(k))!.GetComponent<UIImage>()!.enabled);
        }
    }

    // the histograms are drawn when the panel is first shown, and once: a panel opened, closed and
    // opened again shows the same bars, and so does one opened at once or many frames later
    [Fact]
    public void TheHistogramsAreDrawnWhenThePanelIsFirstShownAndStayAsDrawn()
    {
        using var play = Play(30, 0, Notes);
        var scenes = play.Engine.Scenes;
        string Bars() => DrawnBars(scenes);
        var hidden = Bars();
        // DrawnBars prints each bar's enabled flag, so a single enabled bar would put "True" in
        // the string.
        Assert.DoesNotContain("True", hidden);

        var timing = Timing(play);
        timing.Toggle();
        var shown = Bars();
        Assert.NotEqual(hidden, shown);
        Assert.True(scenes.Find(ResultPaths.Timing)!.activeSelf);
        timing.Toggle();
        Assert.False(scenes.Find(ResultPaths.Timing)!.activeSelf);
        play.Host.RunFrames(20);
        timing.Toggle();
        Assert.True(timing.ShowingTiming);
        Assert.Equal(shown, Bars());

        // The first play's panel was opened at once and this one waits 20 frames; equal strings
        // show that the wait does not alter the drawing.
        using var other = Play(30, 0, Notes);
        other.Host.RunFrames(20);
        Timing(other).Toggle();
        var bars = DrawnBars(other.Engine.Scenes);
        Assert.Equal(shown, bars);
    }

    /// <summary>
    /// Flattens each kind's bars, statistics text and median position into one string, so that one
    /// comparison covers the whole drawing. It can be taken while the panel is closed as well.
    /// </summary>
    private static string DrawnBars(SceneManager scenes) => string.Join(";", Enumerable.Range(0, HitErrorLog.KindCount).SelectMany(k =>
        Enumerable.Range(0, ResultPaths.TimingBins).Select(b =>
        {
            var o = scenes.Find(ResultPaths.TimingBin(k, b))!;
            var i = o.GetComponent<UIImage>()!;
            return $"{i.enabled} {o.localPosition} {i.size} {i.color}";
        })
        .Append(scenes.Find(ResultPaths.TimingStats(k))!.GetComponent<UIText>()!.text)
        .Append(scenes.Find(ResultPaths.TimingMedian(k))!.localPosition.ToString())));

    // a bar missing from the scene is logged and the panel stays closed, rather than half drawn
    [Fact]
    public void APanelLackingABarIsNotShown()
    {
        using var play = Play(30, 0, Notes);
        var scenes = play.Engine.Scenes;
        // Renaming the object makes the lookup by path fail. The bar belongs to a kind this chart
        // has no hits of, so even a bar that would stay empty has to be present.
        scenes.Find(ResultPaths.TimingBin(2, 7))!.name = "Elsewhere";
        var timing = Timing(play);
        timing.Toggle();
        Assert.False(timing.ShowingTiming);
        Assert.False(scenes.Find(ResultPaths.Timing)!.activeSelf);
        Assert.True(scenes.Find(ResultPaths.JudgeDetail)!.activeSelf);
    }

    /// <summary>
    /// The spread divides by the count, not by the count less one: -4 and 4 give 4. In the third
    /// row the median is (2 + 3) / 2, barely touched by the 100 that pulls the mean to 26.5. The
    /// last row is unsorted, and its median is 0 only after ordering.
    /// </summary>
    public static TheoryData<int[], float, float, float> StatsCases() => new()
    {
        { new[] { 10 }, 10f, 10f, 0f },
        { new[] { -4, 4 }, 0f, 0f, 4f },
        { new[] { 1, 2, 3, 100 }, 26.5f, 2.5f, 42.441f },
        { new[] { 5, -5, 5, -5, 0 }, 0f, 0f, 4.472f },
    };

    [Theory]
    [MemberData(nameof(StatsCases))]
    public void StatsGiveMeanMedianAndSpread(int[] errors, float mean, float median, float sd)
    {
        var s = TimingStats.Of(errors, new int[errors.Length]);
        Assert.Equal(errors.Length, s.Count);
        Assert.Equal(mean, s.Mean, 2);
        Assert.Equal(median, s.Median, 2);
        Assert.Equal(sd, s.StdDev, 2);
    }

    [Fact]
    public void OnlyTouchAndAutoHitsAreTimed()
    {
        var log = new HitErrorLog();
        log.Begin(8, autoPlay: false);
        log.Add(HitKind.Tap, 12, HitSource.Touch);
        log.Add(HitKind.LaterPoint, 0, HitSource.Presence);
        log.Add(HitKind.Tap, 12, HitSource.Assist);
        log.Add(HitKind.Flick, -8, HitSource.Touch);
        log.AddMiss();
        // Count takes in the four hits whatever their source and leaves the miss out; the timed
        // errors and the recent hits also drop Presence and Assist.
        Assert.Equal(4, log.Count);
        Assert.Equal(1, log.Misses);
        Assert.True(log.Assisted);
        Assert.Equal(new[] { 12, -8 }, log.TimedErrors());
        Assert.Empty(log.TimedErrors(HitKind.LaterPoint));
        Assert.Equal(1, log.CountOf(HitKind.LaterPoint));
        Assert.Equal(2, log.RecentCount);
        // With two recent hits the median is the mean of both: (12 - 8) / 2 = 2.
        Assert.Equal(2f, log.RecentMedian);
        Assert.Equal(-8, log.Recent(0));
    }

    [Fact]
    public void TheRecentHitsKeepTheLastTwentyAndLoggingAllocatesNothing()
    {
        var log = new HitErrorLog();
        log.Begin(500, autoPlay: false);
        log.Add(HitKind.Tap, 0, HitSource.Touch); // warm up
        // Read after the first Add, so that one-time costs of that call stay out of the
        // measurement.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 1; i < 400; i++) log.Add(HitKind.Tap, i % 40, HitSource.Touch);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(HitErrorLog.RecentCapacity, log.RecentCount);
        // Recent counts back from the newest: the last Add had i = 399, giving 39, and 19 steps
        // back is i = 380, giving 20.
        Assert.Equal(399 % 40, log.Recent(0));
        Assert.Equal(380 % 40, log.Recent(19));
    }
}
