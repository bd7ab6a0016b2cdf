using Beatfield.Platform;
using Raylib_cs;

namespace Beatfield.Desktop.Audio;

/// <summary>A song on its own Raylib stream. The position is read once per frame, after the stream
/// was fed; the end is seen as "was playing, now is not", since the stream stops a little before
/// its nominal length.</summary>
internal sealed class MusicVoice : IAudioVoice
{
    private Music music;
    private readonly bool hasStream;
    private bool running;
    private bool paused;
    private bool loop;
    private float volume = 1f;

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

    public bool IsPlaying => running && !paused;

    public bool IsPaused => running && paused;

    public double Position { get; private set; }

    public bool CoarsePosition => true;

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (Live) Raylib.SetMusicVolume(music, volume);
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

    public void Play()
    {
        if (!Live) return;
        // stop first: a stream played again starts from the beginning, exactly
        Raylib.StopMusicStream(music);
        music.Looping = loop;
        Raylib.SetMusicVolume(music, volume);
        Raylib.PlayMusicStream(music);
        running = true;
        paused = false;
        Position = 0;
    }

    public void Pause()
    {
        if (!Live || !running || paused) return;
        Raylib.PauseMusicStream(music);
        paused = true;
    }

    public void Resume()
    {
        if (!Live || !running || !paused) return;
        Raylib.ResumeMusicStream(music);
        paused = false;
    }

    public void Stop()
    {
        if (!Live) return;
        Raylib.StopMusicStream(music);
        running = false;
        paused = false;
        Position = 0;
    }

    /// <summary>Once per frame: feed the stream, then read its state and position once.</summary>
    internal void Feed()
    {
        if (!Live || !running) return;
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

    public void Release()
    {
        if (Released) return;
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

    public override string ToString() => $"stream {Clip.name} at {Position:0.000}";
}
