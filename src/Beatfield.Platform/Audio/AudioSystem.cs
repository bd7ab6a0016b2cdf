namespace Beatfield.Platform;

/// <summary>The audio device and the channels of all live objects; loads sound assets by name.</summary>
public sealed class AudioSystem
{
    private static readonly string[] Extensions = { ".ogg", ".wav" };
    private readonly Engine engine;
    private readonly List<AudioChannel> channels = new();
    private readonly Dictionary<(string, bool), AudioClip> cache = new();

    // hit sounds of a dense stream overlap about a dozen deep on one channel, more on a slow frame
    internal const int ReservedVoices = 32;

    internal AudioSystem(Engine engine, IAudioDevice device)
    {
        this.engine = engine;
        Device = device;
        device.ReserveVoices(ReservedVoices);
    }

    public IAudioDevice Device { get; }

    /// <summary>Seconds a song is heard later than the device's own figure says (the player's correction
    /// for this output; negative when earlier). Read when a song starts, like the output latency; none
    /// until the game gives one.</summary>
    public Func<double>? SongCorrection { get; set; }

    /// <summary>A sound asset by its name without extension ("Music/intro/intro"), or null when it is
    /// missing or unreadable (logged with the cause).</summary>
    public AudioClip? LoadClip(string assetName, bool streamed)
    {
        if (cache.TryGetValue((assetName, streamed), out var cached)) return cached;
        var file = engine.Assets.FindFile(assetName, Extensions);
        if (file is null)
        {
            engine.Log.Error($"sound asset \"{assetName}\" not found under {engine.Assets.AssetDirectory}");
            return null;
        }
        var clip = Device.Load(file, assetName, streamed, out var error);
        if (clip is null)
        {
            engine.Log.Error($"sound asset \"{assetName}\" could not be loaded: {error}");
            return null;
        }
        cache[(assetName, streamed)] = clip;
        return clip;
    }

    // the channels with a sound playing, paused or just ended: most of a scene's channels are silent most frames
    private readonly List<AudioChannel> ticking = new();

    internal void Register(AudioChannel c)
    {
        channels.Add(c);
        // room for every channel to sound at once, made while the scene is built rather than in a busy frame
        if (ticking.Capacity < channels.Count) ticking.Capacity = channels.Capacity;
    }

    internal void Unregister(AudioChannel c)
    {
        channels.Remove(c);
        if (!c.Ticking) return;
        ticking.Remove(c);
        c.Ticking = false;
    }

    /// <summary>The channel has a sound to follow from this frame on.</summary>
    internal void Busy(AudioChannel c)
    {
        if (c.Ticking) return;
        c.Ticking = true;
        ticking.Add(c);
    }

    internal void Tick(double engineTime)
    {
        Device.Update(engineTime);
        var keep = 0;
        for (var i = 0; i < ticking.Count; i++)
        {
            var c = ticking[i];
            if (c.Tick(engineTime)) ticking[keep++] = c;
            else c.Ticking = false;
        }
        ticking.RemoveRange(keep, ticking.Count - keep);
    }
}
