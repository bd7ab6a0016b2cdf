namespace Beatfield.Platform;

/// <summary>An audio channel on an object: one clip that plays, pauses, resumes and stops, plus
/// one-shots played over it. Its <see cref="time"/> is smooth and never runs backwards while the clip
/// plays; it reads 0 once the clip has ended or was stopped.</summary>
public sealed class AudioChannel : Component
{
    private readonly SmoothedSongClock smoothed = new();
    private readonly List<IAudioVoice> oneShots = new(OneShotRoom);

    // the one-shots a channel can have sounding before its list grows (in a busy frame)
    private const int OneShotRoom = 16;
    private AudioClip? clipField;
    private IAudioVoice? voice;
    private float volumeField = 1f;
    private bool wasRunning;
    private double latency;
    private double rateField = 1;

    public AudioClip? clip
    {
        get => clipField;
        set
        {
            if (ReferenceEquals(value, clipField)) return;
            ReleaseVoice();
            clipField = value;
        }
    }

    public float volume
    {
        get => volumeField;
        set
        {
            volumeField = Math.Clamp(value, 0f, 1f);
            if (voice is not null) voice.Volume = volumeField;
        }
    }

    public bool loop { get; set; }

    /// <summary>The clip plays (not paused), or a one-shot on this channel still sounds.</summary>
    public bool isPlaying => (voice?.IsPlaying ?? false) || AnyOneShotPlaying();

    /// <summary>Playback position of the clip in seconds, as heard.</summary>
    public float time => (float)timeExact;

    /// <summary>The smoothed device position less the device's output latency and the player's correction
    /// for a song (what left the speakers, not what was handed to the device); 0 until the first sound is heard.</summary>
    public double timeExact => Math.Max(0, smoothed.Value - latency * rate);

    /// <summary>Clip seconds per second of play, the pitch kept (1 unless a practice slows or hurries the song).</summary>
    public double rate => voice?.Rate ?? rateField;

    /// <summary>The voice is still making the sound for a new rate: the position holds meanwhile.</summary>
    public bool isPreparing => voice?.IsPreparing ?? false;

    /// <summary>Plays the clip at another rate from now on (and at every later play); false when the
    /// device cannot, and the rate stays as it was.</summary>
    public bool SetRate(double value)
    {
        if (!(value > 0)) return false;
        if (voice is not null && !voice.TrySetRate(value)) return false;
        rateField = value;
        smoothed.Reset(smoothed.Value);
        return true;
    }

    /// <summary>Moves the clip's position, keeping play or pause; false when nothing plays or the device cannot.</summary>
    public bool Seek(double seconds)
    {
        if (voice is null || !voice.TrySeek(Math.Max(0, seconds))) return false;
        // the new place is heard an output latency from now, as after a play
        smoothed.Reset(Math.Max(0, seconds));
        wasRunning = true;
        Engine.Audio.Busy(this);
        return true;
    }

    public void Play()
    {
        if (clipField is null) return;
        voice ??= Engine.Audio.Device.CreateVoice(clipField);
        // a song's position counts audio handed to the device; an effect's follows the engine clock
        latency = clipField.Streamed ? Math.Max(0, Engine.Audio.Device.OutputLatency) + (Engine.Audio.SongCorrection?.Invoke() ?? 0) : 0;
        voice.Volume = volumeField;
        voice.Loop = loop;
        voice.Play();
        if (rateField != 1 && !voice.TrySetRate(rateField)) rateField = 1;
        smoothed.Reset(0);
        wasRunning = voice.IsPlaying;
        Engine.Audio.Busy(this);
    }

    public void Pause()
    {
        if (voice is null) return;
        voice.Pause();
        Engine.Audio.Busy(this);
    }

    public void UnPause()
    {
        if (voice is null) return;
        voice.Resume();
        Engine.Audio.Busy(this);
    }

    public void Stop()
    {
        voice?.Stop();
        foreach (var s in oneShots)
        {
            s.Stop();
            s.Release();
        }
        oneShots.Clear();
        smoothed.Reset(0);
        wasRunning = false;
    }

    /// <summary>Plays a clip once over whatever the channel plays; overlapping one-shots all sound.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null) return;
        var v = Engine.Audio.Device.CreateVoice(oneShot);
        v.Volume = Math.Clamp(volumeField * volumeScale, 0f, 1f);
        v.Play();
        oneShots.Add(v);
        Engine.Audio.Busy(this);
    }

    private bool AnyOneShotPlaying()
    {
        foreach (var s in oneShots)
            if (s.IsPlaying) return true;
        return false;
    }

    /// <summary>In the audio system's list of channels it follows every frame.</summary>
    internal bool Ticking { get; set; }

    /// <summary>Once per frame, after the device was fed: read the raw position once and smooth it. False
    /// when nothing is left to follow until the channel plays again.</summary>
    internal bool Tick(double engineTime)
    {
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            if (!oneShots[i].IsPlaying)
            {
                oneShots[i].Release();
                oneShots.RemoveAt(i);
            }
        }
        if (voice is null) return oneShots.Count > 0;
        var playing = voice.IsPlaying;
        if (!playing && !voice.IsPaused)
        {
            // ended or stopped: the position reads 0 again
            if (wasRunning || smoothed.Value != 0) smoothed.Reset(0);
            wasRunning = false;
            return oneShots.Count > 0;
        }
        wasRunning = true;
        if (voice.CoarsePosition) smoothed.Update(voice.Position, engineTime, playing, voice.Rate);
        else if (playing) smoothed.Reset(voice.Position);
        return true;
    }

    private void ReleaseVoice()
    {
        if (voice is null) return;
        voice.Stop();
        voice.Release();
        voice = null;
        smoothed.Reset(0);
        wasRunning = false;
    }

    protected internal override void Awake() => Engine.Audio.Register(this);

    protected internal override void OnDestroy()
    {
        ReleaseVoice();
        foreach (var s in oneShots)
        {
            s.Stop();
            s.Release();
        }
        oneShots.Clear();
        Engine.Audio.Unregister(this);
    }

    protected internal override Component CloneFor(SceneObject target)
    {
        var c = new AudioChannel { clipField = clipField, volumeField = volumeField, loop = loop };
        c.Attach(target);
        return c;
    }
}
