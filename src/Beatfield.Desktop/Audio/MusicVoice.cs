using Beatfield.Platform;
using Raylib_cs;

namespace Beatfield.Desktop.Audio;

/// <summary>A song on its own Raylib stream. The position is read once per frame, after the stream
/// was fed; the end is seen as "was playing, now is not", since the stream stops a little before
/// its nominal length. At a rate other than 1 the song plays from a stretched copy (<see cref="StretchedSong"/>)
/// on a second stream; positions are always in the song's own seconds.</summary>
internal sealed unsafe class MusicVoice : IAudioVoice
{
    // what must be made ahead of the play position before a stretched stream (re)starts or goes on
    private const double StartAhead = 1.0;
    private const double KeepAhead = 0.4;

    private Music music;
    private readonly bool hasStream;
    private bool running;
    private bool paused;
    private bool loop;
    private float volume = 1f;

    private double rate = 1;
    private StretchedSong? stretched;
    private Music stretchedMusic;
    private bool stretchedLoaded;
    private bool preparing;
    private double preparingAt; // song seconds to start the stretched stream from
    private Task<bool>? decoding;

    public MusicVoice(AudioClip clip, Music? stream)
    {
        Clip = clip;
        if (stream is { } s)
        {
            music = s;
            hasStream = true;
        }
    }

    public AudioClip Clip { get; }

    public bool Released { get; private set; }

    public bool IsPlaying => running && !paused && !preparing;

    public bool IsPaused => running && (paused || preparing);

    public bool IsPreparing => preparing;

    public double Position { get; private set; }

    public bool CoarsePosition => true;

