using System.Diagnostics;
using System.Globalization;
using Beatfield.Tests.Support;
using Xunit.Abstractions;

namespace Beatfield.Tests.Desktop;

/// <summary>
/// Whether the song time the game judges is the time the player hears. The window build plays a song of
/// clicks through PulseAudio's null sink while the sink's monitor is recorded; each click's onset in the
/// recording is the moment it is heard, and a press at that moment is judged at the song time of the
/// first frame that polls input after it (read from the clock log, lined up on the monotonic clock; the
/// window polls input right before each frame starts). The press is worked out, not sent: a real one
/// sent through the X server was measured, outside this test, to be seen by the frame that follows it.
/// The capture path's own delay is measured the same way and taken out: a click written straight to the
/// sink with a tiny buffer, whose onset time in the recording is known from when it was written.
/// </summary>
[Collection(WindowTest.Collection)]
public class HeardTimingTest
{
    private const int Rate = 44100;
    // not a whole number of frames: the clicks fall at every phase of the frame, as a player's taps would
    private const double Beat = 0.5123;
    private const double FirstClick = 2.0;
    private const double SongSeconds = 14;
    private const double RunSeconds = 20;
    private readonly ITestOutputHelper output;

    public HeardTimingTest(ITestOutputHelper output)
    {
        this.output = output;
    }

