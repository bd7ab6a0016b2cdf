using Beatfield.Game.engine;
using Beatfield.Game.records;
using Beatfield.Platform;
using P = Beatfield.Game.scenes.ResultPaths;

namespace Beatfield.Game.scenes;

/// <summary>The result screen's timing panel, in the place of the judgement rows: one histogram of hit
/// errors per note kind over the judgement windows, with the spread as a band, the mean as a line and the
/// median as a mark; under them the suggestion of an audio correction with its button. Also the timing
/// button beside OK and the mark of a result made with the two-at-once assist.</summary>
public static class ResultTimingLayout
{
    public const float PlotX = 124, PlotWidth = 440, PlotHeight = 56, RowTop = 46, RowHeight = 84;

    // a little denser than the judgement panel: the song's picture must not show through the plots
    private static readonly Color PanelTint = new(0.06f, 0.08f, 0.15f, 0.92f);

    private static readonly string[] KindNames = { "TAP", "FLICK", "HOLD", "POINTS" };
    private static readonly string[] KindHints = { "", "", "long-note heads", "long-note points" };

    public static string KindName(int kind) => KindNames[kind];

    public static string KindHint(int kind) => KindHints[kind];

    /// <summary>The x of an error in a plot, from the plot's left edge.</summary>
    public static float XOf(float errorMs) => (Math.Clamp(errorMs, -P.TimingRangeMs, P.TimingRangeMs) + P.TimingRangeMs) * PlotWidth / (2 * P.TimingRangeMs);

    public static float BinWidth => PlotWidth / P.TimingBins;

    public static void Build(Scene scene, SceneObject detail)
    {
        var controller = scene.CreateObject(P.TimingController).AddComponent<ResultTiming>();

        var panel = Ui.Image(detail, Leaf(P.Timing), 40, 160, 580, 436, Ui.White, PanelTint).gameObject;
        Ui.Text(panel, "Caption", 20, 8, 100, 32, 26, TextAlign.Left, Color.White, "TIMING");
        Ui.Text(panel, "Early", PlotX, 18, 160, 20, 15, TextAlign.Left, Ui.Accent, "EARLY  -" + P.TimingRangeMs);
        Ui.Text(panel, "Zero", PlotX + PlotWidth / 2 - 20, 18, 40, 20, 15, TextAlign.Center, Ui.Dim, "0");
        Ui.Text(panel, "Late", PlotX + PlotWidth - 160, 18, 160, 20, 15, TextAlign.Right, Ui.Warm, "+" + P.TimingRangeMs + "  LATE");
        for (var k = 0; k < HitErrorLog.KindCount; k++) Row(panel, k);
        Ui.Text(panel, Leaf(P.TimingSummary), 20, 386, 400, 46, 17, TextAlign.Left, Color.White).wrap = true;
        var apply = Ui.Button(panel, Leaf(P.TimingApply), 430, 386, 130, 44, "APPLY", controller.Apply);
        apply.gameObject.SetActive(false);
        panel.SetActive(false);

        Ui.Button(detail, Leaf(P.TimingButton), 840, 616, 180, 72, "TIMING", controller.Toggle);
        var assist = Ui.Text(detail, Leaf(P.Assist), 880, 412, 336, 28, 18, TextAlign.Right, Ui.Warm, "TWO-AT-ONCE ASSIST");
        assist.enabled = false;
    }

    private static void Row(SceneObject panel, int kind)
    {
        var y = RowTop + kind * RowHeight;
        var row = panel.CreateChild(Leaf(P.TimingRow(kind)));
        row.localPosition = new System.Numerics.Vector3(0, y, 0);
        Ui.Text(row, "Name", 20, 8, 100, 26, 22, TextAlign.Left, Color.White, KindNames[kind]);
        Ui.Text(row, "Hint", 20, 34, 100, 20, 13, TextAlign.Left, Ui.Dim, KindHints[kind]);

        // the windows as steps of brightness (the bars carry the judgement colours)
        Ui.Image(row, "Plot", PlotX, 2, PlotWidth, PlotHeight, Ui.White, new Color(0.08f, 0.1f, 0.17f, 1f));
        Band(row, TimingLooks.GoodMs, 0.04f);
        Band(row, TimingLooks.GreatMs, 0.05f);
        Band(row, TimingLooks.PerfectMs, 0.07f);
        var spread = Ui.Image(row, Leaf(P.TimingSpread(kind)), PlotX + PlotWidth / 2, 2, 0, PlotHeight, Ui.White, Ui.Accent.WithAlpha(0.16f));
        spread.enabled = false;
        for (var b = 0; b < P.TimingBins; b++)
        {
            var bar = Ui.Image(row, P.TimingBinName(b), PlotX + b * BinWidth + 1, 2 + PlotHeight, BinWidth - 2, 0, Ui.White, Color.White);
            bar.enabled = false;
        }
        Ui.Image(row, "Zero", PlotX + PlotWidth / 2 - 1, 0, 2, PlotHeight + 4, Ui.White, new Color(1, 1, 1, 0.55f));
        var mean = Ui.Image(row, Leaf(P.TimingMean(kind)), PlotX + PlotWidth / 2 - 1, 2, 2, PlotHeight, Ui.White, Ui.Accent);
        mean.enabled = false;
        var median = Ui.Image(row, Leaf(P.TimingMedian(kind)), PlotX + PlotWidth / 2 - 7, PlotHeight + 2, 14, 11, NoteTextures.Arrow, Ui.Warm);
        median.enabled = false;
        Ui.Text(row, Leaf(P.TimingStats(kind)), PlotX, PlotHeight + 12, PlotWidth, 18, 14, TextAlign.Left, Ui.Dim);
    }

    private static void Band(SceneObject row, int ms, float alpha)
    {
        var x = XOf(-ms);
        Ui.Image(row, "Band_" + ms, PlotX + x, 2, XOf(ms) - x, PlotHeight, Ui.White, new Color(1, 1, 1, alpha));
    }

    private static string Leaf(string path) => ScenePaths.Leaf(path);
}
