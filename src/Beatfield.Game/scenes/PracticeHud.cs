using System.Numerics;
using Beatfield.Game.engine;
using Beatfield.Platform;
using P = Beatfield.Game.scenes.PracticePaths;

namespace Beatfield.Game.scenes;

/// <summary>The practice controls along the bottom of a practice play: a bar of the whole song with
/// the section A–B and the position (a click starts from that moment), buttons for A, B, the loop,
/// the rate and the jump back, and the notice that nothing is recorded.</summary>
public static class PracticeHud
{
    public static readonly Color Notice = Color.FromHex(0xFFB347);
    private static readonly Color SectionColour = new(0.31f, 0.82f, 1f, 0.45f);

    public static Practice Build(Scene scene, SceneObject play, PracticePlan plan)
    {
        // over the pause menu, which hides all but the notice (the practice hides the rest while paused)
        var canvas = Ui.Canvas(scene, P.Canvas, 60);
        Ui.Text(canvas, ScenePaths.Leaf(P.Label), 140, P.LabelY, 1000, 34, 26, TextAlign.Center, Notice, Practice.NotRecorded);
        Ui.Text(canvas, ScenePaths.Leaf(P.Status), 290, 52, 700, 28, 20, TextAlign.Center, Ui.Dim);

        var bar = Ui.Image(canvas, ScenePaths.Leaf(P.Bar), P.BarX, P.BarY, P.BarWidth, P.BarHeight, Ui.White, new Color(1, 1, 1, 0.22f));
        var seek = bar.gameObject.AddComponent(new UIButton { size = new Vector2(P.BarWidth, P.BarHeight + 16), pivot = new Vector2(0, 0.3f), focusable = false, showFocusRing = false });
        Ui.Image(bar.gameObject, ScenePaths.Leaf(P.Section), 0, 0, 0, P.BarHeight, Ui.White, SectionColour);
        Ui.Image(bar.gameObject, ScenePaths.Leaf(P.MarkA), 0, -6, 3, P.BarHeight + 12, Ui.White, Ui.Accent);
        Ui.Image(bar.gameObject, ScenePaths.Leaf(P.MarkB), 0, -6, 3, P.BarHeight + 12, Ui.White, Ui.Accent);
        Ui.Image(bar.gameObject, ScenePaths.Leaf(P.Position), 0, -8, 4, P.BarHeight + 16, Ui.White, Color.White);
        Ui.Text(canvas, ScenePaths.Leaf(P.Time), P.BarX + P.BarWidth + 12, P.BarY - 10, 180, 30, 18, TextAlign.Left, Ui.Dim);

        var practice = play.AddComponent(new Practice { Plan = plan });
        seek.onPointerDown += practice.SeekToPointer;
        const float y = 680, h = 34;
        Small(canvas, P.SetA, 200, y, 100, h, "Set A", practice.SetA);
        Small(canvas, P.SetB, 310, y, 100, h, "Set B", practice.SetB);
        Small(canvas, P.Loop, 420, y, 150, h, "Loop", practice.ToggleLoop);
        Small(canvas, P.Slower, 600, y, 50, h, "-", practice.Slower);
        Ui.Text(canvas, ScenePaths.Leaf(P.Rate), 650, y, 100, h, 22, TextAlign.Center, Color.White);
        Small(canvas, P.Faster, 750, y, 50, h, "+", practice.Faster);
        Small(canvas, P.Back, 830, y, 250, h, "Back to start", practice.JumpBack);
        return practice;
    }

    private static void Small(SceneObject canvas, string path, float x, float y, float w, float h, string caption, Action onClick)
    {
        var b = Ui.Button(canvas, ScenePaths.Leaf(path), x, y, w, h, caption, onClick);
        b.focusable = false; // Enter and Tab stay with the play
        if (b.gameObject.Find(Ui.ButtonCaption)?.GetComponent<UIText>() is { } t) t.fontSize = 20;
    }
}
