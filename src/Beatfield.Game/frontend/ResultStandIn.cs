using System.Globalization;
using Beatfield.Game.records;
using Beatfield.Game.scenes;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Game.frontend;

/// <summary>A plain result screen until the real one is built: it writes the save record when it
/// opens, as the real one does, shows the counters, and OK (Enter or the button) returns to the list.</summary>
public sealed class ResultStandIn : Component
{
    /// <summary>The save has been written for this result.</summary>
    public bool Saved { get; private set; }

    private readonly SceneLookup lookup = new();

    protected override void Start()
    {
        SaveDataSystem.instance?.writeSaveData();
        Saved = true;
        var u = UserInfoSystem.instance!;
        var game = GameSystem.instance!;
        var info = SongInfo.Lookup(game.CurrentMcode);
        if (lookup.Find<UIText>(Engine, ResultPaths.Title, "the song is not shown") is { } title)
            title.text = info.Title + "  " + PlayAbort.DifficultyName(game.CurrentDifficulty);
        if (lookup.Find<UIText>(Engine, ResultPaths.Body, "the counters are not shown") is { } body)
        {
            body.text = string.Create(CultureInfo.InvariantCulture,
                $"SCORE  {u.getNowScore()}\nRANK  {u.getClearRankString()}{(u.ScoreIsFullcombo ? "   FULL COMBO" : "")}\nMAX COMBO  {u.ScoreMaxComboCount}\n\n" +
                $"PERFECT {u.ScorePerfectCount}   GREAT {u.ScoreGreatCount}   GOOD {u.ScoreGoodCount}\nFAST {u.ScoreFastCount}   SLOW {u.ScoreSlowCount}   MISS {u.ScoreMissCount}");
        }
    }

    protected override void Update()
    {
        if (Engine.Input.GetKeyDown(Key.Enter) || Engine.Input.GetKeyDown(Key.Space)) Ok();
    }

    public void Ok()
    {
        GameSystem.instance?.startSe();
        SceneRoute.Fade(Engine, SceneNames.MusicSelect3);
    }
}
