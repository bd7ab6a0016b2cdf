using Beatfield.Game.frontend;
using Beatfield.Platform;

namespace Beatfield.Game.scenes;

/// <summary>"ThankYouForPlaying": one line on a dark screen.</summary>
public static class ThankYouScene
{
    /// <summary>Where the line stands, as fractions of the screen.</summary>
    public const float StartX = 0.25f;
    public const float StartY = 0.42f;

    public static void Build(Scene scene)
    {
        const float w = Screen.ReferenceWidth;
        const float h = Screen.ReferenceHeight;
        var canvas = Ui.Canvas(scene, ThankYouPaths.Canvas, 0);
        Ui.Text(canvas, ScenePaths.Leaf(ThankYouPaths.Label), w * StartX, h * StartY, w * (1 - 2 * StartX), 90, 60, TextAlign.Center, Color.White, ThankYouForPlaying.Label);
        scene.CreateObject("ThankYouForPlaying").AddComponent<ThankYouForPlaying>();
    }
}
