/*
 * Lays out the song list's texts and buttons and connects them to one controller, which is created
 * before the buttons because their handlers are its methods. The options panel is built last but
 * one, as the button that opens it needs it.
 */
using Beatfield.Game.frontend;
using Beatfield.Platform;

namespace Beatfield.Game.scenes;

/// <summary>"MusicSelect3": the song list.</summary>
public static class SongListScene
{
    public static void Build(Scene scene)
    {
        var canvas = Ui.Canvas(scene, SongListPaths.Canvas, 0);
        Ui.Text(canvas, "Heading", 80, 40, 1120, 60, 44, TextAlign.Left, Ui.Accent, "Beatfield - choose a song");
        Ui.Text(canvas, ScenePaths.Leaf(SongListPaths.Detail), 80, 520, 1120, 80, 26, TextAlign.Left, Ui.Dim);
        Ui.Text(canvas, ScenePaths.Leaf(SongListPaths.Message), 80, 610, 1120, 40, 24, TextAlign.Left, Ui.Warm);
        Ui.Text(canvas, "Help", 80, 660, 1120, 40, 20, TextAlign.Left, Ui.Dim,
            "Click or Up/Down: song   Left/Right: difficulty   G: gauge   A: auto play   Enter: start");
        var controller = scene.CreateObject("SongList").AddComponent<SongListStandIn>();
        Ui.Button(canvas, "Button_Difficulty", 920, 130, 280, 56, "Difficulty", controller.CycleDifficulty);
        Ui.Button(canvas, "Button_Gauge", 920, 200, 280, 56, "Gauge mode", controller.ToggleGauge);
        Ui.Button(canvas, "Button_AutoPlay", 920, 270, 280, 56, "Auto play", controller.ToggleAutoPlay);
        Ui.Button(canvas, "Button_Play", 920, 400, 280, 80, "PLAY", controller.StartSelected);
        var options = OptionsPanelScene.BuildForSongList(scene);
        // The click handler captures the panel built just above and makes two calls on it in turn,
        // so this button bypasses the song list's controller.
        Ui.Button(canvas, ScenePaths.Leaf(SongListPaths.MenuButton), 920, 40, 280, 56, "Options", () =>
        {
            options.startSe();
            options.pushMenuButton();
        });
    }
}
