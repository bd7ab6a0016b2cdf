/*
 * Listens to the runtime's allocation-tick events and counts the sampled type names while a switch
 * is on. The listener enables the runtime's event source when told of it, and the event callback
 * adds to a dictionary shared with the two static entry points. Each entry point creates a probe,
 * drives headless plays frame by frame, turns the switch on once the code is warm, then prints the
 * most frequent types.
 */
using System.Diagnostics.Tracing;
using Beatfield.Game.frontend;
using Beatfield.Game.services;

namespace Beatfield.Bench;

/// <summary>Which types a play allocates in steady state (sampled by the runtime every ~100 KB).</summary>
public sealed class AllocationProbe : EventListener
{
    private readonly Dictionary<string, int> byType = new();
    private bool on;

    /// <summary>
    /// The base constructor can call this before this class's constructor body would run; C# sets
    /// the field initializers first, so byType already exists.
    /// </summary>
    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Matched by prefix because the runtime appends a version suffix to the event name.
        if (!on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        var i = e.PayloadNames!.IndexOf("TypeName");
        if (i < 0) return;
        var name = e.Payload[i] as string ?? "?";
        // Events can arrive on a thread other than the one running the play, hence the lock around
        // the read and write.
        lock (byType) byType[name] = byType.GetValueOrDefault(name) + 1;
    }

    /// <summary>Which types whole warm plays allocate (scene loads included), by sampled share.</summary>
    public static void WholePlays(string content, int plays)
    {
        using var probe = new AllocationProbe();
        for (var run = 0; run < plays; run++)
        {
            var data = Path.Combine(Path.GetTempPath(), "bf-alloc-" + Guid.NewGuid().ToString("N"));
            // The earlier half of the plays is warm-up: with 5 plays, 5 / 2 is 2, so runs 2, 3 and
            // 4 count, matching the 5 - 2 = 3 printed below.
            probe.on = run >= plays / 2;
            using (var play = HeadlessPlay.Start(new PlayRequest
            {
                Song = "skyline", Difficulty = GameSystem.Difficulty.DIFFICULTY_MASTER, AutoPlay = true,
                ContentDirectory = content, DataDirectory = data, RethrowErrors = false,
            }))
            {
                // The frame limit ends a play that neither fails nor reaches a finished result
                // screen.
                while (play.Engine.Time.frameCount < 200_000)
                {
                    play.RunFrame();
                    if (PlayerMessages.instance?.LastPlayFailure is not null) break;
                    if (play.Engine.Scenes.ActiveScene?.name == "Result" && play.ResultScreen is { Saved: true } r && (r.MissionsChecked || r.OpenFailed)) break;
                }
            }
            Directory.Delete(data, true);
        }
        probe.on = false;
        Thread.Sleep(500);
        var total = probe.byType.Values.Sum();
        Console.WriteLine($"{total} samples over {plays - plays / 2} plays (~100 KB each)");
        foreach (var (k, v) in probe.byType.OrderByDescending(kv => kv.Value).Take(40)) Console.WriteLine($"{v,6}  {k}");
    }

    public static void Run(string content, bool autoplay)
    {
        using var probe = new AllocationProbe();
        using var play = HeadlessPlay.Start(new PlayRequest
        {
            Song = "intro", Difficulty = GameSystem.Difficulty.DIFFICULTY_MASTER, AutoPlay = autoplay,
            ContentDirectory = content, DataDirectory = Path.Combine(Path.GetTempPath(), "bf-alloc-" + Guid.NewGuid().ToString("N")), RethrowErrors = false,
        });
        while (play.Player is not { MyTime: > 5f }) play.RunFrame();
        // Counting starts after the player has passed 5 seconds, so start-up and the scene loads
        // before it stay out of the figures.
        probe.on = true;
        for (var i = 0; i < 3000; i++) play.RunFrame();
        probe.on = false;
        foreach (var (k, v) in probe.byType.OrderByDescending(kv => kv.Value).Take(15)) Console.WriteLine($"{v,6}  {k}");
    }
}
