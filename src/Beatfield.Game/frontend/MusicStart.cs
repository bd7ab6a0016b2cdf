using System.Collections;
using System.Globalization;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;
using S = Beatfield.Game.scenes.MusicStartPaths;

namespace Beatfield.Game.frontend;

/// <summary>The start screen before every play: shows the chosen song, its difficulty, level and gauge
/// mode, dims the background to the player's brightness and then loads the play. After a retry, a click,
/// a tap or Enter skips the rest of the wait once the song's panel is in place.</summary>
public sealed class MusicStart : Component
{
    public const string SkipHint = "Click, tap or press Enter to start now";

    public string strlevel = "";
    public Animator? animatorMusicStart;
    public float speed = 1f;
    public float showSeconds = 5f;

    private bool isRetry;
    private bool skipped;

    /// <summary>The wait was cut short by the player.</summary>
    public bool Skipped => skipped;

    protected override void Awake()
    {
        var game = GameSystem.instance;
        if (game is null)
        {
            Engine.Log.Error("start screen: no game-wide state; nothing to show");
            return;
        }
        if (game.isBGMPlaying(GameSystem.AUDIO_SOURCE_SET.BGM_PREV_00)) game.stopPreviewBGM(game.CurrentPreviewMcode);
        var reverse = game.NowGaugeType == GameSystem.Gauge.GAUGE_REVERSE;
        showBackground(AssetNames.SongBackground(game.CurrentMcode, reverse));
        if (reverse) setPicture(S.Frame, AssetNames.StartFrameMistic);
        else
            for (var n = 1; n <= 12; n++)
                if (find(S.LevelMark(n))?.GetComponent<UIImage>() is { } mark) mark.enabled = false;

        // a song missing from the list shows its code and no level (the play says what is wrong with it)
        var entry = MusicInfoSystem.instance?.getMusicInfo(game.CurrentMcode);
        if (entry is null) Engine.Log.Warn($"start screen: song \"{game.CurrentMcode}\" is not in the music list");
        var info = SongInfo.Lookup(game.CurrentMcode);
        setText(S.TextTitle, info.Title);
        setText(S.TextSong, entry?.Song ?? "");
        var name = game.CurrentDifficulty.ToString()[11..];
        strlevel = (name switch { "NORMAL" => info.Normal, "HARD" => info.Hard, _ => info.Master }).ToString(CultureInfo.InvariantCulture);
        setText(S.TextDifficulty, name == "MASTER" ? "EXPERT" : name);
        setText(S.TextLevel, "Lv." + strlevel);
        setText(S.TextMode, reverse ? "Mistic" : "");
        if (find(S.LevelMarks)?.GetComponent<Animator>() is { } marks)
        {
            marks.speed = 0f;
            marks.Play("Difficulty", 0, float.Parse(strlevel, CultureInfo.InvariantCulture) / 12f);
        }
        // a practice chosen here lasts through its retries and a direct start's; a new choice of song is played for real
        var previous = Engine.Scenes.PreviousScene;
        if (previous != SceneNames.RhythmGame && previous != SceneNames.Boot) game.Practice = null;
    }

    /// <summary>The practice entry (P or its button): the coming play is practice, or counts again.</summary>
    public void TogglePractice()
    {
        if (GameSystem.instance is not { } game || backedOut || Engine.Scenes.PendingScene is not null) return;
        game.Practice = game.Practice is null ? new engine.PracticePlan() : null;
        game.startSe();
        showPractice();
    }

    private void showPractice()
    {
        var plan = GameSystem.instance?.Practice;
        setText(S.TextPractice, plan is null ? "" : engine.Practice.NotRecorded + "   rate " + engine.PracticeRate.Label(plan.RatePercent) + " (Up / Down)");
        if (find(S.ButtonPractice + "/" + scenes.Ui.ButtonCaption)?.GetComponent<UIText>() is { } caption) caption.text = plan is null ? "Practice (P)" : "Practice: on (P)";
    }

