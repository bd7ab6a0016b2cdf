using Beatfield.Platform;

namespace Beatfield.Desktop.Hosting;

/// <summary>Puts the game into the engine: its scenes, and a play started straight from the command
/// line. <see cref="Failure"/> says, once the game has tried, why a requested chart could not start.</summary>
public sealed class GameWiring
{
    private GameWiring()
    {
    }

    public string? Failure { get; private set; }

    public static GameWiring Start(Engine engine, DesktopOptions options)
    {
        var wiring = new GameWiring();
        PlaceholderScene.Register(engine, options.Song);
        return wiring;
    }

    /// <summary>Called after every frame: picks up what the game reported.</summary>
    public void AfterFrame(Engine engine)
    {
    }
}
