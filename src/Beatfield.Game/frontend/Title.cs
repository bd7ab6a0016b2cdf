using Beatfield.Game.engine;
using Beatfield.Game.records;
using Beatfield.Game.scenes;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Game.frontend;

/// <summary>The title screen: the title music, the version, and a tap on the start area (or Enter) that
/// goes on to the menu by the slow fade.</summary>
public sealed class Title : Component
{
    public int width;
    public int height;
    public BoxCollider2D? p2d;
    private readonly SceneLookup lookup = new();

    /// <summary>The scene the start area leads to: the menu, or the song list while there is no menu.</summary>
    public string NextScene => Engine.Scenes.HasScene(SceneNames.MainMenu) ? SceneNames.MainMenu : SceneNames.MusicSelect3;

    /// <summary>The drawing size for a screen: up to 1280 pixels high as it is, taller ones scaled to 1280
    /// in height, keeping the aspect ratio.</summary>
    public static (int Width, int Height) RenderSize(int screenWidth, int screenHeight)
    {
        var scale = Math.Min(1280f / screenHeight, 1.0f);
        return ((int)(screenWidth * scale), (int)(scale * screenHeight));
    }

    protected override void Awake()
    {
        // the window keeps its size and the game its frame pacing: the size is only worked out
        (width, height) = RenderSize((int)Screen.ReferenceWidth, (int)Screen.ReferenceHeight);
        p2d ??= lookup.Find<BoxCollider2D>(Engine, TitlePaths.TapToStart, "the title cannot be tapped");
    }

    protected override void Start()
    {
        var game = GameSystem.instance;
        if (game is not null && game.isBGMPlaying(GameSystem.AUDIO_SOURCE_SET.BGM_01))
            game.stopBGM((int)GameSystem.AUDIO_SOURCE_SET.BGM_01, 0.05f);
        Engine.Input.multiTouchEnabled = false;
        if (lookup.Find<UIText>(Engine, TitlePaths.AppVersion, "the version is not shown") is { } version)
            version.text = "Version " + (game?.GameVersion ?? "");
    }

    protected override void Update()
    {
        var game = GameSystem.instance;
        if (game is not null && !game.isBGMPlaying(GameSystem.AUDIO_SOURCE_SET.BGM_00)) game.startBGM((int)GameSystem.AUDIO_SOURCE_SET.BGM_00, false);
        if (Engine.Input.GetKeyDown(Key.Enter) || Engine.Input.GetKeyDown(Key.Space))
        {
            PressStart();
            return;
        }
        // back from the first screen is out of the game (the desktop closes its window)
        if (Engine.Input.GetKeyDown(Key.Escape))
        {
            Engine.QuitRequested = true;
            return;
        }
        if (p2d is null) return;
        for (var i = 0; i < MultiPlatformTouchUtils.touchCount; i++)
        {
            if (MultiPlatformTouchUtils.GetTouch(i) != TouchInfo.Ended) continue;
            var world = MultiPlatformTouchUtils.GetTouchWorldPosition(Engine.MainCamera, i);
            if (!ReferenceEquals(gameObject.Scene?.Physics.OverlapPoint(new System.Numerics.Vector2(world.X, world.Y)), p2d)) continue;
            PressStart();
            return;
        }
    }

    private void PressStart()
    {
        if (TransitionSystem.instance is { sceneFlg: true }) return;
        UserInfoSystem.instance?.clearResults();
        if (GameSystem.instance is { } game && !game.isSeTaptpStartPlaying()) game.startSeTaptoStart();
        SceneRoute.SlowFade(Engine, NextScene);
    }
}
