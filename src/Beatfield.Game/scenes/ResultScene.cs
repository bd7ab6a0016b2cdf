using Beatfield.Game.frontend;
using Beatfield.Platform;

namespace Beatfield.Game.scenes;

/// <summary>"Result": the finished play's counters.</summary>
public static class ResultScene
{
    public static void Build(Scene scene)
    {
        var canvas = Ui.Canvas(scene, ResultPaths.Canvas, 0);
        Ui.Text(canvas, "Heading", 80, 40, 1120, 60, 44, TextAlign.Left, Ui.Accent, "RESULT");
        Ui.Text(canvas, ScenePaths.Leaf(ResultPaths.Title), 80, 110, 1120, 50, 34, TextAlign.Left, Color.White);
        Ui.Text(canvas, ScenePaths.Leaf(ResultPaths.Body), 80, 180, 1120, 380, 34, TextAlign.Left, Color.White);
        var controller = scene.CreateObject(ResultPaths.Controller).AddComponent<ResultStandIn>();
        Ui.Button(canvas, ScenePaths.Leaf(ResultPaths.Ok), 1000, 600, 200, 70, "OK", controller.Ok);
    }
}
