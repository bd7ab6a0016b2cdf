using Beatfield.Desktop.Audio;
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
        var problems = new List<string>();
        var links = LinkSettings.FromEnvironment(problems);
        foreach (var p in problems) engine.Log.Warn(p);
        GameSetup.Install(engine, ToGameOptions(options) with
        {
            LinkOpener = new DesktopLinkOpener(engine.Log),
            Links = links,
            Device = Device(),
            NoSoundDevice = !engine.Audio.Device.IsReal,
            AudioCorrection = new DeviceAudioCorrection(new DesktopSettingsFile(engine.DataDirectory, engine.Log), OutputDevice(engine.Audio.Device), engine.Log),
        });
        return new GameWiring(options.Song is not null);
    }

    // the output the corrections are kept by: none to tell without sound
    private static Func<string?> OutputDevice(IAudioDevice device) => device switch
    {
        RaylibAudioDevice raylib => () => raylib.OutputDeviceName,
        _ => () => "silent",
    };

    public static GameOptions ToGameOptions(DesktopOptions options) => new()
    {
        StartScene = options.StartScene,
        DirectSong = options.Song,
        DirectDifficulty = (GameSystem.Difficulty)options.Difficulty,
        DirectGauge = options.Gauge == GaugeOption.Reverse ? GameSystem.Gauge.GAUGE_REVERSE : GameSystem.Gauge.GAUGE_STANDARD,
        DirectAutoPlay = options.Autoplay,
        WatchReplay = options.ReplayFile,
        DirectPractice = options.Practice,
    };

    /// <summary>The contact mail's device lines: the system, the game's version, and what kind of machine
    /// (no machine name: the mail goes to someone else).</summary>
    public static DeviceTexts Device() => new(
        System.Runtime.InteropServices.RuntimeInformation.OSDescription,
        typeof(GameWiring).Assembly.GetName().Version?.ToString(3) ?? "0.1.0",
        "Desktop (" + System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture + ")");

    /// <summary>Called after every frame: picks up what the game reported.</summary>
    public void AfterFrame(Engine engine)
    {
        if (directStart && Failure is null && PlayerMessages.instance?.LastPlayFailure is { } failure) Failure = failure;
    }
}
