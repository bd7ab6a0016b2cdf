using Beatfield.Desktop.Audio;

namespace Beatfield.Tests.Desktop;

public class StretchedSongTests
{
    private const int SampleRate = 44100;

    private static float[] Sine(double hz, double seconds, float amplitude = 0.5f) =>
        Enumerable.Range(0, (int)(seconds * SampleRate)).Select(i => amplitude * MathF.Sin((float)(2 * Math.PI * hz * i / SampleRate))).ToArray();

    private static StretchedSong MadeWhole(float[][] channels, double rate)
    {
        var song = new StretchedSong(channels, SampleRate, rate, startWorker: false);
        // from the middle on and round to the start, as the worker goes after a jump
        for (var i = 0; i < song.ChunkCount; i++) song.MakeChunk((song.ChunkCount / 2 + i) % song.ChunkCount);
        return song;
    }

    /// <summary>Frequency from the upward zero crossings between two moments.</summary>
    private static double Frequency(float[] x, double from, double to)
    {
        int a = (int)(from * SampleRate), b = (int)(to * SampleRate);
        int first = -1, last = -1, count = 0;
        for (var i = a + 1; i < b; i++)
        {
            if (x[i - 1] >= 0 || x[i] < 0) continue;
            if (first < 0) first = i;
            last = i;
            count++;
        }
        return (count - 1) / ((last - first) / (double)SampleRate);
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.75)]
    [InlineData(1.5)]
    public void AStretchedSineKeepsItsPitchAndLastsTheLengthOverTheRate(double rate)
    {
        const double seconds = 10; // three chunks: the joins are inside
        using var song = MadeWhole(new[] { Sine(440, seconds), Sine(220, seconds) }, rate);
        Assert.Equal((int)Math.Ceiling(seconds * SampleRate / rate), song.OutFrames);
        Assert.True(song.AllDone);
        var left = song.Channel(0);
        var right = song.Channel(1);
        var length = song.OutSeconds;
        // the pitch holds over the whole length, joins of chunks included, within 2 %
        for (var t = 0.2; t + 1 < length - 0.2; t += 1)
        {
            Assert.InRange(Frequency(left, t, t + 1), 440 * 0.98, 440 * 1.02);
            Assert.InRange(Frequency(right, t, t + 1), 220 * 0.98, 220 * 1.02);
        }
        // no click at a join: a sample never moves further than twice a clean 440 Hz sine's steepest step
        var steepest = 0.5 * 2 * Math.PI * 440 / SampleRate;
        for (var i = 1; i < left.Length; i++)
            if (Math.Abs(left[i] - left[i - 1]) > 2 * steepest) Assert.Fail($"a click at {i / (double)SampleRate:0.000} s of {length:0.000}");
        // no overshoot at the joins or the end (WSOLA's last windows ring when given nothing after them)
        Assert.InRange(left.Max(Math.Abs), 0.45f, 0.6f);
        // no hole and no doubling: the loudness of every 50 ms stays near the sine's
        var window = SampleRate / 20;
        for (var w = window; w + window < left.Length - window; w += window)
        {
            var rms = Math.Sqrt(left.Skip(w).Take(window).Average(v => (double)v * v));
            Assert.InRange(rms, 0.5 / Math.Sqrt(2) * 0.7, 0.5 / Math.Sqrt(2) * 1.3);
        }
    }

    [Fact]
    public void TheStretchedSongIsAWavFileThatANewChunkMakesReadyWhereThePlayerIs()
    {
        var mono = new[] { Sine(330, 9) };
        using var song = new StretchedSong(mono, SampleRate, 0.5, startWorker: false);
        var header = song.Bytes(StretchedSong.HeaderBytes);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(header, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(header, 8, 4));
        Assert.Equal(song.OutFrames * 2, BitConverter.ToInt32(header, 40));
        Assert.False(song.IsReady(10, 1));
        song.MakeChunk(2); // song seconds 8 to 9: output seconds 16 to 18
        Assert.True(song.IsReady(16.5, 1));
        Assert.False(song.IsReady(15.5, 1));
        Assert.False(song.AllDone);
    }

    [Fact]
    public void TheWorkerFillsTheWholeSongAndStopsWhenDisposed()
    {
        using (var song = new StretchedSong(new[] { Sine(440, 6) }, SampleRate, 1.5))
        {
            song.Want(2);
            // a bound for a hung worker, not for its speed: a busy machine can take seconds
            for (var i = 0; i < 3000 && !song.AllDone; i++) Thread.Sleep(20);
            Assert.True(song.AllDone, song.Failure ?? "the worker did not finish");
        }
        var busy = new StretchedSong(new[] { Sine(440, 60) }, SampleRate, 0.5);
        busy.Dispose(); // mid-work: waits for the worker before freeing what it writes into
        Assert.Null(busy.Failure);
    }
}
