/*
 * Build sets up the scenery of a play in one call and leaves behind animator states named by the
 * constants of Background. The world layers step towards the camera, from the picture at depth
 * 19.6 to the danger glow at 19.3, while Overlays works in reference pixels on a canvas of its
 * own. The glow and both end overlays are made with alpha 0, so they stay unseen until a clip
 * raises it.
 */
using System.Numerics;
using Beatfield.Game.engine;
using Beatfield.Platform;

namespace Beatfield.Game.scenes;

/// <summary>Behind the play field: the song's picture under the brightness mask, slow ribbons of light,
/// the reverse gauge's danger glow at the edges (behind the notes, so it never hides one), and the
/// game-over and full-combo overlays in front.</summary>
public static class PlayBackground
{
    /// <summary>Seconds from the reverse gauge running out to leaving the play: the "GameOver" clip's length.</summary>
    public const float GameOverSeconds = 2.6f;

    public static readonly Color DangerColor = Color.FromHex(0xFF2D55);

    public static void Build(Scene scene)
    {
        var cam = scene.Camera;
        var screen = new Vector2(cam.WorldWidth, cam.WorldHeight);

        scene.CreateObject(Background.ObjectName).AddComponent<Background>();

        // Made without a texture and in plain white, a tint that leaves the colours of a picture
        // unchanged once one is set.
        World(scene, Background.PictureName, 19.6f, screen, null, Color.White);
        World(scene, Background.MaskName, 19.5f, screen, Ui.Black, Color.White.WithAlpha(0.5f));

        var ribbons = scene.CreateObject("BGRibbons");
        // Each tile is exactly as wide as the view, and two lie end to end, at x = 0 and x = one
        // tile. The spriteCount below repeats the count of the inner loop, so the two must change
        // together.
        var tile = new Vector2(screen.X, screen.X / 4f);
        foreach (var (y, speed, alpha) in new[] { (-3.2f, 0.006f, 0.10f), (2.4f, 0.0035f, 0.07f) })
            for (var i = 0; i < 2; i++)
            {
                var o = ribbons.CreateChild("BGmove");
                o.localPosition = new Vector3(i * tile.X, y, 19.4f);
                o.AddComponent(new SpriteRenderer { texture = NoteTextures.Ribbon, size = tile, color = PlayField.LightColor.WithAlpha(alpha), additive = true });
                o.AddComponent(new BGmove { speed = speed, spriteCount = 2 });
            }

        // Slightly larger than the view, so the outer rim of the vignette falls just outside the
        // screen.
        var dying = World(scene, Background.DyingName, 19.3f, screen * 1.02f, NoteTextures.Vignette, DangerColor.WithAlpha(0f));
        // The waiting state is the default and holds alpha at 0. The danger clip pulses 0.35,
        // 0.75, 0.35; its first and last keys are equal, so the loop has no visible jump.
        dying.gameObject.AddComponent<Animator>()
            .AddState(Background.DyingState, new AnimationClip(Background.DyingState, 1.1f, loop: true)
                .Alpha("", (0f, 0.35f), (0.5f, 0.75f), (1f, 0.35f)))
            .AddState(Background.DyingWaitState, new AnimationClip(Background.DyingWaitState, 0.25f)
                .Alpha("", (0f, 0f)))
            .WithDefaultState(Background.DyingWaitState);

        Overlays(scene);
    }

    private static SpriteRenderer World(Scene scene, string name, float depth, Vector2 size, string? texture, Color color)
    {
        var o = scene.CreateObject(name);
        o.localPosition = new Vector3(0, 0, depth);
        return o.AddComponent(new SpriteRenderer { texture = texture, size = size, color = color });
    }

    /// <summary>The two moments that end a play: in front of everything, as nothing is left to hit.</summary>
    private static void Overlays(Scene scene)
    {
        var canvas = Ui.Canvas(scene, RhythmGamePaths.Overlay, 40);
        const float w = Screen.ReferenceWidth;
        const float h = Screen.ReferenceHeight;

        var over = canvas.CreateChild(Background.GameOverName);
        Ui.Image(over, "Shade", 0, 0, w, h, Ui.White, new Color(0.12f, 0.02f, 0.05f, 0f));
        Ui.Text(over, "Word", 0, h / 2 - 70, w, 110, 92, TextAlign.Center, DangerColor.WithAlpha(0f), "GAME OVER");
        Ui.Text(over, "Sub", 0, h / 2 + 40, w, 40, 26, TextAlign.Center, Ui.Dim.WithAlpha(0f), "The gauge ran out");
        // Tracks find the children by name, so the names here must match those given above. Key
        // times are fractions of the clip: the shade is dark by 0.15 (0.39 s), the word is full at
        // 0.22 (about 0.57 s), and both hold to the end.
        over.AddComponent<Animator>().AddState(Background.GameOverState, new AnimationClip(Background.GameOverState, GameOverSeconds)
            .Alpha("Shade", (0f, 0f), (0.15f, 0.78f), (1f, 0.85f))
            .Alpha("Word", (0f, 0f), (0.1f, 0f), (0.22f, 1f), (1f, 1f))
            .Position("Word", (0f, new Vector3(0, h / 2 - 40, 0)), (0.1f, new Vector3(0, h / 2 - 40, 0)), (0.25f, new Vector3(0, h / 2 - 70, 0)), (1f, new Vector3(0, h / 2 - 70, 0)))
            .Alpha("Sub", (0f, 0f), (0.3f, 0f), (0.42f, 1f), (1f, 1f)));

        var full = canvas.CreateChild(Background.FullcomboName);
        Ui.Image(full, "Flash", 0, 0, w, h, Ui.White, NoteTemplates.SameColor.WithAlpha(0f));
        Ui.Text(full, "Word", 0, h / 2 - 60, w, 110, 88, TextAlign.Center, Color.FromHex(0xFFE27A).WithAlpha(0f), "FULL COMBO");
        // Unlike the game-over clip this one ends with everything faded out: the flash is gone by
        // 0.25 (0.6 s) and the word starts to fade at 0.75 (1.8 s).
        full.AddComponent<Animator>().AddState(Background.FullcomboState, new AnimationClip(Background.FullcomboState, 2.4f)
            .Alpha("Flash", (0f, 0f), (0.04f, 0.35f), (0.25f, 0f), (1f, 0f))
            .Alpha("Word", (0f, 0f), (0.06f, 1f), (0.75f, 1f), (1f, 0f))
            .Position("Word", (0f, new Vector3(0, h / 2 - 30, 0)), (0.1f, new Vector3(0, h / 2 - 60, 0)), (1f, new Vector3(0, h / 2 - 75, 0))));
    }
}
