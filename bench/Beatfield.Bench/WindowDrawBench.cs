/*
 * Compares the time of an engine frame in a window with the time of the same picture drawn by
 * direct Raylib calls. Run reads the options, prepares the content, lets FindMoment play headless
 * to a crowded frame, and gives that frame's number to Measure. Only the number is carried over,
 * so both plays must use the same chart and the same clock steps. In Measure, BenchRenderer
 * catches the draw list of each engine step, and Replay loads and then draws it. Temporary files
 * live under one directory that Run deletes at the end.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Beatfield.Desktop.Hosting;
using Beatfield.Desktop.Input;
using Beatfield.Desktop.Rendering;
using Beatfield.Game.engine;
using Beatfield.Game.frontend;
using Beatfield.Game.scenes;
using Beatfield.Game.services;
using Beatfield.Platform;
using Raylib_cs;

namespace Beatfield.Bench;

/// <summary>What a play frame costs in a real window against a hand-written Raylib loop drawing the same
/// sprites. The auto play of a dense chart (or the song's own) is stepped without drawing to the first
/// moment with the asked number of notes on screen; from there the music moves a 60th of a second per
/// frame, the particles are topped up before each frame, and every frame is drawn twice, alternately: A is
/// the engine's whole frame (input, updates, animation, particles, draw list, renderer), B replays the draw
/// list A has just built with direct Raylib calls, so both draw exactly the same sprites.</summary>
public static class WindowDrawBench
{
    private sealed class Settings
    {
        public string Song = "rush";
        public int Difficulty = 2;
        /// <summary>
        /// A goal for the scan, not a guarantee: if the chart never reaches it, the densest frame
        /// is used.
        /// </summary>
        public int TargetNotes = 40;
        public int TargetParticles = 1500;
        public int Width = 1280;
        public int Height = 720;
        public int Rounds = 5;
        public int PairsPerRound = 300;
        public string? ShotDirectory;
        /// <summary>
        /// Ends the run after FindMoment, before a window is opened, so it needs no display.
        /// </summary>
        public bool ScanOnly;
        public bool RealChart;
        /// <summary>
        /// Notes a second in the generated chart. It has no effect together with RealChart, since
        /// DenseContent is then not called.
        /// </summary>
        public int DenseRate = 30;
    }

    public const string Usage =
        "window-draw [--song rush] [--difficulty 2] [--notes 40] [--particles 1500] [--size 1280x720] [--rounds 5] [--pairs 300]\n" +
        "    [--real-chart | --rate 30] [--scan] [--shots DIR]\n" +
        "  (needs a display: xvfb-run -a -s \"-screen 0 1920x1080x24\" dotnet run -c Release --project bench/Beatfield.Bench -- window-draw)";

    public static int Run(string content, IReadOnlyList<string> args)
    {
        var s = new Settings();
        for (var i = 0; i < args.Count; i++)
        {
            // Moves i onto the value, and the loop's own i++ then steps past it: for "--notes 50"
            // i goes from the option to 50 and on to the next option. When the value is missing i
            // has not moved, so the message names the option itself.
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--song": s.Song = Next(); break;
                case "--difficulty": s.Difficulty = int.Parse(Next()); break;
                case "--notes": s.TargetNotes = int.Parse(Next()); break;
                case "--particles": s.TargetParticles = int.Parse(Next()); break;
                case "--rounds": s.Rounds = int.Parse(Next()); break;
                case "--pairs": s.PairsPerRound = int.Parse(Next()); break;
                case "--shots": s.ShotDirectory = Next(); break;
                case "--scan": s.ScanOnly = true; break;
                case "--real-chart": s.RealChart = true; break;
                case "--rate": s.DenseRate = int.Parse(Next()); break;
                case "--size":
                    var parts = Next().Split('x');
                    s.Width = int.Parse(parts[0]);
                    s.Height = int.Parse(parts[1]);
                    break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }

        // The content, scan and data folders sit under this one root, so a single delete clears
        // them. The scan and the window engine get separate data directories, so neither starts
        // with what the other wrote.
        var root = Path.Combine(Path.GetTempPath(), "beatfield-drawbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Replaces content itself, so the scan and the measurement below both read the same
            // chart.
            if (!s.RealChart) content = DenseContent(content, Path.Combine(root, "content"), s);
            var (frame, seen) = FindMoment(content, Path.Combine(root, "scan"), s);
            Console.WriteLine($"moment: {s.Song}/{s.Difficulty} ({(s.RealChart ? "its own chart" : $"a chart of {s.DenseRate} notes a second")}) " +
                              $"frame {frame} (60 fps steps), {seen} notes on screen headless");
            if (s.ScanOnly) return 0;
            return Measure(content, Path.Combine(root, "data"), s, frame);
        }
        finally
        {
            // Deleting recursively removes the symbolic links made by DenseContent, not the
            // content they point to. An IOException is swallowed so that a leftover folder does
            // not hide the result or an earlier exception.
            try { if (Directory.Exists(root)) Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>The shipped content with the song's chart of that difficulty replaced by a dense one
    /// (the real charts show at most about ten notes at once): links to everything else.</summary>
    private static string DenseContent(string content, string into, Settings s)
    {
        // Everything is linked except the path down to the chart: Music and the song's folder are
        // made as real directories, because a link in their place would put the new chart into the
        // shipped content.
        Directory.CreateDirectory(into);
        foreach (var e in Directory.EnumerateFileSystemEntries(content))
        {
            var name = Path.GetFileName(e);
            if (name != "Music") Link(e, Path.Combine(into, name));
        }
        var music = Path.Combine(into, "Music");
        Directory.CreateDirectory(music);
        foreach (var e in Directory.EnumerateFileSystemEntries(Path.Combine(content, "Music")))
        {
            var name = Path.GetFileName(e);
            if (name != s.Song) Link(e, Path.Combine(music, name));
        }
        var song = Path.Combine(music, s.Song);
        Directory.CreateDirectory(song);
        var chartName = $"Enc_{s.Song}_{s.Difficulty}.seq";
        // The old chart gets no link, because writing the new one under the same name would go
        // through the link and overwrite the shipped file.
        foreach (var f in Directory.EnumerateFiles(Path.Combine(content, "Music", s.Song)))
            if (Path.GetFileName(f) != chartName) Link(f, Path.Combine(song, Path.GetFileName(f)));
        // a minute and a half of notes at a steady tempo, so the density holds through the measured frames
        var chart = NoteLoopBench.Chart(s.DenseRate * 90, new Random(8), s.DenseRate, tempoEvents: 0);
        // At the default rate the chart has 30 * 90 = 2700 notes, and the fixed random seed makes
        // it repeatable. It is encrypted because chart files are read through Decrypt.
        File.WriteAllText(Path.Combine(song, chartName), DataCipher.Default.Encrypt(ChartJson.Write(chart)));
        return into;
    }

    private static void Link(string target, string at)
    {
        // Directories and files need different calls, as some systems tell the two kinds of link
        // apart. A relative target would be resolved from the link's folder, so a full path is
        // needed, as FindContent gives when it finds the folder.
        if (Directory.Exists(target)) Directory.CreateSymbolicLink(at, target);
        else File.CreateSymbolicLink(at, target);
    }

    /// <summary>The first frame of the auto play with the target number of notes on screen, or the densest.</summary>
    private static (long Frame, int Notes) FindMoment(string content, string data, Settings s)
    {
        using var play = HeadlessPlay.Start(new PlayRequest
        {
            Song = s.Song,
            Difficulty = (GameSystem.Difficulty)s.Difficulty,
            AutoPlay = true,
            ContentDirectory = content,
            DataDirectory = data,
            RethrowErrors = false,
        });
        long best = -1;
        var bestCount = -1;
        // A limit of 36000 frames, ten minutes at 60 frames a second, so a play that never
        // finishes cannot hold the scan forever.
        while (play.Engine.Time.frameCount < 60 * 600)
        {
            play.RunFrame();
            // In the first frames the play has not been set up yet, so there is nothing to count;
            // keep stepping.
            if (play.Notes is not { } notes || play.Player is not { } p) continue;
            if (p.Finished || PlayerMessages.instance?.LastPlayFailure is not null) break;
            var n = VisibleNotes(notes, play.Engine.MainCamera);
            // Strictly greater, so the earliest of equally dense frames wins: counts of 3, 7, 7, 5
            // choose the second frame.
            if (n > bestCount)
            {
                bestCount = n;
                best = play.Engine.Time.frameCount;
            }
            // Stopping here makes the result the first frame that reaches the target, even if
            // denser ones follow.
            if (n >= s.TargetNotes) break;
        }
        if (best < 0) throw new InvalidOperationException($"{s.Song}/{s.Difficulty}: the play never showed a note");
        return (best, bestCount);
    }

    /// <summary>
    /// Counts active notes of the five lists inside the camera's view, with Z flattened to 0 before
    /// the test. The scan and the measurement share it, so the count printed for the moment and the
    /// counts per frame mean the same.
    /// </summary>
    private static int VisibleNotes(Notes notes, Camera cam)
    {
        var n = 0;
        foreach (var list in new[] { notes.noteTapList, notes.noteFlickList, notes.noteLongList, notes.noteSlideList, notes.noteSlideGroupList })
            foreach (var o in list)
                if (o.activeInHierarchy && cam.IsVisible(o.position with { Z = 0 }, 0.5f)) n++;
        return n;
    }

    /// <summary>Forwards to the window renderer, times it, and keeps the frame; draws nothing while seeking.</summary>
    private sealed class BenchRenderer(RaylibRenderer inner) : IRenderer
    {
        /// <summary>
        /// Starts true, so seeking to the moment costs no drawing; Measure clears it before the
        /// warm-up.
        /// </summary>
        public bool Skip = true;
        /// <summary>
        /// Set even while skipping. It is a reference and not a copy, so Replay.Load reads it
        /// before the next engine step.
        /// </summary>
        public FrameDrawList? Last;
        /// <summary>
        /// Stopwatch ticks of the latest frame only, overwritten each time, whereas RenderBytes
        /// adds up until Measure sets it to zero.
        /// </summary>
        public long RenderTicks;
        public long RenderBytes;

        public void Render(FrameDrawList frame)
        {
            Last = frame;
            if (Skip) return;
            // The allocation counter is read before the clock starts and after it stops, so
            // reading it does not add to the render time.
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            inner.Render(frame);
            RenderTicks = Stopwatch.GetTimestamp() - t;
            RenderBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        }
    }

    /// <summary>A clock moved by the bench, a 60th of a second per frame.</summary>
    private sealed class StepClock : IClock
    {
        public double Now { get; set; }
        /// <summary>
        /// Starts from a fixed moment and follows Now, so code that asks for the local time sees
        /// the same values in each run.
        /// </summary>
        public DateTime LocalNow => new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local).AddSeconds(Now);
    }

    private static int Measure(string content, string data, Settings s, long momentFrame)
    {
        // Checked before InitWindow, so a missing display ends with a message and exit code 1. The
        // probe is held until the window has been made.
        var probe = DisplayCheck.Open(out var noDisplay);
        if (probe is null)
        {
            Console.Error.WriteLine(noDisplay);
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0); // no vertical sync
        Raylib.InitWindow(s.Width, s.Height, "Beatfield draw bench");
        probe.Dispose();
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("the window could not be opened");
            return 1;
        }
        // No frame limit, because EndDrawing would otherwise wait inside the timed part and hide
        // the real cost.
        Raylib.SetTargetFPS(0);
        Directory.CreateDirectory(data);
        var clock = new StepClock();
        var log = new TextLog(null, false, () => clock.Now) { Captured = new List<string>() };
        var raylib = new RaylibRenderer(log);
        var renderer = new BenchRenderer(raylib);
        var engine = new Engine(new EngineSetup
        {
            Clock = clock,
            Audio = new SilentAudioDevice(),
            Input = new RaylibInput(),
            Renderer = renderer,
            AssetDirectory = content,
            DataDirectory = data,
            Log = log,
        });
        try
        {
            // The engine takes the renderer in its setup while the renderer needs the engine, so
            // this second half of the link can only follow once both exist.
            raylib.Attach(engine);
            EncDec.Configure(engine, CipherSettings.Default);
            GameSetup.Install(engine, new GameOptions
            {
                DirectSong = s.Song,
                DirectDifficulty = (GameSystem.Difficulty)s.Difficulty,
                DirectAutoPlay = true,
            });
            // the same steps as the headless scan, without drawing: frame 1 at 0 s, then 1/60 s per frame;
            // the warm-up draws start a second early, so the measured frames begin at the moment found
            const int warm = 60;
            while (engine.Time.frameCount < momentFrame - warm) Frame(engine, clock);
            // Looked up only after seeking, because the play's objects do not exist in the
            // engine's first frames.
            var notes = engine.Scenes.ActiveScene?.Find("Notes")?.GetComponent<Notes>()
                        ?? throw new InvalidOperationException("no play at the chosen moment");
            // Collected once for the whole run and used both for topping up and for the particle
            // counts.
            var emitters = new List<ParticleEmitter>();
            foreach (var root in engine.Scenes.ActiveScene!.Roots) Collect(root, emitters);

            renderer.Skip = false;
            var replay = new Replay(raylib);
            // These 60 frames close the gap left by the seek: for moment 1000 the seek stops at
            // frame 940 and the warm-up ends at 1000. The steps have the same order as in the
            // measured loop, and Load also fills the text cache here, so few texts are new later.
            for (var i = 0; i < warm; i++) // the first draws make the pictures and the font pages
            {
                TopUpParticles(notes, emitters, engine.MainCamera, s.TargetParticles);
                Frame(engine, clock);
                replay.Load(renderer.Last!);
                replay.Draw();
            }

            // Done before the measurement, so writing and reading pictures stays out of the times;
            // it moves the play on by one frame. Null means no comparison was asked for, and then
            // no verdict is printed.
            var shotsSame = s.ShotDirectory is null ? (bool?)null : CompareShots(s.ShotDirectory, engine, clock, raylib, renderer, replay);

            var a = new List<double>();
            var b = new List<double>();
            var aRender = new List<double>();
            var noteCounts = new List<double>();
            var particleCounts = new List<double>();
            var spriteCounts = new List<double>();
            var roundRatios = new List<double>();
            var textCount = 0;
            var uiCount = 0;
            var allocated = 0L;
            // Milliseconds per Stopwatch tick: at a frequency of 10,000,000 a second this is
            // 0.0001, so 25,000 ticks are 2.5 ms.
            var tick = 1000.0 / Stopwatch.Frequency;
            var startMusic = notes.player?.MyTime ?? 0;
            // Drops what the warm-up allocated. RenderTicks needs no reset, since each drawn frame
            // overwrites it.
            renderer.RenderBytes = 0;
            for (var r = 0; r < s.Rounds; r++)
            {
                var ra = new List<double>();
                var rb = new List<double>();
                for (var i = 0; i < s.PairsPerRound; i++)
                {
                    // outside the timing: what a stream of hits would have left on screen, and the counts
                    TopUpParticles(notes, emitters, engine.MainCamera, s.TargetParticles);
                    particleCounts.Add(emitters.Sum(e => e.particleCount));
                    // The clock moves before the timestamp is taken, so Step sees a new time and
                    // the move itself is not measured.
                    clock.Now += 1.0 / 60.0;
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    var t = Stopwatch.GetTimestamp();
                    engine.Step();
                    ra.Add((Stopwatch.GetTimestamp() - t) * tick);
                    allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                    // Must be read before another frame is rendered. It is the renderer's share of
                    // the step just timed, not an extra cost on top of it.
                    aRender.Add(renderer.RenderTicks * tick);
                    var frame = renderer.Last!;
                    noteCounts.Add(VisibleNotes(notes, engine.MainCamera));
                    spriteCounts.Add(frame.World.Count);
                    // Load runs between the two timings, so finding textures and preparing texts
                    // is charged to neither A nor B. The text and HUD counts are overwritten each
                    // frame, so the report shows those of the last one.
                    textCount = replay.Load(frame);
                    uiCount = frame.Ui.Count;
                    // B draws the very sprites A has just drawn
                    t = Stopwatch.GetTimestamp();
                    replay.Draw();
                    rb.Add((Stopwatch.GetTimestamp() - t) * tick);
                }
                a.AddRange(ra);
                b.AddRange(rb);
                // Pairs alternate within a round, so a slow spell of the machine touches both
                // sides. With medians of 3.0 ms and 2.0 ms the round's ratio is 1.5; the spread
                // over the rounds shows how steady the result is.
                roundRatios.Add(Median(ra) / Median(rb));
                Console.WriteLine($"  round {r + 1}: A {Median(ra):0.000} ms, B {Median(rb):0.000} ms, A/B {Median(ra) / Median(rb):0.000}");
            }
            var endMusic = notes.player?.MyTime ?? 0;

            Console.WriteLine($"window-draw {s.Song}/{s.Difficulty} at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, music {startMusic:0.00}..{endMusic:0.00} s in 1/60 s steps");
            Console.WriteLine($"  per frame (median, min..max): {Median(noteCounts):0} notes on screen ({noteCounts.Min():0}..{noteCounts.Max():0}), " +
                              $"{Median(particleCounts):0} live particles ({particleCounts.Min():0}..{particleCounts.Max():0}), " +
                              $"{Median(spriteCounts):0} world sprites ({spriteCounts.Min():0}..{spriteCounts.Max():0}), {uiCount} HUD items ({textCount} texts)");
            // Times are medians over all frames, but bytes are a mean: the total divided by
            // a.Count, which is 5 * 300 = 1500 by default.
            Console.WriteLine($"  A (engine frame): median {Median(a):0.000} ms, p90 {Percentile(a, 0.9):0.000} ms; of it the renderer: median {Median(aRender):0.000} ms; " +
                              $"{allocated / (double)a.Count:0.0} bytes allocated per frame ({renderer.RenderBytes / (double)a.Count:0.0} by the renderer)");
            Console.WriteLine($"  B (hand-written): median {Median(b):0.000} ms, p90 {Percentile(b, 0.9):0.000} ms");
            Console.WriteLine($"  A/B: median {Median(a) / Median(b):0.000} (rounds {roundRatios.Min():0.000}..{roundRatios.Max():0.000}), p90 {Percentile(a, 0.9) / Percentile(b, 0.9):0.000}; " +
                              $"{s.Rounds} x {s.PairsPerRound} frame pairs" +
                              (shotsSame is { } same ? same ? "; A and B pictures identical" : "; A AND B PICTURES DIFFER" : ""));
            return 0;
        }
        finally
        {
            // The engine goes before the renderer it draws with, and the window last, because
            // textures and fonts can only be released while its graphics context exists.
            engine.Dispose();
            raylib.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Steps one frame and leaves the clock at 0 for the first, so frame n runs at (n - 1) / 60 s
    /// and frame 61 at 1 s. The seek relies on this to meet the frame that the scan found.
    /// </summary>
    private static void Frame(Engine engine, StepClock clock)
    {
        if (engine.Time.frameCount > 0) clock.Now += 1.0 / 60.0;
        engine.Step();
    }

    /// <summary>
    /// Walks the object and its children depth first and adds the emitter of each object that has
    /// one.
    /// </summary>
    private static void Collect(SceneObject o, List<ParticleEmitter> into)
    {
        if (o.GetComponent<ParticleEmitter>() is { } e) into.Add(e);
        foreach (var c in o.Children) Collect(c, into);
    }

    /// <summary>Bursts at the notes on screen (as a stream of hits would leave them) until the target is live.</summary>
    private static void TopUpParticles(Notes notes, List<ParticleEmitter> all, Camera cam, int target)
    {
        var live = all.Sum(e => e.particleCount);
        // OfType drops effects that are null. live counts the particles of all emitters, though
        // only these three are given new ones.
        var bursts = new[] { notes.tapEffect, notes.flickEffect, notes.longEffect }.OfType<ParticleEmitter>().ToArray();
        if (bursts.Length == 0) return;
        var at = new List<Vector3>();
        foreach (var list in new[] { notes.noteTapList, notes.noteFlickList, notes.noteLongList, notes.noteSlideList })
            foreach (var o in list)
                if (o.activeInHierarchy && cam.IsVisible(o.position with { Z = 0 })) at.Add(o.position with { Z = 0 });
        // With no note on screen the bursts go to the origin, so the particle load stays up and at
        // is never empty for the modulo below.
        if (at.Count == 0) at.Add(Vector3.Zero);
        for (var i = 0; live < target; i++)
        {
            // Emitters and places take turns on the same counter: with 3 emitters and 2 notes,
            // bursts 0 to 3 use emitters 0, 1, 2, 0 at notes 0, 1, 0, 1.
            var e = bursts[i % bursts.Length];
            // Cut to what is missing, so the target is not overshot: with 1490 live of 1500 the
            // last burst asks for 10.
            var n = Math.Min(12, target - live);
            var before = e.particleCount;
            var p = new EmitParams { position = at[i % at.Count], applyShapeToPosition = true };
            e.Emit(p, n);
            // Measured instead of assumed to be n, because a full emitter can take fewer. If
            // nothing is added live stops rising, and only the break below ends the loop.
            var added = e.particleCount - before;
            if (added == 0 && i > 1000) break; // every emitter full
            live += added;
        }
    }

    /// <summary>One A frame and its replay written as pictures; whether their pixels agree.</summary>
    private static bool CompareShots(string dir, Engine engine, StepClock clock, RaylibRenderer raylib, BenchRenderer renderer, Replay replay)
    {
        Directory.CreateDirectory(dir);
        var pathA = Path.GetFullPath(Path.Combine(dir, "drawbench-a.png"));
        var pathB = Path.GetFullPath(Path.Combine(dir, "drawbench-b.png"));
        // Has to be asked for before the step, since it applies to the next frame drawn. Load then
        // takes that same frame's list for picture B.
        raylib.CaptureNextFrame(pathA);
        clock.Now += 1.0 / 60.0;
        engine.Step();
        replay.Load(renderer.Last!);
        replay.Draw(pathB);
        var ia = Raylib.LoadImage(pathA);
        var ib = Raylib.LoadImage(pathB);
        try
        {
            // Pictures of different size count as different, and this also keeps the pixel loop
            // inside both images.
            if (ia.Width != ib.Width || ia.Height != ib.Height) return false;
            for (var y = 0; y < ia.Height; y++)
                for (var x = 0; x < ia.Width; x++)
                {
                    var ca = Raylib.GetImageColor(ia, x, y);
                    var cb = Raylib.GetImageColor(ib, x, y);
                    // Red, green and blue must match exactly, with no tolerance, and the first
                    // difference ends the search; alpha is not compared. The finally block frees
                    // the native images on this early return too.
                    if (ca.R != cb.R || ca.G != cb.G || ca.B != cb.B) return false;
                }
            return true;
        }
        finally
        {
            Raylib.UnloadImage(ia);
            Raylib.UnloadImage(ib);
        }
    }

    /// <summary>The frame as a hand-written loop would draw it: textures and texts looked up once, then
    /// BeginDrawing, ClearBackground, a DrawTexturePro per sprite, the HUD, EndDrawing.</summary>
    private sealed class Replay
    {
        private struct Sprite
        {
            public Texture2D Texture;
            public SpriteDraw Draw;
        }

        private enum HudKind
        {
            Rectangle,
            Image,
            Text,
            Outline,
            ClipBegin,
            ClipEnd,
        }

        /// <summary>
        /// One struct for every kind of HUD item. Load fills only the fields that its Kind needs
        /// and the others keep their defaults, so Draw must choose by Kind before reading them.
        /// </summary>
        private struct Hud
        {
            public HudKind Kind;
            public Texture2D Texture;
            public Rectangle Rect;
            public Raylib_cs.Color Color;
            public float Thickness;
            public Font Font;
            public byte[] Utf8;
            public float PixelSize;
            public int LineSpacing;
            public Vector2 TextAt;
        }

        private readonly RaylibRenderer renderer;
        private readonly List<Sprite> sprites = new(4096);
        private readonly List<Hud> hud = new(64);
        /// <summary>
        /// Keyed by pixel size and then by text, and never emptied, so a text is encoded and
        /// measured once per size for the life of the Replay.
        /// </summary>
        private readonly Dictionary<float, Dictionary<string, (Font Font, byte[] Utf8, Vector2 Measured)>> texts = new();
        private readonly ClipStack clips = new();
        private Camera camera = new();
        private Raylib_cs.Color background;

        public Replay(RaylibRenderer renderer)
        {
            this.renderer = renderer;
        }

        /// <summary>Copies a frame's draw list, with its textures and texts looked up; the number of texts.</summary>
        public int Load(FrameDrawList frame)
        {
            camera = frame.Camera;
            background = RaylibRenderer.ToRaylib(frame.Camera.background);
            var box = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // Cleared and not replaced, so the list keeps its capacity and later loads seldom have
            // to grow it.
            sprites.Clear();
            // Keeps the draw list's order, which decides what covers what. Sprites whose texture
            // the renderer cannot supply are left out.
            foreach (var d in frame.World)
                if (renderer.TryGetTexture(d.Texture, out var tex)) sprites.Add(new Sprite { Texture = tex, Draw = d });
            hud.Clear();
            var textCount = 0;
            foreach (var u in frame.Ui)
            {
                // HUD positions and sizes are turned into window pixels here, once per load, so
                // Draw uses them as they are.
                var tl = box.ToWindow(u.Position);
                var size = u.Size * box.Scale;
                var rect = new Rectangle(tl.X, tl.Y, size.X, size.Y);
                var color = RaylibRenderer.ToRaylib(u.Color);
                // Each case but Text leaves with continue, so only text items reach the code below
                // the switch.
                switch (u.Kind)
                {
                    case UiDrawKind.Image:
                        if (u.Texture is null) hud.Add(new Hud { Kind = HudKind.Rectangle, Rect = rect, Color = color });
                        else if (renderer.TryGetTexture(u.Texture, out var tex)) hud.Add(new Hud { Kind = HudKind.Image, Texture = tex, Rect = rect, Color = color });
                        continue;
                    case UiDrawKind.Outline:
                        // Never thinner than one pixel: a thickness of 1 at scale 0.5 gives 1, not
                        // 0.5.
                        hud.Add(new Hud { Kind = HudKind.Outline, Rect = rect, Color = color, Thickness = MathF.Max(1f, u.Thickness * box.Scale) });
                        continue;
                    case UiDrawKind.ClipBegin:
                        hud.Add(new Hud { Kind = HudKind.ClipBegin, Rect = rect });
                        continue;
                    case UiDrawKind.ClipEnd:
                        hud.Add(new Hud { Kind = HudKind.ClipEnd });
                        continue;
                    case UiDrawKind.Text:
                        break;
                    default:
                        continue;
                }
                var chars = u.Text is null ? u.Chars.Span : u.Text.AsSpan();
                var px = u.FontSize * box.Scale;
                // Empty text, a missing font or a size of half a pixel or less draws nothing and
                // is not counted.
                if (chars.IsEmpty || renderer.Font is null || px <= 0.5f) continue;
                // A quarter of the pixel size, with halves rounded to the even number: 20 px gives
                // 5, 10 px gives 2.
                var spacing = (int)MathF.Round(px * 0.25f);
                if (!texts.TryGetValue(px, out var ofSize)) texts[px] = ofSize = new Dictionary<string, (Font, byte[], Vector2)>();
                // looked up by the characters: a hand-written loop holds its strings, it does not make them
                var lookup = ofSize.GetAlternateLookup<ReadOnlySpan<char>>();
                // Only a miss builds the string, the bytes and the measurement. The added zero
                // byte ends the text, as Raylib reads C strings.
                if (!lookup.TryGetValue(chars, out var t))
                {
                    var text = chars.ToString();
                    var font = renderer.Font.For(px);
                    var bytes = Encoding.UTF8.GetBytes(text + "\0");
                    t = (font, bytes, Measure(font, bytes, px, spacing));
                    ofSize[text] = t;
                }
                // The place is worked out on each load, because the same cached text may move or
                // be aligned differently; only its measured size is reused.
                hud.Add(new Hud
                {
                    Kind = HudKind.Text, Font = t.Font, Utf8 = t.Utf8, PixelSize = px, LineSpacing = spacing,
                    TextAt = TextPlacement.TopLeft(tl, size, t.Measured, u.Align), Color = color,
                });
                textCount++;
            }
            return textCount;
        }

        private static unsafe Vector2 Measure(Font font, byte[] text, float px, int spacing)
        {
            // Line spacing is global state in Raylib, so it is set before measuring here and again
            // before each text is drawn.
            Raylib.SetTextLineSpacing(spacing);
            fixed (byte* p = text) return Raylib.MeasureTextEx(font, (sbyte*)p, px, 0f);
        }

        public unsafe void Draw(string? capture = null)
        {
            // Taken from the window's present size, while the HUD was placed by Load, so the
            // window must not change size between the two calls.
            var box = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            // Remembers the current blend mode so that it is switched only where neighbours
            // differ: normal, additive, additive, normal needs two switches. Each switch makes
            // Raylib flush its batch, so fewer are cheaper.
            var additive = false;
            // The span gives references into the list, which avoids copying the structs; the list
            // must not grow or shrink while it is in use.
            var spriteSpan = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(sprites);
            for (var i = 0; i < spriteSpan.Length; i++)
            {
                ref var s = ref spriteSpan[i];
                if (s.Draw.Additive != additive)
                {
                    if (s.Draw.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
                    else Raylib.EndBlendMode();
                    additive = s.Draw.Additive;
                }
                var q = SpriteQuad.For(s.Draw, camera, box, s.Texture.Width, s.Texture.Height);
                var c = s.Draw.Color.ToBytes();
                Raylib.DrawTexturePro(s.Texture, q.Source, q.Destination, q.Origin, q.Rotation, new Raylib_cs.Color(c.R, c.G, c.B, c.A));
            }
            // If the last sprite was additive the mode is still on, and the HUD would be blended
            // additively too.
            if (additive) Raylib.EndBlendMode();
            clips.Reset(box);
            var hudSpan = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(hud);
            for (var i = 0; i < hudSpan.Length; i++)
            {
                ref var h = ref hudSpan[i];
                switch (h.Kind)
                {
                    case HudKind.Text:
                        Raylib.SetTextLineSpacing(h.LineSpacing);
                        fixed (byte* p = h.Utf8) Raylib.DrawTextEx(h.Font, (sbyte*)p, h.TextAt, h.PixelSize, 0f, h.Color);
                        break;
                    case HudKind.Image:
                        Raylib.DrawTexturePro(h.Texture, new Rectangle(0, 0, h.Texture.Width, h.Texture.Height), h.Rect, Vector2.Zero, 0f, h.Color);
                        break;
                    case HudKind.Rectangle:
                        Raylib.DrawRectangleRec(h.Rect, h.Color);
                        break;
                    case HudKind.Outline:
                        Raylib.DrawRectangleLinesEx(h.Rect, h.Thickness, h.Color);
                        break;
                    case HudKind.ClipBegin:
                        clips.Push(h.Rect);
                        break;
                    case HudKind.ClipEnd:
                        clips.Pop();
                        break;
                }
            }
            clips.Reset(box);
            // Black bars go on last, to cover whatever reached outside the viewport. With a window
            // 1000 wide and a viewport at x 100, 800 wide, the right bar starts at 900 and is 100
            // wide; a viewport that fills the window needs none.
            var (x, y, w, hh) = box.Viewport;
            if (x > 0) Raylib.DrawRectangle(0, 0, x, box.WindowHeight, Raylib_cs.Color.Black);
            if (x + w < box.WindowWidth) Raylib.DrawRectangle(x + w, 0, box.WindowWidth - x - w, box.WindowHeight, Raylib_cs.Color.Black);
            if (y > 0) Raylib.DrawRectangle(0, 0, box.WindowWidth, y, Raylib_cs.Color.Black);
            if (y + hh < box.WindowHeight) Raylib.DrawRectangle(0, y + hh, box.WindowWidth, box.WindowHeight - y - hh, Raylib_cs.Color.Black);
            if (capture is not null)
            {
                // Raylib queues its draw calls, so the batch is flushed first or the picture would
                // lack the latest ones. The screen is read before EndDrawing swaps the buffers.
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, capture);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
        }
    }

    private static double Median(List<double> xs) => Percentile(xs, 0.5);

    /// <summary>
    /// Works on a sorted copy, so the caller's order stays, and interpolates between neighbours.
    /// For 1, 2, 3, 10 the median is at 1.5 and gives 2.5; q = 0.9 is at 2.7 and gives 3 + 7 * 0.7
    /// = 7.9. The list must not be empty.
    /// </summary>
    private static double Percentile(List<double> xs, double q)
    {
        var sorted = xs.ToArray();
        Array.Sort(sorted);
        var at = q * (sorted.Length - 1);
        var lo = (int)Math.Floor(at);
        // Held at the last index, because with q = 1 or a single value lo + 1 would lie past the
        // end.
        var hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
    }
}
