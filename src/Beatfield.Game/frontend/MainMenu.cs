using Beatfield.Game.engine;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;
using M = Beatfield.Game.scenes.MainMenuPaths;

namespace Beatfield.Game.frontend;

/// <summary>The main menu: starts the menu music, announces new unlocks as it opens, and leads to the
/// song list, the gallery, how to play and the store. Its buttons take no press while a notice is open
/// or a fade runs.</summary>
public sealed class MainMenu : Component
{
    public MyTouch? myTouch;
    public PolygonCollider2D? p2d;
    public Animator? popupAnim;

    protected override void Start()
    {
        var game = GameSystem.instance;
        if (game is not null)
        {
            if (game.isBGMPlaying(GameSystem.AUDIO_SOURCE_SET.BGM_PREV_00)) game.stopPreviewBGM(game.CurrentPreviewMcode);
            if (game.isBGMPlaying(GameSystem.AUDIO_SOURCE_SET.BGM_00)) game.stopBGM((int)GameSystem.AUDIO_SOURCE_SET.BGM_00, 0.05f);
        }
        // after the title's slow fade the music waits for the cover to lift
        if (TransitionSystem.instance is { titleSceneFlg: true }) Invoke(nameof(startBGM), 1.2f);
        else startBGM();
        MissionSystem.instance?.allMissionClearCheck();
        var popup = NoticePopupSystem.instance;
        popup?.missionCheck();
        popup?.tellNoSoundOnce();
        popupAnim = Engine.Scenes.Find(scenes.NoticePopupPaths.Canvas)?.GetComponent<Animator>();
        if (popupAnim is null) Engine.Log.Error($"main menu: no popup window at \"{scenes.NoticePopupPaths.Canvas}\"; its buttons are not guarded by it");
        foreach (var path in M.All)
            if (Engine.Scenes.Find(path) is null) Engine.Log.Error($"main menu: no object \"{path}\"");
    }

    public void startBGM()
    {
        var game = GameSystem.instance;
        if (game is null || game.isBGMPlaying(GameSystem.AUDIO_SOURCE_SET.BGM_01)) return;
        game.fadeinBGM((int)GameSystem.AUDIO_SOURCE_SET.BGM_01, 1.0f, 0f, 1f);
    }

    public void pushBanner() => NoticePopupSystem.instance?.openDialog();

    /// <summary>Whether the buttons take a press now: not during a fade, not while a notice window is open.</summary>
    public bool TakesInput =>
        TransitionSystem.instance is not { sceneFlg: true } && !(popupAnim is { } a && a.GetCurrentAnimatorStateInfo(0).normalizedTime > 0f);

    /// <summary>A button of the menu was pressed (by the pointer on its hit area, or Enter on its focus).</summary>
    public void pushButton(string path)
    {
        if (!TakesInput) return;
        var game = GameSystem.instance;
        switch (path)
        {
            case M.ButtonGamePlay:
                buttonSound(game);
                fadeTo(SceneNames.MusicSelect3);
                break;
            case M.ButtonLibrary:
                buttonSound(game);
                fadeTo(SceneNames.Library);
                break;
            case M.ButtonAbout:
                NoticePopupSystem.instance?.pushHelpButton();
                break;
            case M.ButtonBanner:
                myTouch?.getTouchList().Clear();
                pushBanner();
                break;
            case M.ButtonMenu:
                NoticePopupSystem.instance?.pushMenuButton(SceneNames.MainMenu);
                break;
            default:
                Engine.Log.Error($"main menu: no button \"{path}\"");
                break;
        }
    }

    private static void buttonSound(GameSystem? game)
    {
        if (game is not null && !game.isSePlaying()) game.startSe();
    }

    // a fade to a scene that is not registered would cover the screen for good
    private void fadeTo(string sceneName)
    {
        if (!Engine.Scenes.HasScene(sceneName))
        {
            Engine.Log.Error($"main menu: there is no scene \"{sceneName}\" to go to");
            return;
        }
        SceneRoute.Fade(Engine, sceneName);
    }

    protected override void Update()
    {
        if (!TakesInput) return;
        var input = Engine.Input;
        var canvas = Engine.Scenes.Find(M.Canvas);
        // a keyboard player starts on PLAY: Enter plays at once, the arrows move on from there
        if (Engine.FocusedControl is null) Engine.SetFocus(Engine.Scenes.Find(M.ButtonGamePlay)?.GetComponent<UIControl>());
        if (input.GetKeyDown(Key.Escape))
        {
            GameSystem.instance?.startSeBack();
            fadeTo(SceneNames.Title);
        }
        else if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Tab)) Engine.FocusNext(canvas);
        else if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Left)) Engine.FocusPrevious(canvas);
    }
}
