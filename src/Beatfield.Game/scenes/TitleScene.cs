/*
 * Builds the title screen in two layers: a glow, a ring and a start area placed in world units,
 * and a canvas of texts placed in reference pixels. The Title component is added last, when the
 * objects named in TitlePaths exist.
 */
using System.Numerics;
using Beatfield.Game.frontend;
using Beatfield.Platform;

namespace Beatfield.Game.scenes;

/// <summary>"Title": the game's name over a quiet field of light, a blinking prompt and the version; the
/// whole screen is the start area.</summary>
public static class TitleScene
{
    public static void Build(Scene scene)
    {
        const float w = Screen.ReferenceWidth;
        const float h = Screen.ReferenceHeight;
        var cam = scene.Camera;

        var glow = scene.CreateObject("Glow");
        // One unit further along z than the ring, with the same centre. The glow's size follows
        // the camera's height, while the ring's is fixed.
        glow.localPosition = new Vector3(0, 0.8f, 19f);
        glow.AddComponent(new SpriteRenderer { texture = NoteTextures.Glow, size = new Vector2(cam.WorldHeight * 1.4f, cam.WorldHeight * 1.4f), color = Ui.Accent.WithAlpha(0.35f), additive = true });
        var ring = scene.CreateObject("Ring");
        ring.localPosition = new Vector3(0, 0.8f, 18f);
        ring.AddComponent(new SpriteRenderer { texture = NoteTextures.Ring, size = new Vector2(6.5f, 6.5f), color = Ui.Accent.WithAlpha(0.5f) });

        var start = scene.CreateObject(TitlePaths.TapToStart);
        start.AddComponent(new BoxCollider2D { size = new Vector2(cam.WorldWidth, cam.WorldHeight) });

        var canvas = Ui.Canvas(scene, TitlePaths.Canvas, 0);
        Ui.Text(canvas, ScenePaths.Leaf(TitlePaths.GameName), 0, h / 2 - 110, w, 130, 120, TextAlign.Center, Color.White, "Beatfield");
        var prompt = Ui.Text(canvas, ScenePaths.Leaf(TitlePaths.Prompt), 0, h - 200, w, 50, 36, TextAlign.Center, Ui.Warm, "Tap or press Enter to start");
        // The last key repeats the first value, so the loop restarts without a jump in brightness.
        prompt.gameObject.AddComponent<Animator>().AddState("Blink", new AnimationClip("Blink", 1.6f, loop: true)
            .Alpha("", (0f, 1f), (0.5f, 0.25f), (1f, 1f)));
        // the version hangs from the bottom-right corner of the safe area, clear of rounded corners
        var version = Ui.Text(canvas, ScenePaths.Leaf(TitlePaths.AppVersion), -20, -20, 320, 30, 22, TextAlign.Right, Ui.Dim);
        // Anchor and pivot both sit at the far corner, so the position of -20, -20 is the gap
        // between the text's bottom-right corner and its parent's.
        version.anchorMin = version.anchorMax = Vector2.One;
        version.pivot = Vector2.One;
        version.gameObject.AddComponent<SetCanvasBounds>();

        scene.CreateObject("Title").AddComponent<Title>();
    }
}
