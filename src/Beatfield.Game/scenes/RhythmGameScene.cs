/*
 * Builds the objects of a play session and wires them together. Build makes the touch tracker,
 * then one play object carrying the audio channels, replay deck, player and notes, and passes
 * these references on to the HUD, the pause menu, the replay view and the key handler. The order
 * matters: the HUD and the pause menu look up components on the play object, and the play aids
 * look up the finished HUD. Ring draws the picture that RegisterTextures publishes for the replay
 * cursors.
 */
using System.Numerics;
using Beatfield.Game.engine;
using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Game.scenes;

/// <summary>"RhythmGame": the play object (music clock, engine, trail, seven channels), the touch
/// tracker, the HUD and the pause menu.</summary>
public static class RhythmGameScene
{
    public static void Build(Scene scene)
    {
        var engine = scene.Engine;

        var touch = scene.CreateObject(RhythmGamePaths.Touch).AddComponent<MyTouch>();

        var play = scene.CreateObject(RhythmGamePaths.Play);
        for (var i = 0; i < 7; i++) play.AddComponent<AudioChannel>();
        // first on the object: a replay's settings are in place before the others start
        var deck = play.AddComponent<ReplayDeck>();
        var player = play.AddComponent<uPlayer>();
        var notes = play.AddComponent(new Notes
        {
            myTouch = touch,
            audioClipTapNote = engine.Audio.LoadClip(AssetNames.TapNote, false),
            audioClipTapNote02 = engine.Audio.LoadClip(AssetNames.TapNote02, false),
            audioClipFlickNote = engine.Audio.LoadClip(AssetNames.FlickNote, false),
            audioClipOption = engine.Audio.LoadClip(AssetNames.Option, false),
            audioClipGameOver = engine.Audio.LoadClip(AssetNames.GameOver, false),
            audioClipFullcombo = engine.Audio.LoadClip(AssetNames.Fullcombo, false),
        });
        play.AddComponent<ParticleTrail>();

        PlayBackground.Build(scene);
        BuildHud(scene, notes);
        // The aids hang under the HUD, so this lookup succeeds only after BuildHud has run;
        // without a HUD they are skipped.
        if (scene.Find(RhythmGamePaths.Hud) is { } hud) PlayAidsLayout.Build(hud, player);
        PlayField.Build(scene, notes);
        BuildPauseMenu(scene, player);
        BuildReplayView(scene, deck);
        // With no GameSystem or no practice plan in it, the play gets no practice HUD.
        if (GameSystem.instance?.Practice is { } plan) PracticeHud.Build(scene, play, plan);

        var keys = scene.CreateObject("PlayKeys").AddComponent<PlayKeys>();
        keys.notes = notes;
        keys.player = player;
    }

    private static void BuildHud(Scene scene, Notes notes)
    {
        var hud = Ui.Canvas(scene, RhythmGamePaths.Hud, 10);
        Ui.Text(hud, ScenePaths.Leaf(RhythmGamePaths.Title), 24, 18, 560, 40, 30, TextAlign.Left, Color.White);
        Ui.Text(hud, ScenePaths.Leaf(RhythmGamePaths.DifficultyLevel), 24, 58, 560, 30, 22, TextAlign.Left, Ui.Dim);
        Ui.Text(hud, ScenePaths.Leaf(RhythmGamePaths.Score), 1000, 18, 180, 30, 20, TextAlign.Right, Ui.Dim, "SCORE");
        Ui.Text(hud, ScenePaths.Leaf(RhythmGamePaths.ScoreNum), 900, 44, 280, 50, 42, TextAlign.Right, Color.White);
        Ui.Text(hud, ScenePaths.Leaf(RhythmGamePaths.Combo), 1040, 300, 220, 80, 64, TextAlign.Center, Ui.Warm);
        Ui.Text(hud, "ComboLabel", 1040, 380, 220, 30, 20, TextAlign.Center, Ui.Dim, "COMBO");

        var pause = Ui.Image(hud, ScenePaths.Leaf(RhythmGamePaths.ResumeButton), 1196, 16, 64, 64, AssetNames.PauseButtonPlaying);
        // Same size and pivot as the picture, so the area that takes the press covers it exactly:
        // x 1196 to 1260, y 16 to 80.
        var button = pause.gameObject.AddComponent(new UIButton { size = new Vector2(64, 64), pivot = Vector2.Zero });
        button.onClick += notes.pressResumeButton;
        var anim = pause.gameObject.AddComponent<Animator>();
        // Both keys carry one colour, so each clip holds a steady tint: yellowish here, plain
        // white in the next.
        anim.AddState("ResumeButtonAnim", new AnimationClip("ResumeButtonAnim", 1f).Tint("", (0f, new Color(1f, 0.85f, 0.4f, 1f)), (1f, new Color(1f, 0.85f, 0.4f, 1f))));
        anim.AddState("ResumeButtonOut", new AnimationClip("ResumeButtonOut", 0.2f).Tint("", (0f, Color.White), (1f, Color.White)));

        if (scene.Engine.DevelopmentBuild)
        {
            var info = Ui.Text(hud, "Info", 24, 684, 1000, 28, 18, TextAlign.Left, Ui.Dim);
            var pi = scene.CreateObject("PlayInfo").AddComponent<PlayInfo>();
            // Found through the notes' object, which works because Build adds the player there
            // before it builds the HUD.
            pi.player = notes.gameObject.GetComponent<uPlayer>();
            pi.text = info;
        }
    }

