/*
 * Builds the timing calibration screen as a tree of canvas objects for a Calibration component to
 * drive. Build makes that controller before the buttons, because their callbacks call into it, and
 * hands the buttons back through its fields. The other objects take their names from
 * CalibrationPaths, so finding them by path depends on those constants. RegisterTextures supplies
 * the disc and ring pictures that Build refers to by key, both drawn by Round.
 */
using System.Numerics;
using Beatfield.Game.frontend;
using Beatfield.Platform;
using P = Beatfield.Game.scenes.CalibrationPaths;

namespace Beatfield.Game.scenes;

/// <summary>"Calibration": tap along to a steady click (or, for the picture, a flash); the screen proposes
/// the audio correction or the visual offset from the taps, and keeps it once the player accepts.</summary>
public static class CalibrationScene
{
    public const string Disc = "gen:calib_disc";
    public const string Ring = "gen:calib_ring";

    /// <summary>
    /// The beat is the middle of the plot, so half of PlotW covers PlotRangeMs: 400 px for 150 ms,
    /// about 2.67 px per ms. An offset of 30 ms late therefore lies 80 px right of the middle.
    /// </summary>
    public const float PlotX = 240, PlotY = 526, PlotW = 800, PlotH = 76;
    /// <summary>The plot's scale: ms from the beat at its left and right ends.</summary>
    public const float PlotRangeMs = 150f;
    public const float PulseCentreX = 640, PulseCentreY = 296;
    /// <summary>
    /// Disc widths in reference pixels. At 196 the radius is 98, just inside the ring, whose inner
    /// edge is at 0.44 * 232 = 102 px.
    /// </summary>
    public const float PulseRest = 120, PulsePeak = 196;

