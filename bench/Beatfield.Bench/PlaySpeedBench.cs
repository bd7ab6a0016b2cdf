using System.Diagnostics;
using Beatfield.Game.frontend;
using Beatfield.Game.services;

namespace Beatfield.Bench;

/// <summary>Headless play speed as a multiple of real time, and bytes allocated per frame in steady state.</summary>
public static class PlaySpeedBench
{
    public static void Run(string contentDir, string song, int difficulty, bool autoplay)
    {
        var data = Path.Combine(Path.GetTempPath(), "beatfield-bench-" + Guid.NewGuid().ToString("N"));
        using var play = HeadlessPlay.Start(new PlayRequest
        {
            Song = song,
            Difficulty = (GameSystem.Difficulty)difficulty,
            AutoPlay = autoplay,
            ContentDirectory = contentDir,
            DataDirectory = data,
            RethrowErrors = false,
        });
        // warm up well into the play: emitters grow their particle buffers to the song's peak once
        while (play.Player is not { MyTime: > 30f } && play.Engine.Time.frameCount < 100_000) play.RunFrame();
        const int frames = 1200;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        var startMusic = play.Player?.MyTime ?? 0;
        for (var i = 0; i < frames; i++) play.RunFrame();
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var simulated = (play.Player?.MyTime ?? 0) - startMusic;
        Console.WriteLine($"play {song}/{difficulty} autoplay={autoplay}: {frames} frames in {sw.Elapsed.TotalMilliseconds:0.0} ms " +
                          $"({sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us/frame), simulated {simulated:0.00} s = " +
                          $"{simulated / sw.Elapsed.TotalSeconds:0}x real time, {allocated / (double)frames:0.0} bytes allocated per frame");
        var whole = Stopwatch.StartNew();
        var outcome = play.RunToEnd();
        Console.WriteLine($"  rest of the play: {whole.Elapsed.TotalSeconds:0.00} s wall for {outcome.Seconds:0.0} s of song; score {outcome.Score}, finished {outcome.Finished}");
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
