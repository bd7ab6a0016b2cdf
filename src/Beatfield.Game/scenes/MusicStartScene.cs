/*
 * Assembles the start screen in one call to Build: a picture canvas, a black mask and an
 * information canvas whose panel slides in. Objects take their names from MusicStartPaths, so the
 * tree made here has to match the nesting of those paths. The MusicStart component receives the
 * display time from the options, and the practice button calls back into it. BuildLevelMarks adds
 * a row of marks that an animator state lights according to its time.
 */
using System.Numerics;
using Beatfield.Game.frontend;
using Beatfield.Platform;
using S = Beatfield.Game.scenes.MusicStartPaths;

namespace Beatfield.Game.scenes;

/// <summary>"MusicStart": the song, its difficulty and level for a few seconds before the play.</summary>
public static class MusicStartScene
{
    /// <summary>
    /// Shared by the panel's resting place, the slide's keys and the practice text, which therefore
    /// move together; the skip text and the button have positions of their own.
    /// </summary>
    private const float PanelX = 240, PanelY = 200;

    public static void Build(Scene scene, GameOptions options)
    {
        var bgCanvas = Ui.Canvas(scene, S.Picture, -10);
        bgCanvas.AddComponent(new UIImage { size = new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight), pivot = Vector2.Zero, color = new Color(0.55f, 0.55f, 0.6f, 1) });
        var mask = Ui.Canvas(scene, S.Mask, -5);
        // The tint has alpha 0, so the black sheet starts out invisible.
        Ui.Image(mask, ScenePaths.Leaf(S.MaskBlack), 0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight, Ui.Black, new Color(1, 1, 1, 0));

        var canvas = Ui.Canvas(scene, S.Info, 0);
        var panel = canvas.CreateChild(ScenePaths.Leaf(S.Panel));
        panel.localPosition = new Vector3(PanelX, PanelY, 0);
        panel.AddComponent(new UIRect { size = new Vector2(800, 320), pivot = Vector2.Zero });
        // a plain sheet (the rounded button picture stretches badly this large); Mistic swaps in its frame
        Ui.Image(panel, ScenePaths.Leaf(S.Frame), 0, 0, 800, 320, Ui.White, new Color(0.08f, 0.1f, 0.18f, 0.9f));
        Ui.Text(panel, ScenePaths.Leaf(S.TextTitle), 40, 34, 720, 70, 52, TextAlign.Center, Color.White);
        Ui.Text(panel, ScenePaths.Leaf(S.TextSong), 40, 104, 720, 36, 26, TextAlign.Center, Ui.Dim);
        Ui.Text(panel, ScenePaths.Leaf(S.TextDifficulty), 40, 156, 720, 50, 36, TextAlign.Center, Ui.Accent);
        Ui.Text(panel, ScenePaths.Leaf(S.TextLevel), 40, 204, 720, 40, 28, TextAlign.Center, Ui.Dim);
        Ui.Text(panel, ScenePaths.Leaf(S.TextMode), 520, 20, 220, 32, 24, TextAlign.Right, Ui.Warm);
        BuildLevelMarks(panel);
        Ui.Text(canvas, ScenePaths.Leaf(S.TextSkip), 0, 660, Screen.ReferenceWidth, 32, 20, TextAlign.Center, Ui.Dim);
        // Starts empty, 16 units under the panel, whose lower edge is at PanelY + 320.
        Ui.Text(canvas, ScenePaths.Leaf(S.TextPractice), PanelX, PanelY + 336, 800, 64, 22, TextAlign.Center, PracticeHud.Notice, "");

        // the panel slides in from the right
        var clip = new AnimationClip("MusicStart", 0.5f)
            .Position(ScenePaths.Below(S.Info, S.Panel), (0f, new Vector3(PanelX + 80, PanelY, 0)), (1f, new Vector3(PanelX, PanelY, 0)));
        var anim = canvas.AddComponent<Animator>();
        anim.AddState("MusicStart", clip, 1f, "Speed");
        anim.SetFloat("Speed", 1f);
        // Created before the button, which needs this instance for its callback.
        var start = scene.CreateObject("MusicStart").AddComponent(new MusicStart { showSeconds = options.StartScreenSeconds });
        var practice = Ui.Button(canvas, ScenePaths.Leaf(S.ButtonPractice), 1040, 600, 200, 50, "Practice (P)", start.TogglePractice);
        practice.focusable = false;
        if (practice.gameObject.Find(Ui.ButtonCaption)?.GetComponent<UIText>() is { } caption) caption.fontSize = 22;
    }

    // twelve marks in a row; the state "Difficulty" at normalised time n / 12 lights the first n
    private static void BuildLevelMarks(SceneObject panel)
    {
        var marks = panel.CreateChild(ScenePaths.Leaf(S.LevelMarks));
        // Twelve steps of 34 make the width of 408, and (800 - 408) / 2 = 196 centres the row in
        // the panel.
        marks.localPosition = new Vector3(196, 256, 0);
        marks.AddComponent(new UIRect { size = new Vector2(408, 24), pivot = Vector2.Zero });
        for (var n = 1; n <= 12; n++)
            Ui.Image(marks, ScenePaths.Leaf(S.LevelMark(n)), (n - 1) * 34, 4, 26, 16, Ui.Panel, Unlit);
        var clip = new AnimationClip("Difficulty", 1f).Custom("", (o, t) =>
        {
            // Rounding absorbs float error: 5 / 12 times 12 may land just under 5, and a plain
            // cast would then light only four marks.
            var lit = (int)MathF.Round(t * 12f);
            // A child's index stands for its level, so the marks must stay the only children, in
            // ascending order.
            var children = o.Children;
            for (var i = 0; i < children.Count; i++)
                if (children[i].GetComponent<UIImage>() is { } img) img.color = i < lit ? Lit : Unlit;
        });
        marks.AddComponent<Animator>().AddState("Difficulty", clip);
    }

    private static readonly Color Lit = Color.FromHex(0xFF6BD6);
    private static readonly Color Unlit = new(1f, 1f, 1f, 0.18f);
}
