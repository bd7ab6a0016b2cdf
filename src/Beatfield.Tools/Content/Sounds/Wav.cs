namespace Beatfield.Tools.Content.Sounds;

/// <summary>16-bit PCM mono WAV files.</summary>
public static class Wav
{
    public static byte[] Encode(float[] samples, int sampleRate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        var dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples) w.Write((short)Math.Clamp((int)MathF.Round(s * 32767f), -32767, 32767));
        w.Flush();
        return ms.ToArray();
    }
}

/// <summary>A mono sample buffer that notes are added into; a looping buffer wraps what runs past its end
/// to the start, so the loop joins without a seam.</summary>
public sealed class Track
{
    public Track(double seconds, int sampleRate, bool loop)
    {
        SampleRate = sampleRate;
        Loop = loop;
        Samples = new float[(int)Math.Round(seconds * sampleRate)];
    }

    public float[] Samples { get; }
    public int SampleRate { get; }
    public bool Loop { get; }

    /// <summary>Adds a sound that starts at <paramref name="at"/> seconds: gen(t) for t from 0 to its length.</summary>
    public void Add(double at, double length, Func<double, double> gen, double gain = 1)
    {
        var start = (int)Math.Round(at * SampleRate);
        var n = (int)(length * SampleRate);
        for (var i = 0; i < n; i++)
        {
            var j = start + i;
            if (Loop) j %= Samples.Length;
            else if (j >= Samples.Length) break;
            Samples[j] += (float)(gen(i / (double)SampleRate) * gain);
        }
    }

    /// <summary>A feedback echo; on a loop it runs over the buffer twice so the tail wraps around.</summary>
    public void Echo(double delaySeconds, double feedback, double mix)
    {
        var d = (int)(delaySeconds * SampleRate);
        var len = Samples.Length;
        var wet = new float[len];
        var passes = Loop ? 2 : 1;
        for (var p = 0; p < passes; p++)
            for (var i = 0; i < len; i++)
            {
                var k = i - d;
                float back = k >= 0 ? wet[k] : (Loop ? wet[k + len] : 0f);
                wet[i] = (float)(Samples[i] * 0.5 + back * feedback);
            }
        for (var i = 0; i < len; i++) Samples[i] += (float)(wet[i] * mix);
    }

    /// <summary>Brings the peak to the given level (dBFS); one-shots get short fades so they start and end without a click.</summary>
    public float[] Finish(double peakDb)
    {
        if (!Loop)
        {
            var fade = Math.Min(Samples.Length / 4, SampleRate / 200);
            for (var i = 0; i < fade; i++)
            {
                Samples[i] *= i / (float)fade;
                Samples[^(i + 1)] *= i / (float)fade;
            }
        }
        var peak = Samples.Max(MathF.Abs);
        if (peak <= 0) return Samples;
        var scale = (float)(Math.Pow(10, peakDb / 20) / peak);
        for (var i = 0; i < Samples.Length; i++) Samples[i] *= scale;
        return Samples;
    }
}
