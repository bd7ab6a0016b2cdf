using Beatfield.Platform;
using Raylib_cs;

namespace Beatfield.Desktop.Audio;

/// <summary>An effect: each voice plays through its own alias of the loaded sound, so one-shots of
/// the same effect overlap instead of restarting each other. The alias lives while the voice sounds.</summary>
internal sealed class SoundVoice : IAudioVoice
{
    private readonly RaylibAudioDevice device;
    private readonly RaylibClipData data;
    private Sound alias;
    private bool hasAlias;
    private bool running;
    private bool paused;
    private double startedAt;
    private double pausedAt;
    private float volume = 1f;

    public SoundVoice(RaylibAudioDevice device, AudioClip clip, RaylibClipData data)
    {
        this.device = device;
        this.data = data;
        Clip = clip;
    }

    public AudioClip Clip { get; }

    public bool Released { get; private set; }

    public bool IsPlaying => running && !paused;

    public bool IsPaused => running && paused;

    public double Position => !running ? 0 : (paused ? pausedAt : device.Now) - startedAt;

    public bool CoarsePosition => false;

    public bool Loop { get; set; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (hasAlias) Raylib.SetSoundVolume(alias, volume);
        }
    }

    public void Play()
    {
        if (Released || data.Unloaded || data.Sound is not { } sound) return;
        if (!hasAlias)
        {
            alias = Raylib.LoadSoundAlias(sound);
            hasAlias = true;
        }
        else Raylib.StopSound(alias);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        running = true;
        paused = false;
        startedAt = device.Now;
    }

    public void Pause()
    {
        if (!running || paused || !hasAlias) return;
        Raylib.PauseSound(alias);
        paused = true;
        pausedAt = device.Now;
    }

    public void Resume()
    {
        if (!running || !paused || !hasAlias) return;
        Raylib.ResumeSound(alias);
        paused = false;
        startedAt += device.Now - pausedAt;
    }

    public void Stop()
    {
        if (hasAlias) Raylib.StopSound(alias);
        running = false;
        paused = false;
        DropAlias();
    }

    /// <summary>Once per frame: a finished effect starts again when it loops, else gives its alias back.</summary>
    internal void Tick()
    {
        if (!running || paused || !hasAlias) return;
        if (Raylib.IsSoundPlaying(alias)) return;
        if (Loop)
        {
            Raylib.PlaySound(alias);
            startedAt = device.Now;
            return;
        }
        running = false;
        DropAlias();
    }

    private void DropAlias()
    {
        if (!hasAlias) return;
        Raylib.UnloadSoundAlias(alias);
        hasAlias = false;
    }

    public void Release()
    {
        if (Released) return;
        Stop();
        Released = true;
    }

    public override string ToString() => $"effect {Clip.name}";
}
