using System.Collections;
using System.Globalization;
using Beatfield.Game.records;
using Beatfield.Game.scenes;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Game.frontend;

/// <summary>The start screen before every play: shows the chosen song, dims the background to the
/// player's brightness and then loads the play.</summary>
public sealed class MusicStart : Component
{
    public string strlevel = "";
    public float speed = 1f;
    public float showSeconds = 5f;
    private readonly SceneLookup lookup = new();

    protected override void Awake()
    {
        var game = GameSystem.instance;
        if (game is null) return;
        if (game.isBGMPlaying(GameSystem.AUDIO_SOURCE_SET.BGM_PREV_00)) game.stopPreviewBGM(game.CurrentPreviewMcode);
        var reverse = game.NowGaugeType == GameSystem.Gauge.GAUGE_REVERSE;
        if (lookup.Find<UIImage>(Engine, MusicStartPaths.Picture, "the song's picture is not shown") is { } bg)
            bg.texture = Engine.Assets.PictureExists(AssetNames.SongBackground(game.CurrentMcode, reverse)) ? AssetNames.SongBackground(game.CurrentMcode, reverse) : null;
        var info = SongInfo.Lookup(game.CurrentMcode);
        SetText(MusicStartPaths.TextTitle, info.Title);
        var name = game.CurrentDifficulty.ToString()[11..];
        strlevel = (name switch { "NORMAL" => info.Normal, "HARD" => info.Hard, _ => info.Master }).ToString(CultureInfo.InvariantCulture);
        SetText(MusicStartPaths.TextDifficulty, name == "MASTER" ? "EXPERT" : name);
        SetText(MusicStartPaths.TextLevel, "Lv." + strlevel);
        SetText(MusicStartPaths.TextMode, reverse ? "Mistic" : "");
    }

    protected override void Start()
    {
        Invoke(nameof(setBGBlack), Math.Max(0, showSeconds - 0.5f));
        Invoke(nameof(loadScene), showSeconds);
        UserInfoSystem.instance?.clearResults();
        Engine.Input.multiTouchEnabled = true;
        if (GameSystem.instance is { } g) g.isShowTapEffect = false;
    }

    public void loadScene() => SceneRoute.Cut(Engine, SceneNames.RhythmGame);

    public void setBGBlack() => StartCoroutine(Dim());

    private IEnumerator Dim()
    {
        var black = lookup.Find<UIImage>(Engine, MusicStartPaths.MaskBlack, "the screen is not dimmed to the brightness");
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

    private void SetText(string path, string text)
    {
        if (lookup.Find<UIText>(Engine, path, "the song is not shown") is { } t) t.text = text;
    }
}
