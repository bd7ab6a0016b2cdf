using System.Numerics;
using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Game.scenes;

/// <summary>The first scene: the services that live for the whole run, in the order they must start
/// (the save record is read after the player records and the game-wide state exist), and the fade.</summary>
public static class BootScene
{
    public const string Name = SceneNames.Boot;

    public static void Build(Scene scene, GameOptions options)
    {
        scene.CreateObject("EncDec").AddComponent<EncDec>();
        // the content lists are read when their services are created, so every later start sees them
        scene.CreateObject("MusicInfoSystem").AddComponent<MusicInfoSystem>();
        scene.CreateObject("MissionSystem").AddComponent<MissionSystem>();
        scene.CreateObject("PopupTextSystem").AddComponent<PopupTextSystem>();
        scene.CreateObject("PlayerMessages").AddComponent<PlayerMessages>();
        scene.CreateObject("GameSystem").AddComponent<GameSystem>();
        scene.CreateObject("UserInfoSystem").AddComponent<UserInfoSystem>();
        scene.CreateObject("SaveDataSystem").AddComponent<SaveDataSystem>();
        BuildTransition(scene);
        BuildWalls(scene);
        NoticePopupScene.Build(scene, options);
        scene.CreateObject("GameBoot").AddComponent(new GameBoot { Options = options });
    }

    /// <summary>Two black walls standing outside the safe area's left and right edges, over every scene
    /// and under the fade; each is as wide as half the screen, so it reaches the screen's edge from
    /// wherever the safe area begins.</summary>
    internal static void BuildWalls(Scene scene)
    {
        var root = scene.CreateObject(BootPaths.Walls);
        root.AddComponent(new Canvas { sortingOrder = 900 });
        var width = Screen.ReferenceWidth / 2;
        var left = root.CreateChild(ScenePaths.Leaf(BootPaths.LeftWall)).AddComponent(new UIImage
        {
            texture = Ui.Black, color = Color.Black, anchorMin = new Vector2(0, 0), anchorMax = new Vector2(0, 1), pivot = new Vector2(1, 0), size = new Vector2(width, 0),
        });
        var right = root.CreateChild(ScenePaths.Leaf(BootPaths.RightWall)).AddComponent(new UIImage
        {
            texture = Ui.Black, color = Color.Black, anchorMin = new Vector2(1, 0), anchorMax = new Vector2(1, 1), pivot = new Vector2(0, 0), size = new Vector2(width, 0),
        });
        root.AddComponent(new SetWallBounds { leftTargetObj = left, rightTargetObj = right });
    }

    internal static void BuildTransition(Scene scene)
    {
        var root = scene.CreateObject(BootPaths.Transition);
        var fade = root.CreateChild(ScenePaths.Leaf(BootPaths.FadeCanvas));
        fade.AddComponent(new Canvas { sortingOrder = 1000 });
        fade.AddComponent(new InputBlocker { enabled = false });
        var black = fade.CreateChild(ScenePaths.Leaf(BootPaths.FadeBlack));
        black.AddComponent(new UIImage { texture = Ui.Black, size = new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight), pivot = Vector2.Zero, color = new Color(1, 1, 1, 0) });
        // normalised time 0: the scene is visible; 1: fully covered
        var clip = new AnimationClip("Transition", 0.5f).Alpha(ScenePaths.Below(BootPaths.Transition, BootPaths.FadeBlack), (0f, 0f), (1f, 1f));
        var anim = root.AddComponent<Animator>();
        anim.AddState("Transition", clip, 1f, "Speed");
        anim.SetFloat("Speed", 0f);
        anim.Play("Transition", 0, 0f);
        root.AddComponent<TransitionSystem>();
    }
}
