using System.Runtime.InteropServices;
using NWaves.Operations.Tsm;
using NWaves.Signals;

namespace Beatfield.Desktop.Audio;

/// <summary>
/// A song played slower or faster at its own pitch, as a 16-bit WAV file in native memory that a
/// Raylib stream plays from. The whole file is laid out at once (its length is the song's length over
/// the rate) and filled chunk by chunk on a worker thread with NWaves' WSOLA, starting where the
/// player is and wrapping round to the start, so playing can begin after the first chunk. Chunks are
/// stretched with a little of their neighbours and joined by a short crossfade, so the joins do not click.
/// Output second × rate = song second, within the WSOLA search tolerance (a few ms).
/// </summary>
internal sealed unsafe class StretchedSong : IDisposable
{
    public const int HeaderBytes = 44;
    private const double ChunkSeconds = 4;
    // WSOLA's last ~0.2 s overshoot: every chunk is stretched with more than that past its end
    private const double PadSeconds = 0.3;
    private const double CrossfadeSeconds = 0.03;

    private readonly float[][] source;
    private readonly int channels;
    private readonly int inFrames;
    private readonly int chunkFrames;
    private readonly int[] done;
    private readonly CancellationTokenSource stop = new();
    private readonly Task? worker;
    private int wanted;
    private byte* memory;

    /// <param name="source">The song's samples, one array per channel.</param>
    public StretchedSong(float[][] source, int sampleRate, double rate, bool startWorker = true)
    {
        if (source.Length is < 1 or > 2) throw new ArgumentException("a song has one or two channels", nameof(source));
        if (!(rate > 0)) throw new ArgumentOutOfRangeException(nameof(rate));
        this.source = source;
        channels = source.Length;
        inFrames = source[0].Length;
        SampleRate = sampleRate;
        Rate = rate;
        OutFrames = (int)Math.Ceiling(inFrames / rate);
        chunkFrames = Math.Max(1, (int)(ChunkSeconds * sampleRate));
        ChunkCount = Math.Max(1, (inFrames + chunkFrames - 1) / chunkFrames);
        done = new int[ChunkCount];
        ByteCount = HeaderBytes + OutFrames * channels * 2;
        memory = (byte*)NativeMemory.AllocZeroed((nuint)ByteCount);
        WriteHeader();
        if (startWorker) worker = Task.Run(Work);
    }

    public int SampleRate { get; }
    public double Rate { get; }
    public int OutFrames { get; }
    public int ChunkCount { get; }
    public int ByteCount { get; }

    /// <summary>The WAV file: valid until <see cref="Dispose"/>.</summary>
    public byte* Data => memory;

    public double OutSeconds => OutFrames / (double)SampleRate;

    /// <summary>Where the player is (output seconds): the worker makes that chunk next.</summary>
    public void Want(double outSeconds) => Volatile.Write(ref wanted, ChunkOfOut(outSeconds));

    /// <summary>Every chunk from an output moment to <paramref name="ahead"/> seconds later is made.</summary>
    public bool IsReady(double outSeconds, double ahead)
    {
        var first = ChunkOfOut(outSeconds);
        var last = ChunkOfOut(Math.Min(outSeconds + ahead, OutSeconds));
        for (var k = first; k <= last; k++)
            if (Volatile.Read(ref done[k]) == 0) return false;
        return true;
    }

    public bool AllDone
    {
        get
        {
            for (var k = 0; k < ChunkCount; k++)
                if (Volatile.Read(ref done[k]) == 0) return false;
            return true;
        }
    }

    private int ChunkOfOut(double outSeconds)
    {
        var inFrame = outSeconds * SampleRate * Rate;
        return Math.Clamp((int)(inFrame / chunkFrames), 0, ChunkCount - 1);
    }

