using Beatfield.Platform;
using Raylib_cs;

namespace Beatfield.Desktop.Audio;

/// <summary>Sound through Raylib: songs as streams fed once per frame, effects as sounds whose
/// one-shots overlap through aliases. Only made when the device opened (see <see cref="Open"/>).</summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    // a larger stream buffer rides out frame stalls of up to ~180 ms without losing position
    private const int StreamBufferFrames = 8192;

    private readonly List<MusicVoice> streams = new();
    private readonly List<SoundVoice> effects = new();
    // released effect voices, handed out again: a hit sound every few frames must not make garbage
    private readonly Stack<SoundVoice> spareEffects = new();
    private readonly List<RaylibClipData> clips = new();
    private bool disposed;

    private readonly ILog log;
    private Task<(double? Latency, string? Sink, string? Why)>? latencyProbe;
    private string? outputDevice;
    private double outputLatency;

    private RaylibAudioDevice(ILog log)
    {
        this.log = log;
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        MixPeriod.Attach();
        // measured beside the frame loop: the first song starts seconds after the device opened
        latencyProbe = Task.Run(() => (OutputLatencyNow(out var sink, out var why), sink, why));
    }

    /// <summary>Opens the sound device; without one, says so once and hands back a silent device so
    /// the game stays playable.</summary>
    public static IAudioDevice Open(ILog log)
    {
        AlsaMessages.Silence();
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice(log);
        log.Warn("no sound device could be opened: playing without sound");
        return new SilentAudioDevice();
    }

    public bool IsReal => true;

    /// <summary>What PulseAudio reports for our stream once it has been measured (0 until then, and
    /// where it cannot be): a song started later is clocked by what is heard.</summary>
    public double OutputLatency
    {
        get
        {
            TakeLatency();
            return outputLatency;
        }
    }

    // Raylib's song position counts audio when it is mixed, a device period at a time; the device hands it
    // on to the server as the server asks, so on average half a period of it has not reached the server
    // yet. Then comes what the server reports for the stream.
    /// <summary>Which output the sound goes to ("pulse:" and the sink's name), once measured; null until
    /// then and where it cannot be told.</summary>
    public string? OutputDeviceName
    {
        get
        {
            TakeLatency();
            return outputDevice;
        }
    }

    private static double? OutputLatencyNow(out string? sink, out string? why)
    {
        var server = PulseLatency.Measure(out var rate, out sink, out why);
        if (server is not { } s) return null;
        var period = MixPeriod.Frames;
        return rate > 0 && period > 0 ? s + period / (double)rate / 2 : s;
    }

    private void TakeLatency()
    {
        if (latencyProbe is not { IsCompleted: true } probe) return;
        latencyProbe = null;
        var (latency, sink, why) = probe.IsCompletedSuccessfully ? probe.Result : (null, null, probe.Exception?.GetBaseException().Message);
        if (sink is not null) outputDevice = "pulse:" + sink;
        if (latency is { } l && l is >= 0 and < 2)
        {
            outputLatency = l;
            log.Info($"sound output latency {l * 1000:0.0} ms (PulseAudio, device period {MixPeriod.Frames} frames): song clocks allow for it");
        }
        else log.Info($"sound output latency unknown ({why ?? $"{latency:0.000} s reported"}): song clocks follow the device position as it is");
    }

    /// <summary>Engine time of the last <see cref="Update"/>: effects measure their position on it.</summary>
    internal double Now { get; private set; }

    public AudioClip? Load(string filePath, string name, bool streamed, out string? error)
    {
        error = null;
        if (!File.Exists(filePath))
        {
            error = $"{filePath}: no such file";
            return null;
        }
        if (streamed)
        {
            var music = Raylib.LoadMusicStream(filePath);
            if (!Raylib.IsMusicValid(music))
            {
                error = $"{filePath}: not a playable sound file";
                return null;
            }
            music.Looping = false;
            var data = new RaylibClipData(filePath, music, null);
            clips.Add(data);
            return new AudioClip(name, Raylib.GetMusicTimeLength(music), true, data);
        }
        var sound = Raylib.LoadSound(filePath);
        if (!Raylib.IsSoundValid(sound))
        {
            error = $"{filePath}: not a playable sound file";
            return null;
        }
        var rate = sound.Stream.SampleRate == 0 ? 44100u : sound.Stream.SampleRate;
        var effectData = new RaylibClipData(filePath, null, sound);
        clips.Add(effectData);
        return new AudioClip(name, sound.FrameCount / (double)rate, false, effectData);
    }

    public void ReserveVoices(int count)
    {
        effects.EnsureCapacity(count);
        spareEffects.EnsureCapacity(count);
        var none = new AudioClip("", 0, false);
        var noData = new RaylibClipData("", null, null) { Unloaded = true };
        while (spareEffects.Count + effects.Count < count) spareEffects.Push(SoundVoice.Spare(this, none, noData));
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        if (clip.DeviceData is not RaylibClipData data)
            throw new ArgumentException($"clip \"{clip.name}\" was not loaded by this device", nameof(clip));
        if (clip.Streamed)
        {
            var v = new MusicVoice(clip, TakeStream(data));
            streams.Add(v);
            return v;
        }
        SoundVoice s;
        if (spareEffects.TryPop(out var spare))
        {
            spare.Reuse(clip, data);
            s = spare;
        }
        else s = new SoundVoice(this, clip, data);
        effects.Add(s);
        return s;
    }

    private static Music? TakeStream(RaylibClipData data)
    {
        if (data.Unloaded) return null;
        if (data.SpareStream is { } spare)
        {
            data.SpareStream = null;
            return spare;
        }
        // a second voice of the same song needs a stream of its own
        var music = Raylib.LoadMusicStream(data.FilePath);
        if (!Raylib.IsMusicValid(music)) return null;
        music.Looping = false;
        return music;
    }

    public void Update(double engineTime)
    {
        Now = engineTime;
        if (latencyProbe is not null) TakeLatency();
        for (var i = streams.Count - 1; i >= 0; i--)
        {
            var v = streams[i];
            if (v.Released)
            {
                streams.RemoveAt(i);
                continue;
            }
            v.Feed();
        }
        for (var i = effects.Count - 1; i >= 0; i--)
        {
            var s = effects[i];
            if (s.Released)
            {
                effects.RemoveAt(i);
                spareEffects.Push(s);
                continue;
            }
            s.Tick();
        }
    }

    public void Unload(AudioClip clip)
    {
        if (clip.DeviceData is not RaylibClipData data || data.Unloaded) return;
        foreach (var v in streams)
            if (ReferenceEquals(v.Clip, clip)) v.Release();
        foreach (var s in effects)
            if (ReferenceEquals(s.Clip, clip)) s.Release();
        UnloadData(data);
        clips.Remove(data);
    }

    private static void UnloadData(RaylibClipData data)
    {
        data.Unloaded = true;
        if (data.SpareStream is { } spare) Raylib.UnloadMusicStream(spare);
        data.SpareStream = null;
        // aliases first: they play the sound's samples
        while (data.SpareAliases.TryPop(out var alias)) Raylib.UnloadSoundAlias(alias);
        if (data.Sound is { } sound) Raylib.UnloadSound(sound);
        data.Sound = null;
    }

    /// <summary>The playing song voices (the clock log reads their raw positions).</summary>
    internal IReadOnlyList<MusicVoice> Streams => streams;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var v in streams) v.Release();
        foreach (var s in effects) s.Release();
        streams.Clear();
        effects.Clear();
        spareEffects.Clear();
        foreach (var c in clips) UnloadData(c);
        clips.Clear();
        MixPeriod.Detach();
        Raylib.CloseAudioDevice();
    }
}
