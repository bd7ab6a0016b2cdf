using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Game.frontend;

/// <summary>The first scene's controller: once the services have started, it goes to the song list,
/// or straight to the start screen of the chart the command line named.</summary>
public sealed class GameBoot : Component
{
    public GameOptions Options = new();

    protected override void Start()
    {
        var game = GameSystem.instance!;
        if (Options.DirectSong is { } song)
        {
            game.setCurrentMCode(song);
            game.setCurrentDifficulty(Options.DirectDifficulty);
            game.setGaugeType(Options.DirectGauge);
            game.isAutoPlay = Options.DirectAutoPlay;
            Engine.Scenes.LoadScene("MusicStart");
        }
        else Engine.Scenes.LoadScene("MusicSelect3");
    }
}
