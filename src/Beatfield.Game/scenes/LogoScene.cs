/*
 * Builds the logo screen: a black canvas with a ring, a name and a tagline, one animation clip
 * that fades and moves them, and the player that runs it. The Animator on the canvas holds the
 * clip, the SequencePlayer is given that Animator as its target, and the Logo controller is given
 * the player.
 */
using System.Numerics;
using Beatfield.Game.frontend;
using Beatfield.Platform;

namespace Beatfield.Game.scenes;

/// <summary>The logo: a ring that lights up, the game's name rising into place and a line under it, then
/// all of it fading out; a sequence of 120 frames at 30 a second.</summary>
public static class LogoScene
{
    /// <summary>
    /// 120 frames at 30 a second make the clip 4 seconds long.
    /// </summary>
    public const long Frames = 120;
    public const float FrameRate = 30f;

    public static void Build(Scene scene)
    {
        const float w = Screen.ReferenceWidth;
        const float h = Screen.ReferenceHeight;
        var plane = Ui.Canvas(scene, LogoPaths.Plane, 0);
        Ui.Image(plane, "Shade", 0, 0, w, h, Ui.Black);
        // The pictures start at alpha 0, matching their first keys, so nothing flashes up before
        // the clip is applied.
        Ui.Image(plane, ScenePaths.Leaf(LogoPaths.Mark), w / 2 - 110, h / 2 - 230, 220, 220, NoteTextures.Ring, Ui.Accent.WithAlpha(0f));
        Ui.Text(plane, ScenePaths.Leaf(LogoPaths.Name), 0, h / 2 + 10, w, 110, 96, TextAlign.Center, Color.White.WithAlpha(0f), "Beatfield");
        Ui.Text(plane, ScenePaths.Leaf(LogoPaths.Tagline), 0, h / 2 + 130, w, 40, 28, TextAlign.Center, Ui.Dim.WithAlpha(0f), "a rhythm game");

        // The clip's paths are relative to the canvas, because the Animator sits on it.
        var mark = ScenePaths.Below(LogoPaths.Plane, LogoPaths.Mark);
        var name = ScenePaths.Below(LogoPaths.Plane, LogoPaths.Name);
        var tagline = ScenePaths.Below(LogoPaths.Plane, LogoPaths.Tagline);
        // All three fades share the keys 0.8 and 0.95, so the pictures vanish together. The name
        // waits 30 px low while still invisible, then rises as it appears, ending at the place it
        // was built.
        var clip = new AnimationClip("LogoMovie", Frames / FrameRate)
            .Alpha(mark, (0f, 0f), (0.15f, 1f), (0.8f, 1f), (0.95f, 0f), (1f, 0f))
            .Alpha(name, (0f, 0f), (0.2f, 0f), (0.35f, 1f), (0.8f, 1f), (0.95f, 0f), (1f, 0f))
            .Position(name, (0f, new Vector3(0, h / 2 + 40, 0)), (0.2f, new Vector3(0, h / 2 + 40, 0)), (0.35f, new Vector3(0, h / 2 + 10, 0)), (1f, new Vector3(0, h / 2 + 10, 0)))
            .Alpha(tagline, (0f, 0f), (0.4f, 0f), (0.5f, 1f), (0.8f, 1f), (0.95f, 0f), (1f, 0f));
        var anim = plane.AddComponent<Animator>();
        anim.AddState(clip.name, clip, 1f, "Speed");
        // Speed 0 keeps the Animator from advancing by itself, leaving the position in the clip to
        // the SequencePlayer.
        anim.SetFloat("Speed", 0f);
        var player = plane.AddComponent(new SequencePlayer { target = anim, stateName = clip.name, frameCount = Frames, frameRate = FrameRate });

        scene.CreateObject(LogoPaths.Controller).AddComponent(new Logo { videoPlayer = player });
    }
}
