/*
 * Turns one play's hit log into the timing view of the result screen. Fill runs once at Start: it
 * finds the panels, summary text and apply button, takes the suggestion from the log and writes
 * the summary. The histograms wait for the first opening, when Toggle calls FillRows and that
 * calls FillRow for each hit kind. Apply passes the suggestion on to the shared audio correction.
 * A scene object that cannot be found is logged rather than thrown, and the filled flag then keeps
 * Toggle, Apply and the T key inert.
 */
using System.Globalization;
using System.Numerics;
using Beatfield.Game.engine;
using Beatfield.Game.scenes;
using Beatfield.Game.services;
using Beatfield.Platform;
using P = Beatfield.Game.scenes.ResultPaths;

namespace Beatfield.Game.records;

/// <summary>The result screen's timing: fills the histograms from the play's hit log, marks a result made
/// with the two-at-once assist, swaps the judgement rows and the timing panel (the button, or T), and
/// applies the suggested audio correction when the player presses its button — never by itself.</summary>
public sealed class ResultTiming : Component
{
    /// <summary>
    /// True only after Fill found all four objects below, which is what lets Toggle and Apply use
    /// the nullable fields with "!". Check it before touching them.
    /// </summary>
    private bool filled;
    private SceneObject? judgePanel, timingPanel;
    private UIText? summary;
    private UIButton? apply;

    /// <summary>The suggestion this result makes, or null.</summary>
    public OffsetSuggestion? Suggestion { get; private set; }

    /// <summary>The player applied the suggestion.</summary>
    public bool Applied { get; private set; }

    /// <summary>The timing panel is shown instead of the judgement rows.</summary>
    public bool ShowingTiming { get; private set; }

    /// <summary>The result was made with the two-at-once assist.</summary>
    public bool Assisted { get; private set; }

    protected override void Start() => filled = Fill();

    /// <summary>
    /// Set by Fill before its scene lookups, so a non-null log does not mean that Fill succeeded.
    /// </summary>
    private HitErrorLog? log;

    // the histograms are filled when the panel is first shown: it starts hidden, and most results are
    // left without opening it
    private bool rowsFilled;

    private bool Fill()
    {
        var log = this.log = HitErrorLog.Of(Engine);
        judgePanel = Need(P.JudgeDetail);
        timingPanel = Need(P.Timing);
        summary = Need<UIText>(P.TimingSummary);
        apply = Need<UIButton>(P.TimingApply);
        // The test comes after all four lookups, so one run logs every missing part instead of
        // just the first.
        if (judgePanel is null || timingPanel is null || summary is null || apply is null) return false;

        Assisted = log.Assisted;
        // The assist mark is optional: without it an error is logged, but the rest of the timing
        // still works.
        if (Need<UIText>(P.Assist) is { } mark) mark.enabled = Assisted;

        Suggestion = OffsetSuggestion.From(log);
        var correction = AudioCorrection.Of(Engine);
        summary.text = SummaryText(log, Suggestion, correction is not null);
        // The button needs both a suggestion and a correction to move; with only the suggestion,
        // the summary points to the options instead.
        apply.gameObject.SetActive(Suggestion is not null && correction is not null);
        // a suggestion waits behind the timing button: the button says so by its colour
        if (Suggestion is not null && Need<UIImage>(P.TimingButton) is { } button) button.color = Ui.Warm.WithAlpha(0.95f);
        return true;
    }

    /// <summary>Draws the histograms and their figures, once; false (logged) when the scene lacks a part
    /// of them.</summary>
    public bool FillRows()
    {
        if (rowsFilled) return true;
        if (!filled || log is null) return false;
        // A failing row stops the loop with rowsFilled still false, so the next call draws every
        // row again from the first. That is harmless because FillRow sets values and adds to
        // nothing.
        for (var k = 0; k < HitErrorLog.KindCount; k++)
            if (!FillRow(log, k)) return false;
        rowsFilled = true;
        return true;
    }

