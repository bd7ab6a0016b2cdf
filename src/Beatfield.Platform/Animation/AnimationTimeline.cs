namespace Beatfield.Platform;

/// <summary>The frame durations of the animation passes, kept as runs of equal durations, so that an
/// animator that slept through some passes can add them to its time afterwards with exactly the float
/// results it would have had adding them one frame at a time.</summary>
internal sealed class AnimationTimeline
{
    public const int Capacity = 4096;

    private readonly long[] starts = new long[Capacity];
    private readonly float[] durations = new float[Capacity];
    private int count;

    /// <summary>The number of the last pass recorded (the first pass is 1).</summary>
    public long Pass { get; private set; }

    public bool Full => count == Capacity;

    /// <summary>The number of runs of equal durations held.</summary>
    public int Runs => count;

    /// <summary>Forgets every run (every sleeping animator must have caught up to <see cref="Pass"/> first).</summary>
    public void Clear() => count = 0;

    /// <summary>Whether the passes after <paramref name="from"/> are still held (none are forgotten but by <see cref="Clear"/>).</summary>
    public bool Holds(long from) => from >= Pass || (count > 0 && starts[0] <= from + 1);

    public void Record(float dt)
    {
        Pass++;
        if (count > 0 && BitConverter.SingleToInt32Bits(durations[count - 1]) == BitConverter.SingleToInt32Bits(dt)) return;
        if (count == Capacity) throw new InvalidOperationException("the animation timeline is full");
        starts[count] = Pass;
        durations[count] = dt;
        count++;
    }

    /// <summary>A layer's time after the passes after <paramref name="from"/> up to <paramref name="to"/>
    /// have each added <c>dt * rate / length</c>.</summary>
    public float Advance(float time, long from, long to, float rate, float length)
    {
        if (to <= from) return time;
        if (count == 0 || starts[0] > from + 1) throw new InvalidOperationException("the animation timeline no longer holds those passes");
        // the run that holds pass from + 1
        int lo = 0, hi = count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (starts[mid] <= from + 1) lo = mid;
            else hi = mid - 1;
        }
        var pass = from + 1;
        for (var r = lo; r < count && pass <= to; r++)
        {
            var end = r + 1 < count ? starts[r + 1] - 1 : Pass;
            var n = Math.Min(end, to) - pass + 1;
            if (n <= 0) continue;
            time = Accumulate(time, durations[r] * rate / length, n);
            pass += n;
        }
        return time;
    }

    /// <summary><paramref name="x"/> after <c>x += inc</c> done <paramref name="n"/> times in float arithmetic,
    /// without doing each addition: between two powers of two floats are evenly spaced, so every
    /// addition there rounds by the same step (unless the sum lies exactly half-way between two floats).</summary>
    internal static float Accumulate(float x, float inc, long n)
    {
        while (n > 0)
        {
            var y = x + inc;
            n--;
            if (BitConverter.SingleToInt32Bits(y) == BitConverter.SingleToInt32Bits(x) || float.IsNaN(y)) return y;
            x = y;
            if (n < 4) continue;
            // mirrored so that x is positive: rounding to nearest even is symmetric
            var sign = x < 0 ? -1.0 : 1.0;
            var ax = (float)(sign * x);
            var ai = sign * inc;
            if (!float.IsNormal(ax) || ax < 1e-30f || Math.Abs(ai) >= BinadeStart(ax)) continue;
            var low = (double)BinadeStart(ax);
            var high = 2 * low;
            var ulp = low / (1 << 23);
            var next = ax + (float)ai;
            var step = (double)next - ax;
            if (step == 0) return x;
            var exact = ax + ai; // exact: both fit in 53 bits here
            if (Math.Abs(exact - next) * 2 == ulp) continue; // a tie: rounding depends on the last bit
            // steps j = 0 .. k-1 start at ax + j*step; each sum must stay within [low, high]
            var bound = step > 0 ? (high - ai - ax) / step : (ax + ai - low) / -step;
            var k = (long)Math.Min(Math.Floor(bound) - 2, n);
            if (k < 1) continue;
            x = (float)(sign * (ax + k * step));
            n -= k;
        }
        return x;
    }

    private static float BinadeStart(float positive) => BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(positive) & 0x7F800000);
}
