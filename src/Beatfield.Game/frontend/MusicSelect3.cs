using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;
using P = Beatfield.Game.scenes.MusicSelectPaths;

namespace Beatfield.Game.frontend;

/// <summary>The song select's buttons and panels: select opens the detail panel, play (there) leads to
/// the start screen, back closes the detail or goes back to the menu. On the desktop the keys do the
/// same: Up/Down move the wheel one song, Left/Right change the difficulty, M the gauge mode, Enter
/// selects and plays, Esc backs out. Messages for the player (a chart that could not be played, a save
/// that could not be read) are shown along the top.</summary>
public sealed class MusicSelect3 : Component
{
    public Animator? animatorScrollbar, animatorMusicDetail, animatorSelectedMusic, animatorImage;
    public int detailState;

    /// <summary>The scene's options panel (its menu button opens it).</summary>
    public PopupMenu? options;

    private readonly SceneLookup lookup = new();
    private ScrollContent? list;
    private UIText? message;
    private bool optionsWereOpen;

    protected override void Start()
    {
        var game = GameSystem.instance;
        if (game is not null)
        {
            // a fade-out on a channel that is not playing would wait, then stop the menu music when it next starts
            foreach (var music in new[] { GameSystem.AUDIO_SOURCE_SET.BGM_01, GameSystem.AUDIO_SOURCE_SET.BGM_02 })
                if (game.isBGMPlaying(music)) game.stopBGM((int)music, 0.2f);
        }
        UserInfoSystem.instance?.clearResults();
        animatorScrollbar = lookup.Find<Animator>(Engine, P.ScrollView, "the wheel does not make way for the detail");
        animatorMusicDetail = lookup.Find<Animator>(Engine, P.DetailPanel, "the detail panel does not open");
        animatorSelectedMusic = lookup.Find<Animator>(Engine, P.SelectedPanel, "the song panel does not move for the detail");
        animatorImage = lookup.Find<Animator>(Engine, P.CanvasSelectedMusic, "the photo does not move for the detail");
        NoticePopupSystem.instance?.firstBootCheck();
        list = lookup.Find<ScrollContent>(Engine, P.ListController, "the wheel does not answer the keys");
        message = lookup.Find<UIText>(Engine, P.Message, "messages for the player are not shown");
        if (message is not null)
        {
            if (PlayerMessages.instance is { } m && m.TryTake(out var text)) message.text = text;
            else if (SongCatalog.Codes(Engine).Count == 0) message.text = "No songs found under " + Engine.Assets.AssetDirectory + "/Music.";
        }
        foreach (var a in Panels())
        {
            a.SetFloat(P.States.Speed, 0);
            a.Play(StateOf(a), 0, 0f);
        }
    }

    private IEnumerable<Animator> Panels()
    {
        if (animatorScrollbar is not null) yield return animatorScrollbar;
        if (animatorMusicDetail is not null) yield return animatorMusicDetail;
        if (animatorSelectedMusic is not null) yield return animatorSelectedMusic;
        if (animatorImage is not null) yield return animatorImage;
    }

    private string StateOf(Animator a) =>
        ReferenceEquals(a, animatorMusicDetail) ? P.States.Detail : ReferenceEquals(a, animatorImage) ? P.States.Image : P.States.Scrollbar;

    private float DetailTime => animatorMusicDetail?.GetCurrentAnimatorStateInfo(0).normalizedTime ?? 0f;

    /// <summary>Whether the detail panel is fully closed.</summary>
    public bool IsListView => detailState == 0 && DetailTime <= 0f;

    /// <summary>The select button in the list view, the play button in the detail view.</summary>
    public void pushSelectButton()
    {
        if (detailState == 0)
        {
            if (DetailTime > 0f) return; // still closing
            GameSystem.instance?.startSe();
            selectMusic();
            detailState = 1;
            Picture(P.ButtonSelect, false);
            Picture(P.ButtonPlay, true);
        }
        else startRhythmgame();
    }

    public void selectMusic()
    {
        foreach (var a in Panels())
        {
            a.SetFloat(P.States.Speed, 3);
            a.Play(StateOf(a), 0, 0f);
        }
    }

    public void pushBackButton()
    {
        var game = GameSystem.instance;
        game?.startSeBack();
        if (detailState == 1)
        {
            if (DetailTime < 1f) return; // still opening: only the sound
            detailState = 0;
            foreach (var a in Panels())
            {
                a.SetFloat(P.States.Speed, -5);
                a.Play(StateOf(a), 0, 1f);
            }
            Picture(P.ButtonSelect, true);
            Picture(P.ButtonPlay, false);
        }
        else SceneRoute.Fade(Engine, SceneNames.MainMenu);
    }

