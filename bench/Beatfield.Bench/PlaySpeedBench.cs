using System.Diagnostics;
using System.Text.Json;
using Beatfield.Game.frontend;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Bench;

/// <summary>Headless play speed as a multiple of real time: cold (the built Tools program started once per
/// play, process start included) and warm (whole plays in this process after a first one), plus the cost
/// and the exact bytes allocated per frame in steady play.</summary>
public static class PlaySpeedBench
{
    private const int Runs = 5;

    public static void Run(string contentDir, string song, int difficulty, string? toolsProgram)
    {
        Console.WriteLine($"{song}/{difficulty} autoplay, median of {Runs} runs");
        Warm(contentDir, song, difficulty);
        Steady(contentDir, song, difficulty, autoplay: true);
        Steady(contentDir, song, difficulty, autoplay: false);
        // the same frames with every animator visited every frame, for the ratio on this machine now
        Steady(contentDir, song, difficulty, autoplay: true, sleep: false);
        if (toolsProgram is not null) Cold(contentDir, song, difficulty, toolsProgram);
        else
            foreach (var tools in FindTools(contentDir)) Cold(contentDir, song, difficulty, tools);
    }

    /// <summary>Whole plays one after another, nothing measured: something for a profiler to watch.</summary>
    public static void Profile(string contentDir, string song, int difficulty, int plays)
    {
        for (var run = 0; run < plays; run++)
        {
            var data = TempDir();
            using (var play = HeadlessPlay.Start(Request(contentDir, song, difficulty, true, data))) play.RunToEnd();
            Delete(data);
        }
    }

    /// <summary>A play brought to 30 s, then the given number of frames, nothing measured: compare the
    /// instructions of two counts under a counter such as <c>perf stat</c> for the cost of a frame.</summary>
    public static void SteadyOnly(string contentDir, string song, int difficulty, int frames)
    {
        var data = TempDir();
        using (var play = HeadlessPlay.Start(Request(contentDir, song, difficulty, true, data)))
        {
            while (play.Player is not { MyTime: > 30f } && play.Engine.Time.frameCount < 100_000) play.RunFrame();
            play.Host.RunFrames(frames);
        }
        Delete(data);
    }

    private static PlayRequest Request(string contentDir, string song, int difficulty, bool autoplay, string data, bool scratch = false) => new()
    {
        ScratchData = scratch,
        Song = song,
        Difficulty = (GameSystem.Difficulty)difficulty,
        AutoPlay = autoplay,
        ContentDirectory = contentDir,
        DataDirectory = data,
        RethrowErrors = false,
    };

    /// <summary>Whole plays (start-up of the game included) once the code has settled: the runtime compiles
    /// a method in its final form after about 30 calls, so the code a play runs once (its loads, its end)
    /// settles only after some 30 plays. Warm means a play in which the runtime compiled nothing.</summary>
    private static void Warm(string contentDir, string song, int difficulty)
    {
        // both kinds of data folder, one play of each in turn, so both see the machine as it is: a scratch
        // folder as `play` makes without --data-dir, and a kept one whose writes wait for the disk as the game's do
        var scratch = new List<double>();
        var kept = new List<double>();
        const int maxWarmUp = 60;
        var warmUp = 0;
        var settled = 0;
        for (var run = 0; kept.Count < Runs; run++)
        {
            var inScratch = warmUp == 0 || scratch.Count == kept.Count;
            var data = TempDir();
            var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
            var sw = Stopwatch.StartNew();
            PlayOutcome outcome;
            using (var play = HeadlessPlay.Start(Request(contentDir, song, difficulty, true, data, inScratch))) outcome = play.RunToEnd();
            sw.Stop();
            Delete(data);
            if (!outcome.Finished) throw new InvalidOperationException($"the play did not finish: {outcome.Failure}");
            var quiet = System.Runtime.JitInfo.GetCompiledMethodCount() == compiled;
            // three quiet plays in a row (or enough plays) and the code has settled
            if (warmUp == 0)
            {
                settled = quiet ? settled + 1 : 0;
                if (settled < 3 && run < maxWarmUp) continue;
                warmUp = run + 1;
                continue;
            }
            (inScratch ? scratch : kept).Add(outcome.Seconds / sw.Elapsed.TotalSeconds);
        }
        Console.WriteLine($"  warm, whole play in process, scratch data folder (as play without --data-dir): {Median(scratch):0}x real time (runs {string.Join(", ", scratch.Select(r => r.ToString("0")))}; after {warmUp} plays to settle)");
        Console.WriteLine($"  warm, whole play in process, kept data folder (writes wait for the disk): {Median(kept):0}x real time (runs {string.Join(", ", kept.Select(r => r.ToString("0")))})");
    }