    public double Rate => rate;

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (Live) Raylib.SetMusicVolume(Active, volume);
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (Live) music.Looping = value;
        }
    }

    private bool Live => hasStream && !Released;

    // at a rate other than 1 the stretched copy plays, once it is there
    private bool Stretching => rate != 1;

    private Music Active => Stretching && stretchedLoaded ? stretchedMusic : music;

    public void Play()
    {
        if (!Live) return;
        Raylib.StopMusicStream(music);
        if (stretchedLoaded) Raylib.StopMusicStream(stretchedMusic);
        running = true;
        paused = false;
        Position = 0;
        if (Stretching)
        {
            BeginPreparing(0);
            return;
        }
        // stop first: a stream played again starts from the beginning, exactly
        music.Looping = loop;
        Raylib.SetMusicVolume(music, volume);
        Raylib.PlayMusicStream(music);
    }

    public void Pause()
    {
        if (!Live || !running || paused) return;
        if (!preparing) Raylib.PauseMusicStream(Active);
        paused = true;
    }

    public void Resume()
    {
        if (!Live || !running || !paused) return;
        paused = false;
        if (!preparing) Raylib.ResumeMusicStream(Active);
    }

    public void Stop()
    {
        if (!Live) return;
        Raylib.StopMusicStream(music);
        if (stretchedLoaded) Raylib.StopMusicStream(stretchedMusic);
        running = false;
        paused = false;
        preparing = false;
        Position = 0;
    }

    public bool TrySeek(double seconds)
    {
        if (!Live || !running) return false;
        var target = Math.Clamp(seconds, 0, Clip.length);
        Position = target;
        if (Stretching)
        {
            BeginPreparing(target);
            return true;
        }
        // stop → seek → play lands exactly; a seek while playing reports short by what was buffered
        Restart(music, target);
        return true;
    }

    public bool TrySetRate(double value)
    {
        if (!(value > 0) || !Live) return false;
        if (value == rate) return true;
        var at = Position;
        if (value == 1)
        {
            DropStretched();
            rate = 1;
            if (running) Restart(music, at);
            return true;
        }
        if (Clip.DeviceData is not RaylibClipData data) return false;
        DropStretched();
        // decoding a whole song takes a second or more: beside the frame loop, while the play waits
        if (data.Samples is null) decoding ??= Task.Run(() => Decode(data));
        Raylib.StopMusicStream(music);
        rate = value;
        if (running) BeginPreparing(at);
        return true;
    }

    private void Restart(Music m, double songSeconds)
    {
        Raylib.StopMusicStream(m);
        Raylib.SeekMusicStream(m, (float)songSeconds);
        Raylib.SetMusicVolume(m, volume);
        Raylib.PlayMusicStream(m);
        if (paused) Raylib.PauseMusicStream(m);
    }

    private void BeginPreparing(double songSeconds)
    {
        if (stretchedLoaded) Raylib.StopMusicStream(stretchedMusic);
        preparing = true;
        preparingAt = songSeconds;
        Position = songSeconds;
        stretched?.Want(songSeconds / rate);
    }

    /// <summary>Why the song could not be played at another rate (it then plays at 1); null while it can.</summary>
    public string? RateFailure { get; private set; }

    private bool MakeStretched(RaylibClipData data)
    {
        stretched = new StretchedSong(data.Samples!, data.SampleRate, rate);
        stretched.Want(preparingAt / rate);
        var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        stretchedMusic = Raylib.LoadMusicStreamFromMemory(type, stretched.Data, stretched.ByteCount);
        if (!Raylib.IsMusicValid(stretchedMusic))
        {
            stretched.Dispose();
            stretched = null;
            return false;
        }
        stretchedMusic.Looping = false;
        stretchedLoaded = true;
        return true;
    }

    /// <summary>The song as samples, decoded by Raylib as it plays it (once per song).</summary>
    private static bool Decode(RaylibClipData data)
    {
        var wave = Raylib.LoadWave(data.FilePath);
        if (!Raylib.IsWaveValid(wave)) return false;
        try
        {
            var frames = (int)wave.SampleCount; // raylib's frame count
            var channels = (int)Math.Clamp(wave.Channels, 1u, 2u);
            var all = Raylib.LoadWaveSamples(wave);
            var split = new float[channels][];
            for (var c = 0; c < channels; c++) split[c] = new float[frames];
            for (var f = 0; f < frames; f++)
                for (var c = 0; c < channels; c++) split[c][f] = all[(long)f * wave.Channels + c];
            Raylib.UnloadWaveSamples(all);
            data.Samples = split;
            data.SampleRate = (int)wave.SampleRate;
            return true;
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    private void GiveUpRate(string why)
    {
        RateFailure = why;
        var at = preparing ? preparingAt : Position;
        DropStretched();
        rate = 1;
        if (running) Restart(music, at);
        Position = at;
    }

    private void DropStretched()
    {
        if (stretchedLoaded)
        {
            Raylib.StopMusicStream(stretchedMusic);
            Raylib.UnloadMusicStream(stretchedMusic);
            stretchedLoaded = false;
        }
        stretched?.Dispose();
        stretched = null;
        preparing = false;
    }

    /// <summary>Once per frame: feed the stream, then read its state and position once.</summary>
    internal void Feed()
    {
        if (!Live || !running) return;
        if (Stretching)
        {
            FeedStretched();
            return;
        }
        Raylib.UpdateMusicStream(music);
        if (paused) return;
        if (!Raylib.IsMusicStreamPlaying(music))
        {
            running = false;
            Position = 0;
            return;
        }
        var p = (double)Raylib.GetMusicTimePlayed(music);
        // near the end the device position falls back to 0 before the stream reports that it stopped
        if (loop || p >= Position) Position = p;
    }

    private void FeedStretched()
    {
        if (!stretchedLoaded)
        {
            if (Clip.DeviceData is not RaylibClipData data) return;
            if (data.Samples is null)
            {
                if (decoding is not { IsCompleted: true } d) return;
                decoding = null;
                if (!d.IsCompletedSuccessfully || !d.Result)
                {
                    GiveUpRate(d.Exception?.GetBaseException().Message ?? "the song could not be decoded");
                    return;
                }
            }
            if (!MakeStretched(data))
            {
                GiveUpRate("the stretched song could not be opened");
                return;
            }
        }
        var song = stretched!;
        if (song.Failure is { } failure)
        {
            GiveUpRate(failure);
            return;
        }
        if (preparing)
        {
            if (!song.IsReady(preparingAt / rate, StartAhead)) return;
            preparing = false;
            Restart(stretchedMusic, preparingAt / rate);
            Position = preparingAt;
        }
        // the worker fell behind the stream: hold here until it is ahead again
        var outAt = Position / rate;
        if (!paused && outAt < song.OutSeconds - KeepAhead && !song.IsReady(outAt, KeepAhead))
        {
            BeginPreparing(Position);
            return;
        }
        Raylib.UpdateMusicStream(stretchedMusic);
        if (paused) return;
        if (!Raylib.IsMusicStreamPlaying(stretchedMusic))
        {
            running = false;
            Position = 0;
            return;
        }
        var p = Raylib.GetMusicTimePlayed(stretchedMusic) * rate;
        if (p >= Position) Position = p;
        song.Want(Position / rate);
    }

    public void Release()
    {
        if (Released) return;
        DropStretched();
        if (hasStream)
        {
            Raylib.StopMusicStream(music);
            if (Clip.DeviceData is RaylibClipData { Unloaded: false, SpareStream: null } data)
                data.SpareStream = music; // the clip keeps one stream for its next voice
            else Raylib.UnloadMusicStream(music);
        }
        Released = true;
        running = false;
        paused = false;
    }

    public override string ToString() => $"stream {Clip.name} at {Position:0.000}" + (rate != 1 ? $" ×{rate:0.00}" : "");
}
