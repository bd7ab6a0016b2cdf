namespace Beatfield.Platform;

/// <summary>Runs the engine without a window: a fixed time step on a manual clock, the silent audio
/// device, scripted or no input, no drawing. Deterministic and much faster than real time.</summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly SwitchableInput input = new();

    public HeadlessHost(string assetDirectory, string dataDirectory, double step = 1.0 / 60.0, ILog? log = null,
        bool rethrowErrors = true, bool developmentBuild = false, SilentAudioDevice? audio = null, DateTime? localStart = null,
        bool scratchData = false)
    {
        if (step <= 0) throw new ArgumentOutOfRangeException(nameof(step), "the time step must be positive");
        Step = step;
        Clock = new ManualClock(localStart);
        Audio = audio ?? new SilentAudioDevice();
        Renderer = new NullRenderer();
        Log = log ?? new TextLog(null, false, () => Clock.Now) { Captured = new List<string>() };
        Engine = new Engine(new EngineSetup
        {
            Clock = Clock,
            Audio = Audio,
            Input = input,
            Renderer = Renderer,
            AssetDirectory = assetDirectory,
            DataDirectory = dataDirectory,
            Log = Log,
            RethrowErrors = rethrowErrors,
            DevelopmentBuild = developmentBuild,
            ScratchData = scratchData,
        });
    }

    public Engine Engine { get; }
    public ManualClock Clock { get; }
    public SilentAudioDevice Audio { get; }
    public NullRenderer Renderer { get; }
    public ILog Log { get; }
    public double Step { get; }

    /// <summary>Where fingers come from (none by default).</summary>
    public IInputSource Input
    {
        get => input.Source;
        set => input.Source = value;
    }

    /// <summary>Advances the clock by one step (none before the first frame) and runs a frame.</summary>
    public void RunFrame()
    {
        if (Engine.Time.frameCount > 0) Clock.Advance(Step);
        Engine.Step();
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++) RunFrame();
    }

    /// <summary>Runs frames until the condition holds (checked after each frame); false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            RunFrame();
            if (condition()) return true;
        }
        return false;
    }

    public void Dispose() => Engine.Dispose();

    private sealed class SwitchableInput : IInputSource
    {
        public IInputSource Source { get; set; } = new NoInput();

        public void Poll(RawInput into) => Source.Poll(into);
    }
}