    /// <summary>Frames well into the play: their cost and the bytes they allocate, counted exactly.</summary>
    private static void Steady(string contentDir, string song, int difficulty, bool autoplay, bool sleep = true)
    {
        var data = TempDir();
        using (var play = HeadlessPlay.Start(Request(contentDir, song, difficulty, autoplay, data)))
        {
            play.Engine.AnimatorsMaySleep = sleep;
            // warm up well into the play: emitters and voice pools grow to the song's peaks once
            while (play.Player is not { MyTime: > 30f } && play.Engine.Time.frameCount < 100_000) play.RunFrame();
            const int frames = 400;
            var host = play.Host;
            var perFrame = new List<double>(Runs);
            long bytes = 0, largest = 0;
            int total = 0, allocating = 0;
            for (var round = 0; round < Runs; round++)
            {
                // the host alone, and nothing of the bench's own inside the timed loop that allocates
                var start = Stopwatch.GetTimestamp();
                for (var i = 0; i < frames; i++) host.RunFrame();
                perFrame.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000 / frames);
            }
            // the same frames' bytes, counted one frame at a time (the counter is exact, not sampled)
            for (var i = 0; i < frames * Runs; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrame();
                var b = GC.GetAllocatedBytesForCurrentThread() - before;
                bytes += b;
                total++;
                if (b == 0) continue;
                allocating++;
                largest = Math.Max(largest, b);
            }
            var us = Median(perFrame);
            Console.WriteLine($"  steady frames, autoplay={autoplay}{(sleep ? "" : ", no animator asleep")}: {us:0.0} us/frame = {1e6 / 60 / us:0}x real time, {host.Engine.SleepingAnimators} animators asleep; " +
                              $"{bytes / (double)total:0.###} bytes allocated per frame ({bytes} bytes in {total} frames; {allocating} frames allocated, at most {largest} bytes)");
        }
        Delete(data);
    }

    /// <summary>The built Tools program, started once per play: process start, start-up and the play.</summary>
    private static void Cold(string contentDir, string song, int difficulty, string tools)
    {
        if (!File.Exists(tools))
        {
            Console.WriteLine($"  cold: no Tools program at {tools} (build it: dotnet build src/Beatfield.Tools -c Release; " +
                              "the native one: dotnet publish src/Beatfield.Tools -c Release)");
            return;
        }
        var ratios = new List<double>();
        var walls = new List<double>();
        for (var run = 0; run < Runs; run++)
        {
            var data = TempDir();
            var psi = new ProcessStartInfo(tools)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "play", "--song", song, "--difficulty", difficulty.ToString(), "--autoplay", "--content", contentDir, "--data-dir", data })
                psi.ArgumentList.Add(a);
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            sw.Stop();
            Delete(data);
            if (p.ExitCode != 0) throw new InvalidOperationException($"{tools} exited {p.ExitCode}: {stderr.Result}");
            using var doc = JsonDocument.Parse(stdout);
            var seconds = doc.RootElement.GetProperty("seconds").GetDouble();
            walls.Add(sw.Elapsed.TotalSeconds);
            ratios.Add(seconds / sw.Elapsed.TotalSeconds);
        }
        Console.WriteLine($"  cold, whole process ({Path.GetRelativePath(Directory.GetCurrentDirectory(), tools)}): {Median(ratios):0}x real time, {Median(walls) * 1000:0} ms wall " +
                          $"(runs {string.Join(", ", ratios.Select(r => r.ToString("0")))})");
    }

    /// <summary>The build output (ahead-of-time compiled assemblies on the runtime) and the published native program.</summary>
    private static IEnumerable<string> FindTools(string contentDir)
    {
        var repo = Path.GetDirectoryName(Path.GetFullPath(contentDir).TrimEnd(Path.DirectorySeparatorChar))!;
        var name = OperatingSystem.IsWindows() ? "Beatfield.Tools.exe" : "Beatfield.Tools";
        var output = Path.Combine(repo, "src", "Beatfield.Tools", "bin", "Release", "net10.0");
        yield return Path.Combine(output, name);
        yield return Path.Combine(output, System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, "publish", name);
    }

    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static string TempDir() => Path.Combine(Path.GetTempPath(), "beatfield-bench-" + Guid.NewGuid().ToString("N"));

    private static void Delete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
