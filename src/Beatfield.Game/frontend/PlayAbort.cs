using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Game.frontend;

/// <summary>A message for the player, shown by the next screen that shows messages (the song list).</summary>
public sealed class PlayerMessages : SingleInstance<PlayerMessages>
{
    private readonly Queue<string> pending = new();

    /// <summary>The last play that could not be started, with its reason (tools and the desktop's direct
    /// start read it to exit with the message).</summary>
    public string? LastPlayFailure { get; set; }

    public void Post(string message) => pending.Enqueue(message);

    public bool TryTake(out string message) => pending.TryDequeue(out message!);
}

/// <summary>What happens when a chosen chart cannot be played: the player is told which song and
/// difficulty and why, and is taken back to the song list.</summary>
public static class PlayAbort
{
    public static string DifficultyName(GameSystem.Difficulty d) => d switch
    {
        GameSystem.Difficulty.DIFFICULTY_NORMAL => "Normal",
        GameSystem.Difficulty.DIFFICULTY_HARD => "Hard",
        GameSystem.Difficulty.DIFFICULTY_MASTER => "Expert",
        _ => d.ToString(),
    };

    public static void Raise(Engine engine, string mcode, GameSystem.Difficulty difficulty, string why)
    {
        var message = $"Cannot play \"{SongInfo.Lookup(mcode).Title}\" ({DifficultyName(difficulty)}): {why}.";
        engine.Log.Error(message);
        if (PlayerMessages.instance is { } m)
        {
            m.LastPlayFailure = message;
            m.Post(message);
        }
        SceneRoute.LeavePlay(engine, SceneNames.MusicSelect3);
    }
}
