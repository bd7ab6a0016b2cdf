using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Game.frontend;

/// <summary>The first scene's controller: once the services have started, it goes on to the logo (or
/// back to the song list when a direct start has failed), or straight to the start screen of the chart
/// the command line named.</summary>
public sealed class GameBoot : Component
{
    public GameOptions Options = new();

    protected override void Start()
    {
        var game = GameSystem.instance!;
        var song = Options.DirectSong;
        if (PlayerMessages.instance?.LastPlayFailure is not null)
        {
            SceneRoute.Cut(Engine, SceneNames.MusicSelect3);
            return;
        }
        if (Options.WatchReplay is { } replay)
        {
            if (ReplayWatch.Start(Engine, replay) is { } refused)
            {
                PlayerMessages.instance?.Post(refused);
                SceneRoute.Cut(Engine, SceneNames.MusicSelect3);
            }
            return;
        }
        if (song is null)
        {
            SceneRoute.Cut(Engine, StartScene());
            return;
        }
        if (!SongCode.IsValid(song))
        {
            // a code becomes file names: one that is not a code never reaches the start screen
            PlayAbort.Raise(Engine, SongCode.Show(song), Options.DirectDifficulty, $"it is not a song code ({SongCode.Rule})");
            return;
        }
        game.setCurrentMCode(song);
        game.setCurrentDifficulty(Options.DirectDifficulty);
        game.setGaugeType(Options.DirectGauge);
        game.isAutoPlay = Options.DirectAutoPlay;
        game.Practice = Options.DirectPractice?.Copy();
        SceneRoute.Cut(Engine, SceneNames.MusicStart);
    }

    /// <summary>The logo, or the scene the host asked for when there is one by that name.</summary>
    private string StartScene()
    {
        if (Options.StartScene is not { } name) return SceneNames.Logo;
        if (name != SceneNames.Boot && Engine.Scenes.HasScene(name)) return name;
        Engine.Log.Error($"no scene \"{name}\" to start with: the logo comes instead");
        return SceneNames.Logo;
    }
}