    private bool FillRow(HitErrorLog log, int kind)
    {
        var errors = log.TimedErrors((HitKind)kind);
        var stats = TimingStats.Of(errors, new int[errors.Length]);
        var bins = new int[P.TimingBins];
        foreach (var e in errors)
        {
            // The cast drops the fraction, so a position 3.7 bin widths along falls in bin 3. The
            // clamp puts positions beyond either end into the outermost bins, so every timed error
            // is counted.
            var b = (int)(ResultTimingLayout.XOf(e) / ResultTimingLayout.BinWidth);
            bins[Math.Clamp(b, 0, P.TimingBins - 1)]++;
        }
        // Zero when the kind has no timed errors; the division by it below is never reached then,
        // because each empty bin is skipped first.
        var most = bins.Max();
        if (Need(P.TimingRow(kind)) is not { } row) return false;
        for (var b = 0; b < P.TimingBins; b++)
        {
            if (NeedBelow<UIImage>(row, kind, b) is not { } bar) return false;
            bar.enabled = bins[b] > 0;
            if (bins[b] == 0) continue;
            // Heights are relative to this row's fullest bin: 5 errors against a fullest bin of 20
            // give a quarter of PlotHeight. The floor of 3 keeps a nearly empty bin visible. Rows
            // therefore cannot be compared by bar height.
            var h = Math.Max(3f, ResultTimingLayout.PlotHeight * bins[b] / most);
            var p = bar.gameObject.localPosition;
            // Y plus height comes to 2 + PlotHeight for every bar, so the bars share one base line
            // however tall they are.
            bar.gameObject.localPosition = new Vector3(p.X, 2 + ResultTimingLayout.PlotHeight - h, 0);
            bar.size = new Vector2(bar.size.X, h);
            // Converts the bin's middle from plot units back to milliseconds: x = 0 gives
            // -TimingRangeMs, half of PlotWidth gives 0, and the full width gives +TimingRangeMs.
            // The bar is coloured by that centre, not by the errors inside it.
            var centre = (b + 0.5f) * ResultTimingLayout.BinWidth * 2 * P.TimingRangeMs / ResultTimingLayout.PlotWidth - P.TimingRangeMs;
            bar.color = TimingLooks.Of((int)MathF.Round(centre));
        }
        if (Need<UIImage>(P.TimingMean(kind)) is not { } mean
            || Need<UIImage>(P.TimingMedian(kind)) is not { } median
            || Need<UIImage>(P.TimingSpread(kind)) is not { } spread
            || Need<UIText>(P.TimingStats(kind)) is not { } text) return false;
        var any = stats.Count > 0;
        mean.enabled = median.enabled = spread.enabled = any;
        if (any)
        {
            Place(mean, ResultTimingLayout.XOf(stats.Mean) - 1);
            Place(median, ResultTimingLayout.XOf(stats.Median) - median.size.X / 2);
            // The band runs from one standard deviation below the mean to one above, at least 2
            // wide so that identical errors still show.
            var from = ResultTimingLayout.XOf(stats.Mean - stats.StdDev);
            Place(spread, from);
            spread.size = new Vector2(Math.Max(2f, ResultTimingLayout.XOf(stats.Mean + stats.StdDev) - from), spread.size.Y);
        }
        text.text = StatsText((HitKind)kind, stats, log.CountOf((HitKind)kind));
        return true;
    }

    /// <summary>
    /// Takes x relative to the plot's left edge and adds PlotX; the image keeps its own height on
    /// the row.
    /// </summary>
    private static void Place(UIImage image, float x)
    {
        var p = image.gameObject.localPosition;
        image.gameObject.localPosition = new Vector3(ResultTimingLayout.PlotX + x, p.Y, 0);
    }

