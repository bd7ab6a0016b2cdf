/*
 * Plays a song headless, reads back the replay file that play left, plays that replay, and prints
 * the times together with the file's size. Run lists the cases; One repeats each case, takes
 * medians and removes its temporary directories. Fingers makes touch input from the chart for the
 * cases that are not auto play. A replay that is judged differently stops the bench with an
 * exception.
 */
using System.Diagnostics;
using Beatfield.Game.engine;
using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Bench;

/// <summary>Replays: the size of a kept play, the time to write and read its file, and the time to judge it
/// again headless beside the time of the play that made it.</summary>
public static class ReplayBench
{
    private const int Runs = 5;

    public static void Run(string contentDir)
    {
        foreach (var (song, difficulty, fingers, fps) in new[] { ("skyline", 2, false, 60), ("skyline", 2, true, 60), ("rush", 2, true, 144) })
            One(contentDir, song, difficulty, fingers, fps);
    }

    private static void One(string contentDir, string song, int difficulty, bool fingers, int fps)
    {
        var input = fingers ? Fingers(contentDir, song, difficulty) : null;
        var made = new List<double>();
        var again = new List<double>();
        Replay? replay = null;
        string? file = null;
        // Makes Runs + 1 passes: pass 0 warms up the code and is left out of both lists, which
        // leaves 5 samples in each.
        for (var run = 0; run <= Runs; run++)
        {
            var data = Path.Combine(Path.GetTempPath(), "beatfield-bench-" + Guid.NewGuid().ToString("N"));
            var sw = Stopwatch.StartNew();
            using (var play = HeadlessPlay.Start(new PlayRequest
            {
                Song = song, Difficulty = (GameSystem.Difficulty)difficulty, AutoPlay = !fingers, Input = input, Fps = fps,
                ContentDirectory = contentDir, DataDirectory = data, RethrowErrors = false,
            }))
                play.RunToEnd();
            // Read after the using block, so the time covers starting, playing and disposing.
            if (run > 0) made.Add(sw.Elapsed.TotalMilliseconds);
            // The data directory is new in each pass, so exactly one replay file is expected; none
            // or two would throw.
            file = Directory.GetFiles(ReplayStore.FolderIn(data)).Single();
            replay = ReplayFile.Read(File.ReadAllBytes(file));
            var fresh = Path.Combine(Path.GetTempPath(), "beatfield-bench-" + Guid.NewGuid().ToString("N"));
            sw.Restart();
            using (var play = HeadlessPlay.Start(new PlayRequest { Song = song, Replay = replay, ContentDirectory = contentDir, DataDirectory = fresh, RethrowErrors = false }))
            {
                play.RunToEnd();
                if (play.PlayedBack is not { } o || !replay.Outcome.SameJudgement(o)) throw new InvalidOperationException("the replay judged otherwise");
            }
            if (run > 0) again.Add(sw.Elapsed.TotalMilliseconds);
            TryDelete(fresh);
            // The last pass keeps its directory, because its file is read again below.
            if (run < Runs) TryDelete(data);
        }
        var bytes = File.ReadAllBytes(file!);
        var write = Median(Times(50, () => ReplayFile.Write(replay!)));
        var read = Median(Times(50, () => ReplayFile.Read(bytes)));
        var frames = replay!.Frames.Count;
        Console.WriteLine($"{song}/{difficulty} {(fingers ? "fingers" : "auto play")} at {fps} fps: {frames} frames, {replay.Fingers.Count} fingers, " +
                          $"{replay.Outcome.Seconds:0.0} s of song; file {bytes.Length / 1024.0:0.0} KB ({(double)bytes.Length / frames:0.00} bytes a frame); " +
                          $"write {write:0.00} ms, read {read:0.00} ms; play {Median(made):0} ms, judged again {Median(again):0} ms (median of {Runs})");
        TryDelete(Path.GetDirectoryName(Path.GetDirectoryName(file!))!);
    }

    private static List<ChartFingerEvent> Fingers(string contentDir, string song, int difficulty)
    {
        var seq = ChartJson.Bind(DataCipher.Default.Decrypt(File.ReadAllText(Path.Combine(contentDir, "Music", song, $"Enc_{song}_{difficulty}.seq"))));
        var events = new List<ChartFingerEvent>();
        var i = 0;
        foreach (var n in seq.noteinfo)
        {
            // Moves the touches by -45 to 45 around the note's time in steps of 15: note 0 gets
            // -45, note 3 gets 0, note 6 gets 45 and note 7 starts again at -45. Fingers 10 to 15
            // take turns, and i moves on in the next statement.
            var t = n.tm - seq.defaultinfo.offset + (i % 7 - 3) * 15;
            var f = 10 + i++ % 6;
            events.Add(new ChartFingerEvent(t, f, FingerAction.Down, n.pos.X, n.pos.Y));
            events.Add(new ChartFingerEvent(t + 30, f, FingerAction.Move, n.pos.X + 0.6f, n.pos.Y));
            events.Add(new ChartFingerEvent(t + Math.Max(120, n.lenTm), f, FingerAction.Up, n.pos.X + 0.6f, n.pos.Y));
        }
        return events;
    }

    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    private static List<double> Times(int n, Action a)
    {
        // One untimed call first, so that first-call costs stay out of the samples.
        a();
        var list = new List<double>();
        for (var i = 0; i < n; i++)
        {
            var sw = Stopwatch.StartNew();
            a();
            list.Add(sw.Elapsed.TotalMilliseconds);
        }
        return list;
    }

    private static double Median(List<double> xs)
    {
        // Sorts the caller's list in place and takes the upper middle: index 2 of 5, index 25 of
        // 50. An empty list throws.
        xs.Sort();
        return xs[xs.Count / 2];
    }
}