    [SkippableFact]
    public void OnBeatTapsAsHeardAreJudgedOnTheBeat()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the window test runs on Linux (a virtual X screen)");
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && WindowTest.FindProgram("xvfb-run") is null, "no display and no xvfb-run");
        var parec = WindowTest.FindProgram("parec");
        var pacat = WindowTest.FindProgram("pacat");
        Skip.If(parec is null || pacat is null, "no parec/pacat: the heard timing cannot be recorded");
        var dll = Path.Combine(AppContext.BaseDirectory, "Beatfield.Desktop.dll");
        var work = Directory.CreateTempSubdirectory("bf-heard-");
        var sound = NullSoundServer.TryStart(work.FullName, output);
        Skip.If(sound is null, "no PulseAudio null sink here");
        using var content = ClickSong();
        try
        {
            var captureDelay = MeasureCaptureDelay(sound!, parec!, pacat!);
            output.WriteLine($"capture path: {captureDelay * 1000:0.0} ms from the sink to the recording");

            using var recorder = Recorder.Start(parec!, sound!);
            var clockLog = Path.Combine(work.FullName, "clock.txt");
            var game = new List<string>
            {
                "dotnet", dll, "--data-dir", Path.Combine(work.FullName, "data"), "--content", content.ContentDirectory,
                "--song", "clicks", "--difficulty", "2",
                "--exit-after", RunSeconds.ToString(CultureInfo.InvariantCulture), "--clock-log", clockLog, "--max-fps", "60",
            };
            var (exitCode, log) = WindowTest.RunGame(game, work.FullName, sound, RunSeconds);
            recorder.Stop();
            Assert.True(exitCode == 0, $"exit code {exitCode}:\n{WindowTest.Tail(log, 30)}");
            foreach (var line in log.Split('\n').Where(l => l.Contains("latency", StringComparison.Ordinal))) output.WriteLine(line.Trim());

            var (origin, frames) = ReadClock(clockLog);
            output.WriteLine($"the song started at {frames[0].Time:0.00} s of run time");
            var onsets = recorder.Onsets();
            var clicks = Enumerable.Range(0, (int)((SongSeconds - 1 - FirstClick) / Beat)).Select(k => FirstClick + k * Beat).ToArray();
            var judged = new List<double>();
            var clockErrors = new List<double>();
            foreach (var heardAt in onsets)
            {
                var heard = heardAt - captureDelay;
                var f = frames.FindIndex(x => origin + x.Time >= heard);
                if (f <= 0) continue;
                var songAtPress = frames[f].Song;
                var click = clicks.MinBy(c => Math.Abs(c - songAtPress));
                if (Math.Abs(click - songAtPress) > Beat / 3) continue; // not a click of the song
                judged.Add(songAtPress - click);
                // the clock itself at the moment heard, between the two frames around it
                var (a, b) = (frames[f - 1], frames[f]);
                var u = (heard - origin - a.Time) / (b.Time - a.Time);
                clockErrors.Add(a.Song + u * (b.Song - a.Song) - click);
            }
            Assert.True(judged.Count >= clicks.Length / 2, $"only {judged.Count} of {clicks.Length} clicks were found in the recording ({onsets.Count} onsets)");
            var mean = judged.Average();
            output.WriteLine($"on-beat taps as heard: judged {mean * 1000:+0.0;-0.0} ms on average over {judged.Count} clicks " +
                             $"(min {judged.Min() * 1000:+0.0;-0.0}, max {judged.Max() * 1000:+0.0;-0.0}); " +
                             $"the song clock at the moment heard: {clockErrors.Average() * 1000:+0.0;-0.0} ms (a press waits up to a frame for the next poll)");
            // loose: the clock alone is within a few ms; the press adds half a frame interval on average
            // (input is read once a frame), more when a busy machine stretches the frames. A clock that
            // ignores the output latency is judged 30 ms or more late here.
            var interval = (frames[^1].Time - frames[0].Time) / (frames.Count - 1);
            output.WriteLine($"frame interval {interval * 1000:0.0} ms on average");
            Assert.InRange(clockErrors.Average(), -0.010, 0.010);
            Assert.InRange(mean, -0.010, 0.010 + interval);
        }
        finally
        {
            sound?.Dispose();
            work.Delete(recursive: true);
        }
    }

    // a click written to a stream of 1 ms that has run dry reaches the sink as soon as it is written:
    // its onset in the recording, less the moment it was written, is what the capture path adds
    private double MeasureCaptureDelay(NullSoundServer sound, string parec, string pacat)
    {
        using var recorder = Recorder.Start(parec, sound);
        var delays = new List<double>();
        var start = new ProcessStartInfo(pacat)
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "--raw", "--format=s16le", "--channels=1", $"--rate={Rate}", "--latency-msec=1", "--device=ci_null" }) start.ArgumentList.Add(a);
        sound.Apply(start);
        using var player = Process.Start(start)!;
        var click = ClickBytes();
        var stream = player.StandardInput.BaseStream;
        var written = new List<double>();
        // only the clicks: between them the stream runs dry, so each click plays as soon as it arrives
        // instead of queueing behind silence
        Thread.Sleep(500);
        for (var k = 0; k < 12; k++)
        {
            stream.Write(click);
            stream.Flush();
            written.Add(Now());
            Thread.Sleep(300);
        }
        stream.Close();
        player.WaitForExit(5000);
        Thread.Sleep(300);
        recorder.Stop();
        var onsets = recorder.Onsets();
        foreach (var w in written.Skip(2))
        {
            var o = onsets.Where(t => t >= w - 0.05 && t < w + 0.25).DefaultIfEmpty(double.NaN).First();
            if (!double.IsNaN(o)) delays.Add(o - w);
        }
        Assert.True(delays.Count >= 4, $"the capture path could not be measured ({delays.Count} of {written.Count} clicks found)");
        output.WriteLine($"capture path per click (ms): {string.Join(' ', delays.Select(d => (d * 1000).ToString("0.0", CultureInfo.InvariantCulture)))}");
        delays.Sort();
        return delays[delays.Count / 2];
    }

    private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private static byte[] ClickBytes()
    {
        var samples = ClickSamples();
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++) BitConverter.TryWriteBytes(bytes.AsSpan(i * 2), (short)(samples[i] * 32000));
        return bytes;
    }

    // 2 ms at full scale, alternating: an onset no threshold can miss
    private static float[] ClickSamples() => Enumerable.Range(0, Rate / 500).Select(i => i % 2 == 0 ? 0.95f : -0.95f).ToArray();

    // a song of clicks on the beat, and a chart (never played: no presses) so the play can start
    private static TestContent ClickSong()
    {
        var samples = new float[(int)(SongSeconds * Rate)];
        var click = ClickSamples();
        for (var t = FirstClick; t < SongSeconds - 1; t += Beat)
        {
            var at = (int)Math.Round(t * Rate);
            click.CopyTo(samples, at);
        }
        var content = new TestContent();
        var dir = Path.Combine(content.ContentDirectory, "Music", "clicks");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "clicks.wav"), Beatfield.Tools.Content.Sounds.Wav.Encode(samples, Rate));
        content.Chart("clicks", 2, TestContent.Taps(120, (uint)(960 * (SongSeconds - 1.5))));
        var fonts = Path.Combine(content.ContentDirectory, "Fonts");
        Directory.CreateDirectory(fonts);
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "Fonts")))
            File.Copy(f, Path.Combine(fonts, Path.GetFileName(f)));
        return content;
    }

    private static (double Origin, List<(double Time, double Song)> Frames) ReadClock(string path)
    {
        var origin = double.NaN;
        var frames = new List<(double, double)>();
        foreach (var line in File.ReadLines(path))
        {
            var f = line.Split(' ');
            if (line.StartsWith("# origin ", StringComparison.Ordinal)) origin = double.Parse(f[2], CultureInfo.InvariantCulture);
            if (line.StartsWith('#') || f.Length < 4) continue;
            frames.Add((double.Parse(f[0], CultureInfo.InvariantCulture), double.Parse(f[2], CultureInfo.InvariantCulture)));
        }
        Assert.False(double.IsNaN(origin), "the clock log has no origin line");
        Assert.True(frames.Count > 60, "the song did not play");
        return (origin, frames);
    }

    /// <summary>Records the sink's monitor as mono 16-bit samples, stamping when each read arrived.</summary>
    private sealed class Recorder : IDisposable
    {
        private readonly Process process;
        private readonly Thread reader;
        private readonly List<short> samples = new(Rate * 30);
        private readonly List<(long EndSample, double Arrived)> reads = new();

        private Recorder(Process process)
        {
            this.process = process;
            reader = new Thread(Read) { IsBackground = true };
            reader.Start();
        }

        public static Recorder Start(string parec, NullSoundServer sound)
        {
            var start = new ProcessStartInfo(parec) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--raw", "--format=s16le", "--channels=1", $"--rate={Rate}", "--latency-msec=1", "--device=ci_null.monitor" })
                start.ArgumentList.Add(a);
            sound.Apply(start);
            var r = new Recorder(Process.Start(start)!);
            Thread.Sleep(300); // the record stream is up
            return r;
        }

        private void Read()
        {
            var stream = process.StandardOutput.BaseStream;
            var buffer = new byte[1024];
            var odd = -1;
            while (true)
            {
                int n;
                try
                {
                    n = stream.Read(buffer, 0, buffer.Length);
                }
                catch (IOException)
                {
                    return;
                }
                if (n <= 0) return;
                var arrived = Now();
                lock (samples)
                {
                    var i = 0;
                    if (odd >= 0)
                    {
                        samples.Add((short)(odd | (buffer[0] << 8)));
                        odd = -1;
                        i = 1;
                    }
                    for (; i + 1 < n; i += 2) samples.Add((short)(buffer[i] | (buffer[i + 1] << 8)));
                    if (i < n) odd = buffer[i];
                    reads.Add((samples.Count, arrived));
                }
            }
        }

        public void Stop()
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(5000);
            reader.Join(5000);
        }

        /// <summary>Monotonic times of the loud onsets: a sample's time is taken from the read that
        /// brought it, the earliest such line over all reads (a late read only adds delay).</summary>
        public List<double> Onsets()
        {
            lock (samples)
            {
                var zero = double.PositiveInfinity;
                foreach (var (end, arrived) in reads) zero = Math.Min(zero, arrived - end / (double)Rate);
                var onsets = new List<double>();
                var quiet = 0;
                for (var i = 0; i < samples.Count; i++)
                {
                    if (Math.Abs((int)samples[i]) > 12000)
                    {
                        if (quiet > Rate / 10) onsets.Add(zero + i / (double)Rate);
                        quiet = 0;
                    }
                    else quiet++;
                }
                return onsets;
            }
        }

        public void Dispose()
        {
            Stop();
            process.Dispose();
        }
    }
}
