using Beatfield.Game.services;

namespace Beatfield.Game.frontend;

/// <summary>How the game starts: at the song list, or straight into one chart's play.</summary>
public sealed record GameOptions
{
    public string? DirectSong { get; init; }
    public GameSystem.Difficulty DirectDifficulty { get; init; }
    public GameSystem.Gauge DirectGauge { get; init; }
    public bool DirectAutoPlay { get; init; }

    /// <summary>A replay file to watch at once instead of the logo.</summary>
    public string? WatchReplay { get; init; }

    /// <summary>A direct start is a practice play run by this plan.</summary>
    public engine.PracticePlan? DirectPractice { get; init; }

    /// <summary>Seconds the start screen shows the song before the play (5 in the game).</summary>
    public float StartScreenSeconds { get; init; } = 5f;

    /// <summary>Opens the contact mail and the store page (a recording stub unless the host gives one).</summary>
    public ILinkOpener LinkOpener { get; init; } = new RecordingLinkOpener();

    public LinkSettings Links { get; init; } = LinkSettings.Default;

    public DeviceTexts Device { get; init; } = DeviceTexts.Headless;

    /// <summary>The window opened no sound device and plays silently: the player is told once.</summary>
    public bool NoSoundDevice { get; init; }

    /// <summary>The host's audio correction (the window keeps one per output device); none headless.</summary>
    public IAudioCorrection? AudioCorrection { get; init; }

    /// <summary>A scene to open instead of the logo (the window's --start-scene); ignored with a direct song.</summary>
    public string? StartScene { get; init; }

    public static GameSystem.Gauge ParseGauge(string text) => text switch
    {
        "standard" => GameSystem.Gauge.GAUGE_STANDARD,
        "reverse" => GameSystem.Gauge.GAUGE_REVERSE,
        _ => throw new ArgumentException($"unknown gauge \"{text}\" (standard or reverse)"),
    };

    public static GameSystem.Difficulty ParseDifficulty(string text) => text switch
    {
        "0" => GameSystem.Difficulty.DIFFICULTY_NORMAL,
        "1" => GameSystem.Difficulty.DIFFICULTY_HARD,
        "2" => GameSystem.Difficulty.DIFFICULTY_MASTER,
        _ => throw new ArgumentException($"unknown difficulty \"{text}\" (0, 1 or 2)"),
    };
}
