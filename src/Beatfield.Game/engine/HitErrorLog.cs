using Beatfield.Platform;

namespace Beatfield.Game.engine;

/// <summary>What a judged note was, for the timing feedback.</summary>
public enum HitKind : byte
{
    Tap = 0,
    Flick = 1,
    LongHead = 2,
    LaterPoint = 3,
}

/// <summary>How a hit's error came about. Only touch and auto-play hits are timed: a finger present on a
/// later point always reads 0, and an assisted hit repeats the error of the hit that made it.</summary>
public enum HitSource : byte
{
    Touch = 0,
    Presence = 1,
    Auto = 2,
    Assist = 3,
}

/// <summary>Mean, median and standard deviation of a set of hit errors, in ms.</summary>
public readonly record struct TimingStats(int Count, float Mean, float Median, float StdDev)
{
    public static TimingStats Of(ReadOnlySpan<int> errors, int[] scratch)
    {
        var n = errors.Length;
        if (n == 0) return new TimingStats(0, 0, 0, 0);
        double sum = 0;
        for (var i = 0; i < n; i++) sum += errors[i];
        var mean = sum / n;
        double squares = 0;
        for (var i = 0; i < n; i++) squares += (errors[i] - mean) * (errors[i] - mean);
        errors.CopyTo(scratch);
        Array.Sort(scratch, 0, n);
        var median = n % 2 == 1 ? scratch[n / 2] : (scratch[n / 2 - 1] + scratch[n / 2]) / 2f;
        return new TimingStats(n, (float)mean, median, (float)Math.Sqrt(squares / n));
    }
}

/// <summary>The hits of the current play: kind, error and source of each, in the order judged, plus the
/// last timed errors for the early/late bar. One per engine; a play starts it afresh with room for every
/// note it can judge, so logging a hit allocates nothing.</summary>
public sealed class HitErrorLog
{
    public const int KindCount = 4;

    /// <summary>How many of the latest timed hits the early/late bar shows.</summary>
    public const int RecentCapacity = 20;

    private HitKind[] kinds = new HitKind[64];
    private int[] errors = new int[64];
    private HitSource[] sources = new HitSource[64];
    private readonly int[] recent = new int[RecentCapacity];
    private readonly int[] recentSorted = new int[RecentCapacity];
    private int recentNext;

    public static HitErrorLog Of(Engine engine) => engine.StateOf<HitErrorLog>();

    public int Count { get; private set; }

    /// <summary>Notes missed in this play (they have no error).</summary>
    public int Misses { get; private set; }

    /// <summary>The play was played by the game itself.</summary>
    public bool AutoPlay { get; private set; }

    /// <summary>At least one note was hit by the two-at-once assist.</summary>
    public bool Assisted { get; private set; }

    /// <summary>Goes up with every hit logged (the bar redraws only when it moves).</summary>
    public int Version { get; private set; }

    public int RecentCount { get; private set; }

    /// <summary>The median of the recent timed errors (0 when there are none).</summary>
    public float RecentMedian
    {
        get
        {
            // worked out when asked for: only the early/late bar asks, and only when it is shown
            if (medianStale)
            {
                var n = RecentCount;
                Array.Copy(recent, recentSorted, n);
                Array.Sort(recentSorted, 0, n);
                median = n % 2 == 1 ? recentSorted[n / 2] : (recentSorted[n / 2 - 1] + recentSorted[n / 2]) / 2f;
                medianStale = false;
            }
            return median;
        }
    }

    private float median;
    private bool medianStale;

    /// <summary>Starts a play's log; the arrays grow here, never while the play runs.</summary>
    public void Begin(int capacity, bool autoPlay)
    {
        if (kinds.Length < capacity)
        {
            kinds = new HitKind[capacity];
            errors = new int[capacity];
            sources = new HitSource[capacity];
        }
        Count = 0;
        Misses = 0;
        AutoPlay = autoPlay;
        Assisted = false;
        RecentCount = 0;
        recentNext = 0;
        median = 0;
        medianStale = false;
        Version++;
    }

    public void Add(HitKind kind, int errorMs, HitSource source)
    {
        // a chart that declares fewer notes than it judges: grow rather than lose a hit
        if (Count == kinds.Length)
        {
            Array.Resize(ref kinds, Count * 2);
            Array.Resize(ref errors, Count * 2);
            Array.Resize(ref sources, Count * 2);
        }
        kinds[Count] = kind;
        errors[Count] = errorMs;
        sources[Count] = source;
        Count++;
        if (source == HitSource.Assist) Assisted = true;
        // auto play switched on in the pause menu makes the whole play an auto play's
        if (source == HitSource.Auto) AutoPlay = true;
        if (IsTimed(source))
        {
            recent[recentNext] = errorMs;
            recentNext = (recentNext + 1) % RecentCapacity;
            if (RecentCount < RecentCapacity) RecentCount++;
            medianStale = true;
        }
        Version++;
    }

    public void AddMiss()
    {
        Misses++;
        Version++;
    }

    public static bool IsTimed(HitSource source) => source is HitSource.Touch or HitSource.Auto;

    public HitKind Kind(int i) => kinds[i];

    public int Error(int i) => errors[i];

    public HitSource Source(int i) => sources[i];

    /// <summary>The i-th latest timed error (0 the newest), i below <see cref="RecentCount"/>.</summary>
    public int Recent(int i) => recent[((recentNext - 1 - i) % RecentCapacity + RecentCapacity) % RecentCapacity];

    /// <summary>The timed errors of one kind (or of every kind), in the order judged.</summary>
    public int[] TimedErrors(HitKind? kind = null, bool touchOnly = false)
    {
        var list = new List<int>();
        for (var i = 0; i < Count; i++)
        {
            if (kind is { } k && kinds[i] != k) continue;
            if (touchOnly ? sources[i] != HitSource.Touch : !IsTimed(sources[i])) continue;
            list.Add(errors[i]);
        }
        return list.ToArray();
    }

    /// <summary>How many hits of a kind there were, timed or not.</summary>
    public int CountOf(HitKind kind)
    {
        var n = 0;
        for (var i = 0; i < Count; i++)
            if (kinds[i] == kind) n++;
        return n;
    }

    public TimingStats Stats(HitKind? kind = null, bool touchOnly = false)
    {
        var e = TimedErrors(kind, touchOnly);
        return TimingStats.Of(e, new int[e.Length]);
    }
}