    /// <summary>
    /// Rounds to whole milliseconds and always shows the direction: 12.4 gives "+12", -3.6 gives
    /// "-4" and 0.3 gives "0".
    /// </summary>
    public static string Signed(float ms) => MathF.Round(ms).ToString("+0;-0;0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Here hits counts all hits of the kind, while stats.Count covers the timed ones. With 40 hits
    /// and 38 timed, the line ends in "(2 untimed)".
    /// </summary>
    public static string StatsText(HitKind kind, TimingStats stats, int hits)
    {
        if (stats.Count == 0)
            return hits == 0 ? "none in this play"
                : kind == HitKind.LaterPoint ? hits + " held, judged by presence (not timed)" : Hits(hits) + ", none timed";
        var s = string.Create(CultureInfo.InvariantCulture,
            $"{Hits(stats.Count)}   median {Signed(stats.Median)} ms   mean {Signed(stats.Mean)} ms   spread {stats.StdDev:0} ms");
        return stats.Count < hits ? s + "   (" + (hits - stats.Count) + " untimed)" : s;
    }

    private static string Hits(int n) => n == 1 ? "1 hit" : n.ToString(CultureInfo.InvariantCulture) + " hits";

    /// <summary>
    /// The order matters: a suggestion wins, then auto play, too few hits and too wide a spread are
    /// ruled out in turn, so the last line is left for plays with enough steady hits but no
    /// suggestion.
    /// </summary>
    public static string SummaryText(HitErrorLog log, OffsetSuggestion? suggestion, bool canApply)
    {
        if (suggestion is { } s)
        {
            var way = s.MedianMs > 0 ? "late" : "early";
            var ask = canApply ? $"Move the audio offset by {Signed(s.DeltaMs)} ms?" : "The audio offset in the options can correct it.";
            return string.Create(CultureInfo.InvariantCulture, $"Your hits landed {Math.Abs(s.DeltaMs):0} ms {way} on the whole ({s.Hits} hits). {ask}");
        }
        if (log.AutoPlay) return "Auto play: shown for reference, no offset is suggested.";
        var all = log.Stats(touchOnly: true);
        if (all.Count < OffsetSuggestion.MinHits)
            return string.Create(CultureInfo.InvariantCulture, $"{all.Count} timed hits: {OffsetSuggestion.MinHits} are needed to suggest an audio offset.");
        if (all.StdDev > OffsetSuggestion.MaxStdDevMs)
            return string.Create(CultureInfo.InvariantCulture, $"Your hits spread {all.StdDev:0} ms: too wide to suggest an audio offset.");
        return string.Create(CultureInfo.InvariantCulture, $"Your timing is centred (median {Signed(all.Median)} ms): no offset to suggest.");
    }

    /// <summary>Shows the timing panel instead of the judgement rows, or back.</summary>
    public void Toggle()
    {
        if (!filled) return;
        // Rows are drawn before any panel is switched, so a failure leaves the judgement rows on
        // screen. Going back needs no drawing.
        if (!ShowingTiming && !FillRows()) return;
        ShowingTiming = !ShowingTiming;
        judgePanel!.SetActive(!ShowingTiming);
        timingPanel!.SetActive(ShowingTiming);
        if (Engine.Scenes.Find(P.TimingButton + "/" + Ui.ButtonCaption)?.GetComponent<UIText>() is { } caption)
            caption.text = ShowingTiming ? "RESULT" : "TIMING";
    }

    /// <summary>Moves the audio correction by the suggestion, once, at the player's press.</summary>
    public void Apply()
    {
        // Adjust moves the correction relative to its present value, so without the Applied test a
        // second press on a 12 ms suggestion would move it by 24.
        if (!filled || Applied || Suggestion is not { } s) return;
        // Looked up afresh at the press; if it is gone, Applied stays false and the suggestion can
        // still be applied later.
        if (AudioCorrection.Of(Engine) is not { } correction)
        {
            Engine.Log.Error("result: no audio correction to apply the suggestion to");
            return;
        }
        correction.Adjust(s.DeltaMs);
        Applied = true;
        Engine.Log.Info($"result: audio correction moved by {Signed(s.DeltaMs)} ms at the player's request, now {correction.Ms:0.#} ms");
        GameSystem.instance?.startSeKettei();
        // correction.Ms is read after Adjust, so the text shows the new total beside the step.
        summary!.text = string.Create(CultureInfo.InvariantCulture, $"Audio offset moved by {Signed(s.DeltaMs)} ms (now {correction.Ms:0.#} ms). Your next play uses it.");
        apply!.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!filled || Engine.IsInputCaught) return;
        if (Engine.Input.GetKeyDown(Key.T)) Toggle();
    }

    private SceneObject? Need(string path)
    {
        var o = Engine.Scenes.Find(path);
        if (o is null) Engine.Log.Error($"result: no object \"{path}\" in the scene; the timing is not shown");
        return o;
    }

    /// <summary>
    /// Searches below the row already found, while the log names the bin's full path so the missing
    /// object can be located.
    /// </summary>
    private T? NeedBelow<T>(SceneObject row, int kind, int bin) where T : class
    {
        var o = row.Find(P.TimingBinName(bin));
        if (o is null)
        {
            Engine.Log.Error($"result: no object \"{P.TimingBin(kind, bin)}\" in the scene; the timing is not shown");
            return null;
        }
        var c = o.GetComponent<T>();
        if (c is null) Engine.Log.Error($"result: \"{P.TimingBin(kind, bin)}\" has no {typeof(T).Name}; the timing is not shown");
        return c;
    }

    /// <summary>
    /// Logs one error per failure: a missing object is reported by the lookup it calls, a missing
    /// component here. Callers only need to test for null.
    /// </summary>
    private T? Need<T>(string path) where T : class
    {
        var o = Need(path);
        if (o is null) return null;
        var c = o.GetComponent<T>();
        if (c is null) Engine.Log.Error($"result: \"{path}\" has no {typeof(T).Name}; the timing is not shown");
        return c;
    }
}
