namespace Beatfield.Platform;

/// <summary>An audio device that plays nothing: each voice's position follows the engine clock, a voice
/// stops at the end of its clip, and "playing" is reported truthfully. Used headless and when no sound
/// device opens. Clip lengths come from the files' headers.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly List<SilentVoice> voices = new();
    private readonly Stack<SilentVoice> free = new();
    private readonly List<AudioClip> loading = new();
    private readonly Dictionary<AudioClip, int> framesLeft = new();
    private double now;

    /// <summary>Frames a streamed clip takes to load (to reproduce a song whose data arrives late).</summary>
    public int StreamLoadFrames { get; set; }

    public bool IsReal => false;

    /// <summary>The output latency this device reports: 0, unless a test gives a figure (one that becomes
    /// known only after the first sounds have started, as the window's does).</summary>
    public double OutputLatency { get; set; }

    public AudioClip? Load(string filePath, string name, bool streamed, out string? error)
    {
        double? length;
        try
        {
            length = AudioFileInfo.ReadLength(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
        if (length is null)
        {
            error = $"{filePath}: not a readable Ogg Vorbis or WAV file";
            return null;
        }
        error = null;
        var clip = new AudioClip(name, length.Value, streamed);
        if (streamed && StreamLoadFrames > 0)
        {
            clip.loadState = AudioDataLoadState.Loading;
            loading.Add(clip);
            framesLeft[clip] = StreamLoadFrames;
        }
        return clip;
    }

    /// <summary>A clip of a given length with no file behind it (tests).</summary>
    public static AudioClip MakeClip(string name, double length, bool streamed = false) => new(name, length, streamed);

    public void ReserveVoices(int count)
    {
        voices.EnsureCapacity(count);
        free.EnsureCapacity(count);
        while (free.Count + voices.Count < count) free.Push(new SilentVoice());
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        // one-shots come and go with every hit: reuse released voices instead of allocating
        var v = free.Count > 0 ? free.Pop() : new SilentVoice();
        v.Reset(clip);
        voices.Add(v);
        return v;
    }

    public void Update(double engineTime)
    {
        var dt = Math.Max(0, engineTime - now);
        now = engineTime;
        for (var i = loading.Count - 1; i >= 0; i--)
        {
            var c = loading[i];
            if (--framesLeft[c] <= 0)
            {
                c.loadState = AudioDataLoadState.Loaded;
                loading.RemoveAt(i);
                framesLeft.Remove(c);
            }
        }
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.Released)
            {
                voices.RemoveAt(i);
                free.Push(v);
                continue;
            }
            v.Advance(dt);
        }
    }

    public void Unload(AudioClip clip)
    {
    }

    public void Dispose() => voices.Clear();

    private sealed class SilentVoice : IAudioVoice
    {
        private bool playing;
        private bool paused;

        public AudioClip Clip { get; private set; } = null!;
        public bool Released { get; private set; }

        public void Reset(AudioClip clip)
        {
            Clip = clip;
            Released = false;
            playing = false;
            paused = false;
            Position = 0;
            Volume = 1f;
            Loop = false;
            Rate = 1;
        }
        public bool IsPlaying => playing && !paused;
        public bool IsPaused => paused;
        public double Position { get; private set; }
        public bool CoarsePosition => false;
        public float Volume { get; set; } = 1f;
        public bool Loop { get; set; }
        public double Rate { get; private set; } = 1;

        public bool TrySetRate(double rate)
        {
            if (!(rate > 0)) return false;
            Rate = rate;
            return true;
        }

        public bool TrySeek(double seconds)
        {
            if (!playing) return false;
            Position = Math.Min(Math.Max(0, seconds), Clip.length);
            return true;
        }

        public void Play()
        {
            if (Clip.loadState != AudioDataLoadState.Loaded) return;
            playing = true;
            paused = false;
            Position = 0;
        }

        public void Pause()
        {
            if (playing) paused = true;
        }

        public void Resume()
        {
            if (playing && paused)
            {
                paused = false;
            }
        }

        public void Stop()
        {
            playing = false;
            paused = false;
            Position = 0;
        }

        public void Release() => Released = true;

        public void Advance(double dt)
        {
            if (!playing || paused) return;
            Position += dt * Rate;
            if (Position >= Clip.length)
            {
                if (Loop && Clip.length > 0) Position %= Clip.length;
                else
                {
                    playing = false;
                    Position = 0;
                }
            }
        }

        public override string ToString() => $"silent voice {Clip.name} at {Position:0.000}";
    }
}
