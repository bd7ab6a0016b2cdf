using System.Diagnostics.Tracing;
using Beatfield.Game.frontend;
using Beatfield.Game.services;

namespace Beatfield.Bench;

/// <summary>Which types a play allocates in steady state (sampled by the runtime every ~100 KB).</summary>
public sealed class AllocationProbe : EventListener
{
    private readonly Dictionary<string, int> byType = new();
    private bool on;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        var i = e.PayloadNames!.IndexOf("TypeName");
        if (i < 0) return;
        var name = e.Payload[i] as string ?? "?";
        lock (byType) byType[name] = byType.GetValueOrDefault(name) + 1;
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
        probe.on = true;
        for (var i = 0; i < 3000; i++) play.RunFrame();
        probe.on = false;
        foreach (var (k, v) in probe.byType.OrderByDescending(kv => kv.Value).Take(15)) Console.WriteLine($"{v,6}  {k}");
    }
}
