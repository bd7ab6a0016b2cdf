using Beatfield.Game.records;
using Beatfield.Game.scenes;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Game.frontend;

/// <summary>A plain song list until the select screen is built: a click or up/down picks a song, the
/// buttons or left/right, G and A set the difficulty, the gauge mode and auto play, Enter (or the Play
/// button) starts, Esc goes back to the main menu. Messages for the player (a chart that could not be played, a save that could not
/// be read) are shown here.</summary>
public sealed class SongListStandIn : Component
{
    private IReadOnlyList<string> codes = Array.Empty<string>();
    private readonly List<UIImage> rows = new();
    private int index;
    private UIText? detail;
    private UIText? message;
    private readonly SceneLookup lookup = new();

    private int previewIndex = -1;

    protected override void Start()
    {
        var game = GameSystem.instance!;
        // a fade-out on a channel that is not playing would wait, then stop the menu music when it next starts
        foreach (var music in new[] { GameSystem.AUDIO_SOURCE_SET.BGM_01, GameSystem.AUDIO_SOURCE_SET.BGM_02 })
            if (game.isBGMPlaying(music)) game.stopBGM((int)music, 0.2f);
        UserInfoSystem.instance?.clearResults();
        NoticePopupSystem.instance?.firstBootCheck();
        codes = SongCatalog.Codes(Engine);
        index = Math.Max(0, codes.ToList().IndexOf(game.CurrentMcode));
        BuildRows();
        detail = lookup.Find<UIText>(Engine, SongListPaths.Detail, "the chosen song's details are not shown");
        message = lookup.Find<UIText>(Engine, SongListPaths.Message, "messages for the player are not shown");
        if (PlayerMessages.instance is { } m && m.TryTake(out var text) && message is not null) message.text = text;
        if (codes.Count == 0 && message is not null) message.text = "No songs found under " + Engine.Assets.AssetDirectory + "/Music.";
    }

    protected override void Update()
    {
        var input = Engine.Input;
        var game = GameSystem.instance!;
        // a notice over the list (how to play on the first visit) takes the keys, including the one that
        // closes it: the window answers before the list's turn in the same frame
        var takesKeys = !Engine.IsInputCaught && NoticePopupSystem.instance is not { AnsweredThisFrame: true };
        if (codes.Count > 0 && takesKeys)
        {
            if (input.GetKeyDown(Key.Down)) index = (index + 1) % codes.Count;
            if (input.GetKeyDown(Key.Up)) index = (index + codes.Count - 1) % codes.Count;
            if (input.GetKeyDown(Key.Right)) game.setCurrentDifficulty((GameSystem.Difficulty)Math.Min(2, (int)game.CurrentDifficulty + 1));
            if (input.GetKeyDown(Key.Left)) game.setCurrentDifficulty((GameSystem.Difficulty)Math.Max(0, (int)game.CurrentDifficulty - 1));
            if (input.GetKeyDown(Key.G)) ToggleGauge();
            if (input.GetKeyDown(Key.A)) ToggleAutoPlay();
            if (input.GetKeyDown(Key.Enter)) StartSelected();
            // back to the menu the player came from (the list is the first screen while no menu is registered)
            if (input.GetKeyDown(Key.Escape) && Engine.Scenes.HasScene(SceneNames.MainMenu) && Engine.Scenes.PendingScene is null)
            {
                game.startSeBack();
                SceneRoute.Fade(Engine, SceneNames.MainMenu);
            }
        }
        Refresh();
    }

    private void BuildRows()
    {
        var canvas = Engine.Scenes.Find(SongListPaths.Canvas);
        if (canvas is null)
        {
            Engine.Log.Error($"no \"{SongListPaths.Canvas}\" in the song list: no songs are listed");
            return;
        }
        for (var i = 0; i < codes.Count; i++)
        {
            var row = i;
            var button = Ui.Button(canvas, "Song_" + codes[i], 80, 130 + i * 56, 640, 48, SongInfo.Lookup(codes[i]).Title, () => index = row);
            if (button.gameObject.Find(Ui.ButtonCaption)?.GetComponent<UIText>() is { } caption)
            {
                caption.alignment = TextAlign.Left;
                caption.gameObject.localPosition = new System.Numerics.Vector3(24, 0, 0);
            }
            rows.Add(button.gameObject.GetComponent<UIImage>()!);
        }
    }

    public void CycleDifficulty()
    {
        var game = GameSystem.instance!;
        game.setCurrentDifficulty((GameSystem.Difficulty)(((int)game.CurrentDifficulty + 1) % 3));
    }

    public void ToggleAutoPlay() => GameSystem.instance!.isAutoPlay = !GameSystem.instance.isAutoPlay;

    public void ToggleGauge()
    {
        var game = GameSystem.instance!;
        game.setGaugeType(game.NowGaugeType == GameSystem.Gauge.GAUGE_STANDARD ? GameSystem.Gauge.GAUGE_REVERSE : GameSystem.Gauge.GAUGE_STANDARD);
    }

    public void StartSelected()
    {
        if (codes.Count == 0 || Engine.Scenes.PendingScene is not null) return;
        var game = GameSystem.instance!;
        game.setCurrentMCode(codes[index]);
        game.startSeKettei();
        SceneRoute.Fade(Engine, SceneNames.MusicStart);
    }

    private void Refresh()
    {
        var game = GameSystem.instance!;
        if (codes.Count > 0 && index != previewIndex)
        {
            previewIndex = index;
            game.stopPreviewBGM(game.CurrentPreviewMcode);
            game.startPreviewBGM(codes[index], SceneNames.MusicSelect3);
        }
        var user = UserInfoSystem.instance;
        for (var i = 0; i < rows.Count; i++)
            rows[i].color = i == index ? new Color(0.2f, 0.42f, 0.62f, 0.95f) : new Color(0.12f, 0.15f, 0.24f, 0.9f);
        if (detail is not null && codes.Count > 0)
        {
            var code = codes[index];
            var best = user?.getResult(code, game.getCurrentDifficultyUint());
            var mode = game.NowGaugeType == GameSystem.Gauge.GAUGE_REVERSE ? "Mistic" : "Standard";
            var record = best is null
                ? "not played yet"
                : FormattableString.Invariant($"best {best.TrueScore}   rank {RankLetter(best.ClearRank)}   plays {best.PlayCount}{(best.Fullcombo ? "   FULL COMBO" : "")}");
            detail.text = $"{PlayAbort.DifficultyName(game.CurrentDifficulty)}   gauge: {mode}   auto play: {(game.isAutoPlay ? "on" : "off")}\n{record}";
        }
    }

    private static string RankLetter(int rank) => rank switch { 4 => "S", 3 => "A", 2 => "B", 1 => "C", 0 => "F", _ => "-" };
}