    public void startRhythmgame()
    {
        var game = GameSystem.instance;
        if (game is null || string.IsNullOrEmpty(game.CurrentMcode) || Engine.Scenes.PendingScene is not null) return;
        if (lookup.Find<UIButton>(Engine, P.ButtonPlay, "the play button's lock is not known") is { interactable: false }) return;
        game.NowMusicPath = game.getMusicPath(game.CurrentMcode);
        game.NowMusicSequencePath = game.getSeqPath(game.CurrentMcode, (uint)game.CurrentDifficulty) ?? "";
        game.startSeKettei();
        game.stopPreviewBGM(game.CurrentPreviewMcode);
        SceneRoute.Fade(Engine, SceneNames.MusicStart);
    }

    /// <summary>Watches the best kept replay of the chosen chart (the latest when none was played by hand);
    /// with none kept, or one that cannot be watched, the header says why.</summary>
    public void pushWatchButton()
    {
        var game = GameSystem.instance;
        if (game is null || string.IsNullOrEmpty(game.CurrentMcode) || Engine.Scenes.PendingScene is not null) return;
        var store = ReplayLibrary.Of(Engine).Store(Engine);
        var kept = store.List(game.CurrentMcode, (int)game.CurrentDifficulty);
        var chosen = kept.Count == 0 ? null : (store.Best(kept) ?? kept[^1]).Path;
        var problem = chosen is null
            ? $"No replay of this chart yet ({PlayAbort.DifficultyName(game.CurrentDifficulty)}): a finished play keeps one."
            : ReplayWatch.Start(Engine, chosen);
        if (problem is null)
        {
            game.startSeKettei();
            return;
        }
        game.startSeBack();
        if (message is not null) message.text = problem;
    }

    /// <summary>The scene's menu button: on the song select it opens the options panel.</summary>
    public void pushMenuButton()
    {
        if (options is null)
        {
            NoticePopupSystem.instance?.pushMenuButton(SceneNames.MusicSelect3);
            return;
        }
        options.startSe();
        options.pushMenuButton();
    }

    // the select and play buttons share one place: the hidden one neither shows nor takes a press
    private void Picture(string path, bool shown)
    {
        if (Engine.Scenes.Find(path) is not { } o) return;
        if (o.GetComponent<UIImage>() is { } img) img.enabled = shown;
        if (o.GetComponent<UIButton>() is { } b) b.enabled = shown;
        for (var i = 0; i < o.Children.Count; i++) o.Children[i].SetActive(shown);
    }

    protected override void Update()
    {
        // a notice or the options panel over the list takes the keys, including the one that closes it
        // (the panel may close before this runs in the same frame)
        var panelOpen = options is { IsOpen: true };
        var panelWasOpen = optionsWereOpen;
        optionsWereOpen = panelOpen;
        if (Engine.IsInputCaught || panelOpen || panelWasOpen || NoticePopupSystem.instance is { AnsweredThisFrame: true } || Engine.Scenes.PendingScene is not null) return;
        var input = Engine.Input;
        var game = GameSystem.instance;
        if (game is null) return;
        if (input.GetKeyDown(Key.Escape)) pushBackButton();
        else if (input.GetKeyDown(Key.Enter) && Engine.FocusedControl is null) pushSelectButton();
        if (input.GetKeyDown(Key.Down)) list?.MoveBy(1);
        if (input.GetKeyDown(Key.Up)) list?.MoveBy(-1);
        if (input.GetKeyDown(Key.Right)) Difficulty(+1);
        if (input.GetKeyDown(Key.Left)) Difficulty(-1);
        if (input.GetKeyDown(Key.M)) ToggleMode();
        if (input.GetKeyDown(Key.O)) pushMenuButton();
        if (input.GetKeyDown(Key.W) && detailState == 1) pushWatchButton();
    }

    private void Difficulty(int by)
    {
        var game = GameSystem.instance!;
        var next = Math.Clamp((int)game.CurrentDifficulty % 3 + by, 0, 2);
        var path = next switch { 0 => P.ToggleNormal, 1 => P.ToggleHard, _ => P.ToggleMaster };
        if (lookup.Find<UIToggle>(Engine, path, "the difficulty cannot be changed by key") is not { } t) return;
        // a locked master is chosen by key as by the pointer: not at all, but the notice says how to unlock it
        if (!t.interactable)
        {
            Engine.Scenes.Find(P.Controller)?.GetComponent<SetDifficulty>()?.pushDifficultyLockedObverseMaster();
            return;
        }
        t.isOn = true;
    }

    private void ToggleMode()
    {
        if (lookup.Find<UIToggle>(Engine, P.ToggleMistic, "the gauge mode cannot be changed by key") is { interactable: true } t) t.isOn = !t.isOn;
    }
}
