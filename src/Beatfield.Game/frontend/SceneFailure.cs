using Beatfield.Platform;

namespace Beatfield.Game.frontend;

/// <summary>What the game does when a screen cannot be built (the engine has logged the error): the
/// screens of one song lead back to the song list, where the player is told; any other screen goes back
/// to the one before it.</summary>
public static class SceneFailure
{
    private static readonly string[] SongScreens = { SceneNames.MusicStart, SceneNames.RhythmGame, SceneNames.Result };

    public static void Install(Engine engine)
    {
        engine.Scenes.FallbackFor = (failed, previous) =>
            Array.IndexOf(SongScreens, failed) >= 0 && engine.Scenes.HasScene(SceneNames.MusicSelect3) ? SceneNames.MusicSelect3 : previous;
        engine.Scenes.BuildFailed += (failed, error) => Report(engine, failed, error);
    }

    private static void Report(Engine engine, string failed, Exception error)
    {
        var message = $"The screen \"{failed}\" could not be opened: {error.Message}";
        if (PlayerMessages.instance is not { } m) return;
        m.Post(message);
        // tools and the direct start stop on it; the boot screen does not start the song again
        if (Array.IndexOf(SongScreens, failed) >= 0) m.LastPlayFailure = message;
    }
}
