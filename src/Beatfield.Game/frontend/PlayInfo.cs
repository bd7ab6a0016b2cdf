/*
 * Rewrites one line of debug text on each update from the player's state and the user info's
 * counters, changing neither.
 */
using System.Globalization;
using Beatfield.Game.engine;
using Beatfield.Game.records;
using Beatfield.Platform;

namespace Beatfield.Game.frontend;

/// <summary>A development aid on the play screen: music time, play state and the judgement counters.</summary>
public sealed class PlayInfo : Component
{
    public uPlayer? player;
    public UIText? text;

    protected override void Update()
    {
        // Until both fields are set and a user info exists, the text keeps what it had.
        if (player is null || text is null || UserInfoSystem.instance is not { } u) return;
        // The first true test wins, so a finished play reads "finished" even after a game over.
        var state = player.Finished ? "finished" : u.isGameOver ? "game over" : player.IsFirstStart ? "loading" : player.isForcePause ? "paused" : player.IsFinishGame ? "ending" : "playing";
        text.text = string.Create(CultureInfo.InvariantCulture,
            $"{player.MyTime:0.00} s  {state}   P {u.ScorePerfectCount}  Gr {u.ScoreGreatCount}  Gd {u.ScoreGoodCount}  F {u.ScoreFastCount}  S {u.ScoreSlowCount}  M {u.ScoreMissCount}   gauge {u.ClearGauge:0}");
    }
}
