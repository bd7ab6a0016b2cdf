using Beatfield.Game.frontend;
using Beatfield.Platform;

namespace Beatfield.Game.scenes;

/// <summary>"MusicStart": the song, its difficulty and level for a few seconds before the play.</summary>
public static class MusicStartScene
{
    public static void Build(Scene scene, GameOptions options)
    {
        var bgCanvas = Ui.Canvas(scene, MusicStartPaths.Picture, -10);
        bgCanvas.AddComponent(new UIImage { size = new System.Numerics.Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight), pivot = System.Numerics.Vector2.Zero, color = new Color(0.55f, 0.55f, 0.6f, 1) });
        var mask = Ui.Canvas(scene, MusicStartPaths.Mask, -5);
        Ui.Image(mask, ScenePaths.Leaf(MusicStartPaths.MaskBlack), 0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight, Ui.Black, new Color(1, 1, 1, 0));

        var canvas = Ui.Canvas(scene, MusicStartPaths.Info, 0);
        var panel = Ui.Image(canvas, ScenePaths.Leaf(MusicStartPaths.Panel), 240, 200, 800, 320, Ui.Panel, new Color(0.08f, 0.1f, 0.18f, 0.9f)).gameObject;
        Ui.Text(panel, ScenePaths.Leaf(MusicStartPaths.TextTitle), 40, 40, 720, 70, 52, TextAlign.Center, Color.White);
        Ui.Text(panel, ScenePaths.Leaf(MusicStartPaths.TextDifficulty), 40, 140, 720, 50, 36, TextAlign.Center, Ui.Accent);
        Ui.Text(panel, ScenePaths.Leaf(MusicStartPaths.TextLevel), 40, 190, 720, 50, 32, TextAlign.Center, Ui.Dim);
        Ui.Text(panel, ScenePaths.Leaf(MusicStartPaths.TextMode), 40, 250, 720, 40, 28, TextAlign.Center, Ui.Warm);
        scene.CreateObject("MusicStart").AddComponent(new MusicStart { showSeconds = options.StartScreenSeconds });
    }
}
