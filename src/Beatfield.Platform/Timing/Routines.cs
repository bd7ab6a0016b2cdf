using System.Collections;
using System.Reflection;

namespace Beatfield.Platform;

/// <summary>Yielded by a routine: resume in the first frame whose engine time has reached the delay.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>A running routine. It ends when its body ends, when stopped, or when its object is destroyed.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    internal Component Owner { get; }
    internal IEnumerator Body { get; }
    internal double ResumeAt { get; set; }
    internal Routine? WaitingFor { get; set; }
    internal long LastRunFrame { get; set; } = -1;

    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}

/// <summary>Resumes routines and fires delayed calls against the engine clock (not by summing frame
/// times), so a delay fires in the first frame whose time has reached it.</summary>
public sealed class RoutineScheduler
{
    private readonly Engine engine;
    private readonly List<Routine> routines = new();
    private readonly List<DelayedCall> calls = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    // Delays are floats and frame times sums of doubles: 0.3f must be reached by three steps of 0.1.
    private const double Tolerance = 1e-6;

    private sealed class DelayedCall
    {
        public required Component Owner;
        public required string Name;
        public required double DueAt;
        public bool Cancelled;
    }

    internal RoutineScheduler(Engine engine)
    {
        this.engine = engine;
    }

    public int RunningCount => routines.Count(r => r.IsRunning);

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        routines.Add(r);
        Advance(r); // runs up to its first wait at once
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in routines)
            if (ReferenceEquals(r.Owner, owner)) r.IsRunning = false;
    }

    internal void Invoke(Component owner, string name, float delay)
    {
        calls.Add(new DelayedCall { Owner = owner, Name = name, DueAt = engine.Time.time + delay - Tolerance });
    }

    internal void CancelInvoke(Component owner, string name)
    {
        foreach (var c in calls)
            if (ReferenceEquals(c.Owner, owner) && c.Name == name) c.Cancelled = true;
    }

    internal bool IsInvoking(Component owner, string name) =>
        calls.Exists(c => !c.Cancelled && ReferenceEquals(c.Owner, owner) && c.Name == name);

    /// <summary>Once per frame: resume what is due, in the order the routines were started.</summary>
    internal void Tick()
    {
        var now = engine.Time.time;
        var frame = engine.Time.frameCount;
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.IsRunning) continue;
            if (r.Owner.Destroyed)
            {
                r.IsRunning = false;
                continue;
            }
            if (r.LastRunFrame == frame) continue; // already ran this frame (started during it)
            if (r.WaitingFor is { IsRunning: true }) continue;
            if (r.ResumeAt > now) continue;
            Advance(r);
        }
        routines.RemoveAll(r => !r.IsRunning);

        if (calls.Count > 0)
        {
            var n = calls.Count;
            for (var i = 0; i < n; i++)
            {
                var c = calls[i];
                if (c.Cancelled || c.DueAt > now) continue;
                c.Cancelled = true;
                if (c.Owner.Destroyed) continue;
                Call(c.Owner, c.Name);
            }
            calls.RemoveAll(c => c.Cancelled);
        }
    }

    private void Advance(Routine r)
    {
        r.WaitingFor = null;
        r.LastRunFrame = engine.Time.frameCount;
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            r.IsRunning = false;
            engine.ReportError($"routine of {r.Owner.GetType().Name} on {r.Owner.gameObject.Path}", e);
            return;
        }
        if (!more)
        {
            r.IsRunning = false;
            return;
        }
        switch (r.Body.Current)
        {
            case WaitForSeconds w:
                r.ResumeAt = engine.Time.time + w.Seconds - Tolerance;
                break;
            case Routine inner:
                r.WaitingFor = inner;
                break;
            default: // null or anything else: the next frame
                r.ResumeAt = engine.Time.time;
                break;
        }
    }

    private void Call(Component owner, string name)
    {
        var key = (owner.GetType(), name);
        if (!MethodCache.TryGetValue(key, out var method))
        {
            method = owner.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            MethodCache[key] = method;
        }
        if (method is null)
        {
            engine.Log.Error($"delayed call: {owner.GetType().Name} has no method \"{name}\" without arguments");
            return;
        }
        try
        {
            method.Invoke(owner, null);
        }
        catch (TargetInvocationException e)
        {
            engine.ReportError($"delayed call {owner.GetType().Name}.{name}", e.InnerException ?? e);
        }
    }
}
