using System.Globalization;
using Beatfield.Desktop.Audio;
using Beatfield.Platform;

namespace Beatfield.Desktop.Hosting;

/// <summary>One line per frame while a song plays: engine time, the device's raw position, the
/// channel's position as the game reads it (smoothed, less the output latency) and the song's name
/// ("nan" for the raw position on the silent device).
/// Used to check that the song clock never runs backwards and how smooth it is.</summary>
public sealed class ClockLog : IDisposable
{
    private readonly StreamWriter writer;
    private readonly List<AudioChannel> scratch = new();
    private AudioChannel? channel;
    private AudioClip? namedClip;
    private string clipName = "";

    public ClockLog(string path, double monotonicOrigin)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        writer = new StreamWriter(full, append: false) { AutoFlush = false };
        writer.WriteLine("# time raw smoothed clip");
        writer.WriteLine("# origin " + monotonicOrigin.ToString("0.000000", CultureInfo.InvariantCulture) + " (time 0 on the monotonic clock, s)");
    }

    public void Write(Engine engine)
    {
        // a destroyed channel has released its voice, so it no longer plays either
        if (channel is null || !channel.isPlaying || channel.clip is not { Streamed: true }) channel = FindSong(engine);
        if (channel?.clip is not { } clip) return;
        var raw = double.NaN;
        if (engine.Audio.Device is RaylibAudioDevice device)
        {
            // by index: a foreach over the read-only list would box its enumerator every frame
            var streams = device.Streams;
            for (var i = 0; i < streams.Count; i++)
                if (ReferenceEquals(streams[i].Clip, clip) && !streams[i].Released) raw = streams[i].Position;
        }
        Number(engine.Time.time);
        writer.Write(' ');
        if (double.IsNaN(raw)) writer.Write("nan");
        else Number(raw);
        writer.Write(' ');
        Number(channel.timeExact);
        writer.Write(' ');
        if (!ReferenceEquals(clip, namedClip))
        {
            namedClip = clip;
            clipName = clip.name.Replace(' ', '_');
        }
        writer.WriteLine(clipName);
    }

    // formatted in place: the log is written every frame and must not allocate
    private void Number(double v)
    {
        Span<char> buffer = stackalloc char[32];
        if (v.TryFormat(buffer, out var n, "0.000000", CultureInfo.InvariantCulture)) writer.Write(buffer[..n]);
        else writer.Write(v.ToString("0.000000", CultureInfo.InvariantCulture));
    }

    private AudioChannel? FindSong(Engine engine)
    {
        scratch.Clear();
        foreach (var r in engine.Scenes.Persistent.Roots) Collect(r);
        if (engine.Scenes.ActiveScene is { } s)
            foreach (var r in s.Roots) Collect(r);
        foreach (var c in scratch)
            if (c.clip is { Streamed: true } && c.isPlaying) return c;
        return null;
    }

    private void Collect(SceneObject o)
    {
        if (o.IsDestroyed) return;
        foreach (var c in o.Components)
            if (c is AudioChannel a) scratch.Add(a);
        foreach (var child in o.Children) Collect(child);
    }

    public void Dispose() => writer.Dispose();
}
