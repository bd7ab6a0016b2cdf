/*
 * Runs the same autoplay several times and reports where the time and memory of the last plays
 * went. Run takes baseline readings of the clock, compiler, allocator and collector, starts a
 * play, then times it frame by frame. Each frame goes either to the list of scene loads or to the
 * totals of the scene active at its end. ThreadCpuMs supplies processor time through a native
 * call, beside the wall clock.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Beatfield.Game.frontend;
using Beatfield.Game.services;

namespace Beatfield.Bench;

/// <summary>Where a warm whole play's time goes: the set-up, each screen's frames, and the frames that load
/// a scene, after a few plays that let the code settle.</summary>
public static partial class PlayBreakdown
{
    // this thread's processor time: on a machine busy with other work it varies far less than the wall clock
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        /// <summary>
        /// Field order and size must match the native structure that the call fills in.
        /// </summary>
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec t);

    public static double ThreadCpuMs()
    {
        // The platform test comes first, so the native function is not called outside Linux. The
        // NaN result carries through the subtraction in Run and is printed as such instead of a
        // false zero.
        if (!OperatingSystem.IsLinux() || ClockGetTime(3, out var t) != 0) return double.NaN; // CLOCK_THREAD_CPUTIME_ID
        // For example, 2 seconds and 500,000,000 nanoseconds give 2,500 ms.
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }

    public static void Run(string contentDir, string song, int difficulty, int plays, bool scratch = false)
    {
        for (var run = 0; run < plays; run++)
        {
            var data = Path.Combine(Path.GetTempPath(), "beatfield-bench-" + Guid.NewGuid().ToString("N"));
            var total = Stopwatch.StartNew();
            var cpu0 = ThreadCpuMs();
            // The baselines are read before the play starts, so the differences include the
            // set-up. Compiler and collector figures cover the whole process, while the allocated
            // bytes are this thread's.
            var jit0 = System.Runtime.JitInfo.GetCompiledMethodCount();
            var jitMs0 = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
            var bytes0 = GC.GetAllocatedBytesForCurrentThread();
            var gc0 = GC.CollectionCount(0);
            var pause0 = GC.GetTotalPauseDuration().TotalMilliseconds;
            var t0 = Stopwatch.GetTimestamp();
            using var play = HeadlessPlay.Start(new PlayRequest
            {
                Song = song, Difficulty = (GameSystem.Difficulty)difficulty, AutoPlay = true,
                ContentDirectory = contentDir, DataDirectory = data, RethrowErrors = false, ScratchData = scratch,
            });
            var setUp = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var setUpKb = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / 1e3;
            var byScene = new Dictionary<string, (int frames, double ms, double kb)>();
            var loads = new List<string>();
            // Read after the set-up, so a scene loaded during Start counts towards the set-up and
            // not as a loading frame.
            var loadsBefore = play.Engine.Scenes.LoadCount;
            // Keeps scenes in the order first seen, which a dictionary does not promise.
            var order = new List<string>();
            while (play.Engine.Time.frameCount < 200_000)
            {
                var t = Stopwatch.GetTimestamp();
                var b = GC.GetAllocatedBytesForCurrentThread();
                play.RunFrame();
                var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                var kb = (GC.GetAllocatedBytesForCurrentThread() - b) / 1e3;
                var scene = play.Engine.Scenes.ActiveScene?.name ?? "(none)";
                // Loading frames are kept apart, so a few slow ones do not distort a scene's
                // average. Such a frame is listed under the scene active after it.
                if (play.Engine.Scenes.LoadCount != loadsBefore)
                {
                    loadsBefore = play.Engine.Scenes.LoadCount;
                    loads.Add($"{scene} {ms:0.0} ms {kb:0} KB");
                }
                else
                {
                    if (!byScene.ContainsKey(scene)) order.Add(scene);
                    // A scene not seen before yields a tuple of zeros, so its first frame needs no
                    // special case.
                    var (f, m, k) = byScene.GetValueOrDefault(scene);
                    byScene[scene] = (f + 1, m + ms, k + kb);
                }
                if (PlayerMessages.instance?.LastPlayFailure is not null) break;
                if (play.Engine.Scenes.ActiveScene?.name == "Result" && play.ResultScreen is { Saved: true } r && (r.MissionsChecked || r.OpenFailed)) break;
            }
            total.Stop();
            var cpu = ThreadCpuMs() - cpu0;
            // Reports the last three plays: with 10 plays, runs 7, 8 and 9. With three or fewer,
            // all are reported.
            if (run < plays - 3) { Directory.Delete(data, true); continue; }
            var jitted = System.Runtime.JitInfo.GetCompiledMethodCount() - jit0;
            var jitMs = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds - jitMs0;
            var mb = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / 1e6;
            Console.WriteLine($"play {run}: {total.Elapsed.TotalMilliseconds:0.0} ms in all ({cpu:0.0} ms of processor time); set-up {setUp:0.0} ms {setUpKb:0} KB; loads: {string.Join(", ", loads)}");
            Console.WriteLine($"   {jitted} methods compiled ({jitMs:0.0} ms), {mb:0.0} MB allocated, {GC.CollectionCount(0) - gc0} collections ({GC.GetTotalPauseDuration().TotalMilliseconds - pause0:0.0} ms paused)");
            foreach (var s in order)
            {
                // A scene gets its entry together with its first frame, so f is at least 1 in the
                // division; 120 ms over 600 frames prints as 200 us/frame.
                var (f, m, k) = byScene[s];
                Console.WriteLine($"   {s}: {f} frames, {m:0.0} ms, {m * 1000 / f:0.0} us/frame, {k:0} KB");
            }
            Directory.Delete(data, true);
        }
    }
}
