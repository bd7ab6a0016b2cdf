using Beatfield.Game.frontend;
using Beatfield.Platform;

namespace Beatfield.Game.scenes;

/// <summary>"MusicSelect3": the song list.</summary>
public static class SongListScene
{
    public static void Build(Scene scene)
    {
        var canvas = Ui.Canvas(scene, "Canvas", 0);
        Ui.Text(canvas, "Heading", 80, 40, 1120, 60, 44, TextAlign.Left, Ui.Accent, "Beatfield - choose a song");
        Ui.Text(canvas, "List", 80, 130, 700, 380, 32, TextAlign.Left, Color.White);
        Ui.Text(canvas, "Detail", 80, 520, 1120, 80, 26, TextAlign.Left, Ui.Dim);
        Ui.Text(canvas, "Message", 80, 610, 1120, 40, 24, TextAlign.Left, Ui.Warm);
        Ui.Text(canvas, "Help", 80, 660, 1120, 40, 20, TextAlign.Left, Ui.Dim,
            "Up/Down: song   Left/Right: difficulty   G: gauge   A: auto play   Enter: start");
        var controller = scene.CreateObject("SongList").AddComponent<SongListStandIn>();
        Ui.Button(canvas, "Button_Play", 1000, 420, 200, 70, "PLAY", controller.StartSelected);
    }
}
