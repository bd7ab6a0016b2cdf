using System.Diagnostics;
using System.Globalization;
using Beatfield.Tests.Support;
using Xunit.Abstractions;

namespace Beatfield.Tests.Desktop;

/// <summary>The real window build: an autoplayed song under a virtual screen, with real audio through
/// a null sound sink when PulseAudio is there (the silent device otherwise). Set BEATFIELD_KEEP_SCREENSHOT
/// to a file name to keep the screenshot for a look.</summary>
[Collection(Collection)]
public class WindowTest
{
    /// <summary>Window builds run one at a time: two software-rendered windows at once stretch each
    /// other's frames, and the timing figures with them.</summary>
    public const string Collection = "window build";

    private const double RunSeconds = 20;
    private const double ScreenshotAt = 14;
    private readonly ITestOutputHelper output;

    public WindowTest(ITestOutputHelper output)
    {
        this.output = output;
    }

    [SkippableFact]
    public void AnAutoplayedSongPlaysInARealWindow()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the window test runs on Linux (a virtual X screen)");
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var xvfbRun = FindProgram("xvfb-run");
        Skip.If(!hasDisplay && xvfbRun is null, "no display and no xvfb-run: a window cannot open here");

        var dll = Path.Combine(AppContext.BaseDirectory, "Beatfield.Desktop.dll");
        Assert.True(File.Exists(dll), $"the desktop build is missing: {dll}");
        var work = Directory.CreateTempSubdirectory("bf-window-");
        var sound = NullSoundServer.TryStart(work.FullName, output);
        using var fixture = ShippedChartExists() ? null : SmallContent();
        try
        {
            var shot = Path.Combine(work.FullName, "shot.png");
            var clockLog = Path.Combine(work.FullName, "clock.txt");
            var game = new List<string>
            {
                "dotnet", dll, "--data-dir", Path.Combine(work.FullName, "data"),
                "--song", "intro", "--difficulty", "2", "--autoplay",
                "--screenshot", shot, "--screenshot-at", ScreenshotAt.ToString(CultureInfo.InvariantCulture),
                "--exit-after", RunSeconds.ToString(CultureInfo.InvariantCulture),
                "--clock-log", clockLog,
                "--max-fps", "60", // a virtual screen has no vertical sync: pace as a 60 Hz display would
            };
            if (fixture is not null) game.AddRange(new[] { "--content", fixture.ContentDirectory });
            output.WriteLine(fixture is null ? "content: the shipped content" : "content: a small fixture (the shipped content has no intro chart yet)");
            var (exitCode, log) = RunGame(game, work.FullName, sound, RunSeconds);
            foreach (var line in log.Split('\n').Where(l => l.Contains("error", StringComparison.Ordinal) || l.Contains("warn", StringComparison.Ordinal) || l.Contains("frames:", StringComparison.Ordinal)).Take(40))
                output.WriteLine(line);
            Assert.True(exitCode == 0, $"exit code {exitCode}:\n{Tail(log, 30)}");
            ReportAllocations(log);

            Assert.True(File.Exists(shot), "no screenshot was written");
            if (Environment.GetEnvironmentVariable("BEATFIELD_KEEP_SCREENSHOT") is { Length: > 0 } keep) File.Copy(shot, keep, true);
            var (w, h, rgba) = PngDecoder.Decode(File.ReadAllBytes(shot));
            Assert.Equal((1280, 720), (w, h));
            var (ink, colours) = Ink(rgba);
            output.WriteLine($"screenshot: {ink:0.00}% of the pixels stand out from the background, {colours} colours");
            Assert.True(ink > 0.1 && colours > 32, $"the screenshot looks blank ({ink:0.00}% of the pixels off the background colour, {colours} colours)");

            var clock = ClockLine.Read(clockLog);
            Assert.True(clock.Count > 60, $"the song clock was logged for {clock.Count} frames only: did the song play?");
            for (var i = 1; i < clock.Count; i++)
            {
                if (clock[i].Clip != clock[i - 1].Clip) continue;
                Assert.True(clock[i].Smoothed >= clock[i - 1].Smoothed,
                    $"the song clock ran backwards at {clock[i].Time:0.000} s: {clock[i - 1].Smoothed:0.000000} → {clock[i].Smoothed:0.000000}");
            }
            var jitter = Jitter(clock);
            // the clock is smoothed over frames: on a machine too busy to keep the frame rate it can only
            // follow as closely as its frames come, so the bound grows with the run's slowest frames
            var interval = FrameIntervalP99(clock);
            var bound = Math.Max(0.020, 0.5 * interval);
            output.WriteLine($"song clock over {clock.Count} frames ({(sound is null ? "silent device" : "PulseAudio null sink")}): jitter p99 {jitter * 1000:0.00} ms " +
                             $"(frame interval p99 {interval * 1000:0.0} ms, bound {bound * 1000:0.0} ms)");
            Assert.True(jitter < bound, $"the song clock jitters: p99 {jitter * 1000:0.0} ms");
        }
        finally
        {
            sound?.Dispose();
            work.Delete(recursive: true);
        }
    }

    // starts the window build (under xvfb-run when there is no display) and waits for it to close
    internal static (int ExitCode, string Log) RunGame(List<string> game, string workDir, NullSoundServer? sound, double seconds)
    {
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var xvfbRun = FindProgram("xvfb-run");
        var start = new ProcessStartInfo(hasDisplay ? game[0] : xvfbRun!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workDir,
        };
        if (!hasDisplay)
        {
            // -a looks for a free display from -n on; starting away from the usual :99 keeps clear of
            // other virtual screens being started on the same machine at the same moment
            var first = (200 + Environment.ProcessId % 600).ToString(CultureInfo.InvariantCulture);
            foreach (var a in new[] { "-a", "-n", first, "-s", "-screen 0 1280x720x24" }) start.ArgumentList.Add(a);
        }
        foreach (var a in hasDisplay ? game.Skip(1) : game) start.ArgumentList.Add(a);
        sound?.Apply(start);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds + 90)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the window build did not exit on its own");
        }
        return (process.ExitCode, stderr.Result + stdout.Result);
    }

    // the desktop logs the bytes its loop allocated per frame once play is steady; the goal is none
    private void ReportAllocations(string log)
    {
        var line = log.Split('\n').FirstOrDefault(l => l.Contains("allocated in steady frames", StringComparison.Ordinal));
        Assert.True(line is not null, "the window build did not report its allocations");
        output.WriteLine(line!.Trim());
        var m = System.Text.RegularExpressions.Regex.Match(line, @": (\d+) bytes in (\d+) of (\d+) frames");
        Assert.True(m.Success, $"unreadable allocation line: {line}");
        var (bytes, frames) = (long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
        // loose: pools still warming up may add a voice now and then; a string or boxed value every frame would be far above
        Assert.True(frames > 0 && bytes < 64 * 1024, $"steady frames allocate: {line}");
    }

    private static bool ShippedChartExists() =>
        File.Exists(Path.Combine(AppContext.BaseDirectory, "content", "Music", "intro", "Enc_intro_2.seq"));

    // a 30 s song with a tap every beat, and the shipped font
    private static TestContent SmallContent()
    {
        var ticks = Enumerable.Range(2, 56).Select(b => (uint)(b * 480)).ToArray();
        var content = new TestContent().Song("intro", 30, 8000).Chart("intro", 2, TestContent.Taps(120, ticks));
        var fonts = Path.Combine(content.ContentDirectory, "Fonts");
        Directory.CreateDirectory(fonts);
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "Fonts")))
            File.Copy(f, Path.Combine(fonts, Path.GetFileName(f)));
        return content;
    }

    // |Δsmoothed − Δtime| frame to frame while the same song plays, its first second left out (start-up)
    private static double FrameIntervalP99(List<ClockLine> clock)
    {
        var d = new List<double>();
        for (var i = 1; i < clock.Count; i++) d.Add(clock[i].Time - clock[i - 1].Time);
        if (d.Count == 0) return 0;
        d.Sort();
        return d[Math.Clamp((int)Math.Ceiling(0.99 * d.Count) - 1, 0, d.Count - 1)];
    }

    private static double Jitter(List<ClockLine> clock)
    {
        var d = new List<double>();
        for (var i = 1; i < clock.Count; i++)
        {
            var (a, b) = (clock[i - 1], clock[i]);
            if (a.Clip != b.Clip || a.Smoothed < 1.0) continue;
            d.Add(Math.Abs((b.Smoothed - a.Smoothed) - (b.Time - a.Time)));
        }
        if (d.Count == 0) return 0;
        d.Sort();
        return d[Math.Clamp((int)Math.Ceiling(0.99 * d.Count) - 1, 0, d.Count - 1)];
    }

    // the share (in %) of pixels clearly off the most common colour, and the number of colours
    private static (double Ink, int Colours) Ink(byte[] rgba)
    {
        var counts = new Dictionary<int, int>();
        var n = rgba.Length / 4;
        for (var i = 0; i < n; i++)
        {
            var c = (rgba[i * 4] << 16) | (rgba[i * 4 + 1] << 8) | rgba[i * 4 + 2];
            counts[c] = counts.GetValueOrDefault(c) + 1;
        }
        var background = counts.MaxBy(kv => kv.Value).Key;
        int br = background >> 16, bg = (background >> 8) & 0xFF, bb = background & 0xFF;
        var off = 0;
        for (var i = 0; i < n; i++)
        {
            var d = Math.Max(Math.Abs(rgba[i * 4] - br), Math.Max(Math.Abs(rgba[i * 4 + 1] - bg), Math.Abs(rgba[i * 4 + 2] - bb)));
            if (d > 24) off++;
        }
        return (100.0 * off / n, counts.Count);
    }

    internal static string Tail(string text, int lines) => string.Join('\n', text.Split('\n').TakeLast(lines));

    internal static string? FindProgram(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    internal readonly record struct ClockLine(double Time, double Raw, double Smoothed, string Clip)
    {
        public static List<ClockLine> Read(string path)
        {
            var lines = new List<ClockLine>();
            if (!File.Exists(path)) return lines;
            foreach (var line in File.ReadLines(path))
            {
                if (line.StartsWith('#')) continue;
                var f = line.Split(' ');
                if (f.Length < 4) continue;
                lines.Add(new ClockLine(Num(f[0]), Num(f[1]), Num(f[2]), f[3]));
            }
            return lines;
        }

        private static double Num(string s) => s == "nan" ? double.NaN : double.Parse(s, CultureInfo.InvariantCulture);
    }
}