    public static void Build(Scene scene)
    {
        const float w = Screen.ReferenceWidth;
        var canvas = Ui.Canvas(scene, P.Canvas, 0);
        Ui.Image(canvas, "Background", 0, 0, w, Screen.ReferenceHeight, Ui.White, new Color(0.05f, 0.07f, 0.13f, 1));
        Ui.Image(canvas, ScenePaths.Leaf(P.Flash), 0, 0, w, Screen.ReferenceHeight, Ui.White, new Color(1, 1, 1, 0));
        Ui.Text(canvas, ScenePaths.Leaf(P.Heading), 80, 36, 640, 64, 52, TextAlign.Left, Ui.Accent, "Timing calibration");
        Ui.Text(canvas, ScenePaths.Leaf(P.Instructions), 82, 104, 700, 32, 24, TextAlign.Left, Ui.Dim);

        var controller = scene.CreateObject(P.Controller);
        controller.AddComponent<AudioChannel>();
        var c = controller.AddComponent<Calibration>();

        c.soundButton = Ui.Button(canvas, ScenePaths.Leaf(P.ButtonSound), 850, 44, 180, 60, "Sound", () => c.ChooseMode(CalibrationMode.Audio));
        c.pictureButton = Ui.Button(canvas, ScenePaths.Leaf(P.ButtonPicture), 1046, 44, 180, 60, "Picture", () => c.ChooseMode(CalibrationMode.Visual));

        var ring = Ui.Image(canvas, ScenePaths.Leaf(P.PulseRing), PulseCentreX, PulseCentreY, 232, 232, Ring, new Color(0.31f, 0.82f, 1f, 0.45f));
        // A central pivot makes the given position the centre, so ring and disc stay concentric
        // whatever size the disc takes.
        ring.pivot = new Vector2(0.5f, 0.5f);
        var pulse = Ui.Image(canvas, ScenePaths.Leaf(P.Pulse), PulseCentreX, PulseCentreY, PulseRest, PulseRest, Disc, Ui.Accent);
        pulse.pivot = new Vector2(0.5f, 0.5f);

        Ui.Text(canvas, ScenePaths.Leaf(P.Status), 140, 432, w - 280, 46, 36, TextAlign.Center, Color.White);
        Ui.Text(canvas, ScenePaths.Leaf(P.Detail), 140, 480, w - 280, 32, 22, TextAlign.Center, Ui.Dim);

        var plot = Ui.Image(canvas, ScenePaths.Leaf(P.Plot), PlotX, PlotY, PlotW, PlotH, Ui.Panel, new Color(0.1f, 0.13f, 0.22f, 0.95f)).gameObject;
        // Half of the 2 px width is taken off so that the line straddles the middle, from 399 to
        // 401.
        Ui.Image(plot, ScenePaths.Leaf(P.PlotZero), PlotW / 2 - 1, 6, 2, PlotH - 12, Ui.White, new Color(1, 1, 1, 0.5f));
        for (var k = 1; k <= 2; k++)
        {
            // light marks every 50 ms either side
            var dx = PlotW / 2 * (k * 50f / PlotRangeMs);
            // dx is 400 * 50 / 150 = 133 px for k = 1 and 267 px for k = 2. A third pair would
            // fall on the plot's own ends.
            Ui.Image(plot, "Mark_Early" + k, PlotW / 2 - dx, 22, 1, PlotH - 44, Ui.White, new Color(1, 1, 1, 0.18f));
            Ui.Image(plot, "Mark_Late" + k, PlotW / 2 + dx, 22, 1, PlotH - 44, Ui.White, new Color(1, 1, 1, 0.18f));
        }
        var ticks = plot.CreateChild(ScenePaths.Leaf(P.PlotTicks));
        // The ticks are made up front, as many as Calibration.MaxTaps, and start with alpha 0 so
        // that an empty plot shows none.
        for (var i = 0; i < Calibration.MaxTaps; i++)
            ticks.CreateChild("Tick_" + i).AddComponent(new UIImage { size = new Vector2(3, 40), pivot = new Vector2(0.5f, 0.5f), texture = Ui.White, color = new Color(1, 1, 1, 0) });
        var median = Ui.Image(plot, ScenePaths.Leaf(P.PlotMedian), PlotW / 2, PlotH / 2, 5, PlotH - 4, Ui.White, Ui.Warm);
        median.pivot = new Vector2(0.5f, 0.5f);
        // The three captions share one rectangle and are kept apart by alignment alone. Their
        // numbers are plain text, so a change to PlotRangeMs must be repeated here.
        Ui.Text(canvas, ScenePaths.Leaf(P.PlotScale), PlotX, PlotY + PlotH + 4, PlotW, 24, 18, TextAlign.Left, Ui.Dim, "early -150 ms");
        Ui.Text(canvas, "Text_PlotScaleBeat", PlotX, PlotY + PlotH + 4, PlotW, 24, 18, TextAlign.Center, Ui.Dim, "on the beat");
        Ui.Text(canvas, "Text_PlotScaleLate", PlotX, PlotY + PlotH + 4, PlotW, 24, 18, TextAlign.Right, Ui.Dim, "late +150 ms");

        Ui.Text(canvas, ScenePaths.Leaf(P.Current), 80, 636, 560, 30, 22, TextAlign.Left, Ui.Dim);
        Ui.Text(canvas, ScenePaths.Leaf(P.Keys), 80, 668, 560, 26, 18, TextAlign.Left, Ui.Dim, "Tap: click, touch or any letter or Space key   Esc: back");
        c.acceptButton = Ui.Button(canvas, ScenePaths.Leaf(P.ButtonAccept), 676, 636, 176, 60, "Accept", c.Accept);
        // the one step that changes a setting stands out
        c.acceptButton.gameObject.GetComponent<UIImage>()!.color = new Color(0.16f, 0.5f, 0.78f, 1f);
        c.retryButton = Ui.Button(canvas, ScenePaths.Leaf(P.ButtonRetry), 864, 636, 176, 60, "Retry", c.Retry);
        c.backButton = Ui.Button(canvas, ScenePaths.Leaf(P.ButtonBack), 1052, 636, 176, 60, "Back", c.Back);
    }

    public static void RegisterTextures(TextureLibrary lib)
    {
        lib.Register(new GeneratedTexture(Disc, 128, 128, () => Round(128, 0f, 0.5f)));
        lib.Register(new GeneratedTexture(Ring, 128, 128, () => Round(128, 0.44f, 0.5f)));
    }

    // a disc (inner 0) or a ring between two radii, as fractions of the size, with soft edges
    private static byte[] Round(int size, float inner, float outer)
    {
        // Four bytes a pixel, white with the shape in alpha, so the image's colour can tint it.
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var dx = (x + 0.5f) / size - 0.5f;
            var dy = (y + 0.5f) / size - 0.5f;
            var r = MathF.Sqrt(dx * dx + dy * dy) * size;
            // Each edge fades over one pixel. For size 128 the disc is full up to radius 63 and
            // gone at 64; the ring starts at 56.3 and is full from 57.3. An inner radius of 0
            // skips the inner fade, which would otherwise dim the middle: the four central pixels
            // have r = 0.71.
            var a = Math.Clamp(outer * size - r, 0f, 1f) * (inner <= 0 ? 1f : Math.Clamp(r - inner * size, 0f, 1f));
            var i = (y * size + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)(a * 255);
        }
        return px;
    }
}