    public const string CursorTexture = "gen:replay_cursor";

    public static void RegisterTextures(TextureLibrary lib) =>
        lib.Register(new GeneratedTexture(CursorTexture, 64, 64, () => Ring(64, 20f, 28f)));

    private static void BuildReplayView(Scene scene, ReplayDeck deck)
    {
        var canvas = Ui.Canvas(scene, RhythmGamePaths.ReplayCanvas, 40);
        var view = canvas.AddComponent(new ReplayView { deck = deck, canvas = canvas.GetComponent<Canvas>() });
        view.caption = Ui.Text(canvas, ScenePaths.Leaf(RhythmGamePaths.ReplayCaption), 24, 92, 900, 30, 22, TextAlign.Left, Ui.Warm);
        // Ten cursors, hidden at first; a cursor's index in the view's list equals the number in
        // its name.
        for (var i = 0; i < 10; i++)
        {
            var c = Ui.Image(canvas, "Cursor_" + i, 0, 0, ReplayView.CursorSize, ReplayView.CursorSize, CursorTexture);
            c.enabled = false;
            view.cursors.Add(c);
        }
    }

    // a ring with a dot in its middle, edged in dark so that it shows on light pictures too
    private static byte[] Ring(int size, float inner, float outer)
    {
        var px = new byte[size * size * 4];
        var mid = size / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var d = MathF.Sqrt((x + 0.5f - mid) * (x + 0.5f - mid) + (y + 0.5f - mid) * (y + 0.5f - mid));
            // Coverage of the white shape, with edges one pixel soft: the ring between the two
            // radii joined with a dot of radius 5. With radii 20 and 28, d = 24 gives 1 and d = 28
            // gives 0.5.
            var light = Math.Max(Math.Clamp(Math.Min(d - inner, outer - d) + 0.5f, 0f, 1f), Math.Clamp(5f - d + 0.5f, 0f, 1f));
            // The same shape grown by 2.5 pixels on each edge, which leaves a rim where light is
            // 0.
            var dark = Math.Max(Math.Clamp(Math.Min(d - inner + 2.5f, outer + 2.5f - d) + 0.5f, 0f, 1f), Math.Clamp(7.5f - d + 0.5f, 0f, 1f));
            var alpha = Math.Max(light, dark * 0.7f);
            var i = (y * size + x) * 4;
            // The white share of what is visible; the test avoids dividing by zero where nothing
            // is drawn. At d = 30 light is 0 and dark is 1, so the pixel is black with alpha 0.7,
            // stored as 178.
            var v = (byte)(255 * (alpha > 0 ? light / alpha : 0));
            px[i] = px[i + 1] = px[i + 2] = v;
            px[i + 3] = (byte)(alpha * 255);
        }
        return px;
    }

    private static void BuildPauseMenu(Scene scene, uPlayer player)
    {
        // Relies on Build having put Notes on the player's object. Resume goes to the same handler
        // as the HUD's pause button, while Retry and Quit go to the player.
        var notes = player.gameObject.GetComponent<Notes>()!;
        OptionsPanelScene.BuildPauseMenu(scene, notes.pressResumeButton,
            (RhythmGamePaths.Resume, "Resume", notes.pressResumeButton),
            (RhythmGamePaths.Retry, "Retry", player.pressRetryButton),
            (RhythmGamePaths.Quit, "Quit", player.pressQuitButton));
    }
}
