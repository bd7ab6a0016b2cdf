using Beatfield.Desktop.Audio;
using Beatfield.Desktop.Input;
using Beatfield.Desktop.Rendering;
using Beatfield.Game.frontend;
using Beatfield.Platform;
using Raylib_cs;

namespace Beatfield.Desktop.Hosting;

/// <summary>The window: opens it and the sound device, builds the engine on the Raylib backends,
/// runs a frame per vertical sync until the window closes, and closes everything in order.</summary>
public sealed class DesktopHost
{
    private readonly DesktopOptions options;
    private readonly string contentDirectory;
    private readonly string dataDirectory;

    public DesktopHost(DesktopOptions options, string contentDirectory, string dataDirectory)
    {
        this.options = options;
        this.contentDirectory = contentDirectory;
        this.dataDirectory = dataDirectory;
    }

    /// <summary>Runs until closed; the process exit code.</summary>
    public int Run()
    {
        var clock = new StopwatchClock();
        string? noDataFolder = null;
        try
        {
            Directory.CreateDirectory(dataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the game still plays; the save says once that results are not kept
            noDataFolder = e.Message;
        }
        using var log = new TextLog(noDataFolder is null ? Path.Combine(dataDirectory, "beatfield.log") : null, true, () => clock.Now);
        log.Info($"Beatfield starting: content {contentDirectory}, data {dataDirectory}");
        if (noDataFolder is not null) log.Error($"the data folder {dataDirectory} cannot be made ({noDataFolder}): nothing will be saved");

        List<ChartFingerEvent>? scriptEvents = null;
        if (options.InputFile is { } script)
        {
            try
            {
                scriptEvents = FingerScript.Parse(File.ReadAllLines(script));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                log.Error($"input file {script}: {e.Message}");
                Console.Error.WriteLine($"Beatfield: input file {script}: {e.Message}");
                return 2;
            }
        }

        var displayProbe = DisplayCheck.Open(out var noWindow);
        if (displayProbe is null)
        {
            log.Error(noWindow!);
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        var memory = noDataFolder is null ? new WindowMemory(dataDirectory, log) : null;
        var opening = WindowState.Choose(options, memory?.Load());
        Raylib.InitWindow(opening.Width, opening.Height, "Beatfield");
        displayProbe.Dispose();
        if (!Raylib.IsWindowReady())
        {
            log.Error("the window could not be opened (is there a display?)");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        Raylib.SetWindowMinSize(320, 180);
        windowed = (opening.Width, opening.Height);
        if (opening.Fullscreen) ToggleFullscreen();

        var audio = RaylibAudioDevice.Open(log);
        var renderer = new RaylibRenderer(log);
        var input = new RaylibInput();
        Engine? engine = null;
        IInputSource source = scriptEvents is null ? input : new ScriptedFingers(input, scriptEvents, () => engine);
        ClockLog? clockLog = null;
        var exitCode = 0;
        try
        {
            engine = new Engine(new EngineSetup
            {
                Clock = clock,
                Audio = audio,
                Input = source,
                Renderer = renderer,
                AssetDirectory = contentDirectory,
                DataDirectory = dataDirectory,
                Log = log,
            });
            renderer.Attach(engine);
            if (options.ClockLogFile is { } clockPath) clockLog = new ClockLog(clockPath, clock.Origin);
            var game = GameWiring.Start(engine, options);
            exitCode = Loop(engine, renderer, input, game, clockLog, clock, log);
        }
        catch (Exception e)
        {
            // the engine catches what a component throws; this is the host or the game's set-up failing
            log.Error($"stopped by {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            Console.Error.WriteLine($"Beatfield: {e.Message}");
            exitCode = 1;
        }
        finally
        {
            clockLog?.Dispose();
            if (engine is not null) engine.Dispose(); // closes the sound device with the audio backend
            else audio.Dispose();
            renderer.Dispose();
            if (!fullscreen) windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            memory?.Save(new WindowState(windowed.Width, windowed.Height, fullscreen));
            Raylib.CloseWindow();
        }
        log.Info($"Beatfield closed (exit code {exitCode})");
        return exitCode;
    }

    private bool fullscreen;
    private (int Width, int Height) windowed;

    private static bool FullscreenKeyPressed() =>
        Raylib.IsKeyPressed(KeyboardKey.F11) ||
        (Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)));

    // a borderless window over the whole monitor: no video mode change, alt-tab stays cheap
    private void ToggleFullscreen()
    {
        // the windowed size is what the next run opens with, so keep it while the window covers the monitor
        if (!fullscreen) windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.ToggleBorderlessWindowed();
        fullscreen = !fullscreen;
    }

    private int Loop(Engine engine, RaylibRenderer renderer, RaylibInput input, GameWiring game, ClockLog? clockLog, StopwatchClock clock, ILog log)
    {
        var stats = new FrameStats();
        var pacer = options.MaxFps > 0 ? new FramePacer(options.MaxFps) : null;
        var probe = pacer is null ? new List<double>(FramePacer.ProbeFrames) : null;
        var lastStart = double.NaN;
        FramePacer? watchPacer = null;
        var pacedForWatch = 0;
        var screenshotPending = options.ScreenshotFile is not null;
        var exitCode = 0;
        Func<double> now = () => clock.Now; // made once: a lambda in the loop would be garbage every frame
        while (true)
        {
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var start = clock.Now;
            if (options.ExitAfter is { } limit && start >= limit) break;
            if (screenshotPending && start >= options.ScreenshotAt)
            {
                renderer.CaptureNextFrame(options.ScreenshotFile!);
                screenshotPending = false;
            }
            if (FullscreenKeyPressed()) ToggleFullscreen();
            engine.Step();
            var end = clock.Now;
            stats.Add(start, end);
            clockLog?.Write(engine);
            game.AfterFrame(engine);
            if (game.Failure is { } failure)
            {
                log.Error(failure);
                Console.Error.WriteLine(failure);
                exitCode = 1;
                break;
            }
            if (engine.Input.CloseRequested || engine.QuitRequested) break;
            if (probe is not null && !double.IsNaN(lastStart))
            {
                probe.Add(start - lastStart);
                if (probe.Count == FramePacer.ProbeFrames)
                {
                    var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
                    if (FramePacer.VsyncIneffective(probe, refresh))
                    {
                        var rate = FramePacer.FallbackRate(refresh);
                        log.Info($"vertical sync does not hold the frames: capping at {rate} frames per second");
                        pacer = new FramePacer(rate);
                    }
                    probe = null;
                }
            }
            lastStart = start;
            // a replay is watched one kept frame a frame: at the rate it was made, whatever the display's
            var watchRate = Beatfield.Game.engine.PlayTape.Of(engine).WatchFrameRate is { } wr ? (int)Math.Round(wr) : 0;
            if (watchRate != pacedForWatch)
            {
                watchPacer = watchRate > 0 ? new FramePacer(watchRate) : null;
                pacedForWatch = watchRate;
            }
            if ((watchPacer ?? pacer) is { } framePacer)
            {
                FramePacer.Wait(framePacer.DelayAfter(end), now);
                // Raylib reads input at the end of a frame's drawing, before this wait: read it again now,
                // or a press made during the wait is seen a frame late (and judged late)
                input.CarryOver();
                Raylib.PollInputEvents();
            }
            stats.AddAllocation(start, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
        }
        log.Info($"frames: {stats.Summary()}");
        log.Info(stats.AllocationSummary());
        if (options.ScreenshotFile is not null && exitCode == 0)
        {
            if (screenshotPending)
            {
                log.Error($"no screenshot: the run ended before {options.ScreenshotAt} s");
                exitCode = 1;
            }
            else if (renderer.LastCaptureWritten != true) exitCode = 1;
        }
        return exitCode;
    }
}
