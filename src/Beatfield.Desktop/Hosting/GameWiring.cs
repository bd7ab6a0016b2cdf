using Beatfield.Game.frontend;
using Beatfield.Game.scenes;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Desktop.Hosting;

/// <summary>Puts the game into the engine: its scenes, and a play started straight from the command
/// line. In that direct start, <see cref="Failure"/> says why the chart could not be played, so the
/// host can exit with the reason instead of leaving the player on the song list.</summary>
public sealed class GameWiring
{
    private readonly bool directStart;

    private GameWiring(bool directStart)
    {
        this.directStart = directStart;
    }

    public string? Failure { get; private set; }

    public static GameWiring Start(Engine engine, DesktopOptions options)
    {
        EncDec.Configure(engine, CipherSettings.FromEnvironment());
        GameSetup.Install(engine, ToGameOptions(options));
        return new GameWiring(options.Song is not null);
    }

    public static GameOptions ToGameOptions(DesktopOptions options) => new()
    {
        DirectSong = options.Song,
        DirectDifficulty = (GameSystem.Difficulty)options.Difficulty,
        DirectGauge = options.Gauge == GaugeOption.Reverse ? GameSystem.Gauge.GAUGE_REVERSE : GameSystem.Gauge.GAUGE_STANDARD,
        DirectAutoPlay = options.Autoplay,
    };

    /// <summary>Called after every frame: picks up what the game reported.</summary>
    public void AfterFrame(Engine engine)
    {
        if (directStart && Failure is null && PlayerMessages.instance?.LastPlayFailure is { } failure) Failure = failure;
    }
}