    private void Work()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var next = NextChunk();
                if (next < 0) return;
                MakeChunk(next);
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Failure = e.GetBaseException().Message;
        }
    }

    /// <summary>Why the worker stopped early; null while it works or once it has finished.</summary>
    public string? Failure { get; private set; }

    private int NextChunk()
    {
        var from = Volatile.Read(ref wanted);
        for (var i = 0; i < ChunkCount; i++)
        {
            var k = (from + i) % ChunkCount;
            if (Volatile.Read(ref done[k]) == 0) return k;
        }
        return -1;
    }

    /// <summary>Stretches one chunk into the file and marks it made (the worker, or a test, calls it).</summary>
    internal void MakeChunk(int k)
    {
        var rate = Rate;
        var s = k * chunkFrames;
        var e = Math.Min(s + chunkFrames, inFrames);
        var o0 = (int)Math.Round(s / rate);
        var o1 = k == ChunkCount - 1 ? OutFrames : (int)Math.Round(e / rate);
        var fade = Math.Max(1, (int)(CrossfadeSeconds * SampleRate));
        var pad = (int)(PadSeconds * SampleRate);
        var inStart = Math.Max(0, s - (int)Math.Ceiling(fade * rate) - pad);
        var inEnd = e + (int)Math.Ceiling(fade * rate) + pad; // past the song's end: silence
        var outOfInStart = (int)Math.Round(inStart / rate);
        var writeFrom = k > 0 ? Math.Max(0, o0 - fade) : o0;
        var previousDone = k > 0 && Volatile.Read(ref done[k - 1]) != 0;
        var nextDone = k + 1 < ChunkCount && Volatile.Read(ref done[k + 1]) != 0;

        Parallel.For(0, channels, c =>
        {
            var segment = new float[inEnd - inStart];
            Array.Copy(source[c], inStart, segment, 0, Math.Min(inFrames, inEnd) - inStart);
            var stretched = new Wsola(1 / rate).ApplyTo(new DiscreteSignal(SampleRate, segment)).Samples;
            var samples = (short*)(memory + HeaderBytes);
            for (var o = writeFrom; o < o1; o++)
            {
                var j = o - outOfInStart;
                var v = j >= 0 && j < stretched.Length ? stretched[j] : 0f;
                var at = (long)o * channels + c;
                if (o < o0 && previousDone)
                {
                    var w = (o - writeFrom + 1) / (float)(o0 - writeFrom + 1);
                    v = samples[at] / 32768f * (1 - w) + v * w;
                }
                else if (nextDone && o >= o1 - fade)
                {
                    var w = (o - (o1 - fade) + 1) / (float)(fade + 1);
                    v = v * (1 - w) + samples[at] / 32768f * w;
                }
                samples[at] = (short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f);
            }
        });
        Volatile.Write(ref done[k], 1);
    }

    /// <summary>The first bytes of the file (tests).</summary>
    internal byte[] Bytes(int count) => new ReadOnlySpan<byte>(memory, Math.Min(count, ByteCount)).ToArray();

    /// <summary>One channel of the made sound as floats (tests).</summary>
    internal float[] Channel(int c)
    {
        var samples = (short*)(memory + HeaderBytes);
        var result = new float[OutFrames];
        for (var o = 0; o < OutFrames; o++) result[o] = samples[(long)o * channels + c] / 32768f;
        return result;
    }

    private void WriteHeader()
    {
        var span = new Span<byte>(memory, HeaderBytes);
        var dataBytes = OutFrames * channels * 2;
        "RIFF"u8.CopyTo(span);
        BitConverter.TryWriteBytes(span[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BitConverter.TryWriteBytes(span[16..], 16);
        BitConverter.TryWriteBytes(span[20..], (short)1);
        BitConverter.TryWriteBytes(span[22..], (short)channels);
        BitConverter.TryWriteBytes(span[24..], SampleRate);
        BitConverter.TryWriteBytes(span[28..], SampleRate * channels * 2);
        BitConverter.TryWriteBytes(span[32..], (short)(channels * 2));
        BitConverter.TryWriteBytes(span[34..], (short)16);
        "data"u8.CopyTo(span[36..]);
        BitConverter.TryWriteBytes(span[40..], dataBytes);
    }

    public void Dispose()
    {
        if (memory is null) return;
        stop.Cancel();
        // the worker writes into the memory: it must be gone before the memory is
        try
        {
            worker?.Wait();
        }
        catch (AggregateException)
        {
        }
        NativeMemory.Free(memory);
        memory = null;
        stop.Dispose();
    }
}