    protected override void Start()
    {
        Invoke(nameof(setBGBlack), Math.Max(0, showSeconds - 0.5f));
        Invoke(nameof(loadScene), showSeconds);
        animatorMusicStart = find(S.Info)?.GetComponent<Animator>();
        if (animatorMusicStart is not null)
        {
            animatorMusicStart.SetFloat("Speed", speed);
            animatorMusicStart.Play("MusicStart", 0, 0f);
        }
        UserInfoSystem.instance?.clearResults();
        Engine.Input.multiTouchEnabled = true;
        if (GameSystem.instance is { } g) g.isShowTapEffect = false;
        // a retry comes straight from the play; the player has seen this song's screen a moment ago
        isRetry = Engine.Scenes.PreviousScene == SceneNames.RhythmGame;
        if (isRetry) setText(S.TextSkip, SkipHint);
        showPractice();
    }

    private bool backedOut;

    protected override void Update()
    {
        // Esc: back to the song list instead of the play, as long as the play is not on its way
        if (!skipped && !backedOut && Engine.Input.GetKeyDown(Key.Escape) && Engine.Scenes.PendingScene is null)
        {
            backedOut = true;
            CancelInvoke(nameof(setBGBlack));
            CancelInvoke(nameof(loadScene));
            StopAllCoroutines();
            GameSystem.instance?.startSeBack();
            SceneRoute.LeavePlay(Engine, SceneNames.MusicSelect3);
            return;
        }
        var input = Engine.Input;
        if (!skipped && !backedOut && Engine.Scenes.PendingScene is null)
        {
            if (input.GetKeyDown(Key.P)) TogglePractice();
            if (GameSystem.instance?.Practice is { } plan && (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Down)))
            {
                plan.RatePercent = engine.PracticeRate.Step(plan.RatePercent, input.GetKeyDown(Key.Up) ? 1 : -1);
                showPractice();
            }
        }
        if (!isRetry || skipped || backedOut || !PanelInPlace) return;
        var tapped = false;
        for (var i = 0; i < input.touchCount; i++)
            if (input.GetTouch(i).phase == TouchPhase.Began) tapped = true;
        if (tapped || input.GetMouseButtonDown(0) || input.GetKeyDown(Key.Enter)) skipWait();
    }

    /// <summary>Whether the song's panel has arrived (its opening state has played).</summary>
    public bool PanelInPlace => animatorMusicStart is null || animatorMusicStart.GetCurrentAnimatorStateInfo(0).normalizedTime >= 1f;

    // the dimming still runs, a short moment, so the play opens at the player's brightness as always
    private void skipWait()
    {
        skipped = true;
        CancelInvoke(nameof(setBGBlack));
        CancelInvoke(nameof(loadScene));
        setBGBlack();
        Invoke(nameof(loadScene), 0.4f);
    }

    public void loadScene() => SceneRoute.Cut(Engine, SceneNames.RhythmGame);

    public void setBGBlack() => StartCoroutine(Dim());

    private IEnumerator Dim()
    {
        var black = find(S.MaskBlack)?.GetComponent<UIImage>();
        if (black is null) yield break;
        var brightness = UserInfoSystem.instance?.Brightness ?? 50;
        var target = Math.Clamp((100 - brightness) / 100f, 0f, 1f);
        var colour = black.color;
        for (var a = 0f; a < target + 0.05f; a += 0.05f)
        {
            black.color = colour.WithAlpha(a);
            yield return null;
        }
    }

    private void showBackground(string asset)
    {
        if (find(S.Picture)?.GetComponent<UIImage>() is not { } bg) return;
        if (!Engine.Assets.PictureExists(asset))
        {
            Engine.Log.Error($"start screen: no background picture \"{asset}\"");
            bg.texture = null;
            return;
        }
        bg.texture = asset;
    }

    private void setPicture(string path, string asset)
    {
        if (find(path)?.GetComponent<UIImage>() is not { } img) return;
        if (!Engine.Assets.PictureExists(asset))
        {
            Engine.Log.Error($"start screen: no picture \"{asset}\"");
            return;
        }
        img.texture = asset;
        img.color = Color.White;
    }

    private void setText(string path, string text)
    {
        if (find(path)?.GetComponent<UIText>() is { } t) t.text = text;
        else Engine.Log.Error($"start screen: no text at \"{path}\"");
    }

    private SceneObject? find(string path)
    {
        var o = Engine.Scenes.Find(path);
        if (o is null) Engine.Log.Error($"start screen: no object \"{path}\"");
        return o;
    }
}
