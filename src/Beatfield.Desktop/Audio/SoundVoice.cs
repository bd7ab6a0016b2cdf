using Beatfield.Platform;
using Raylib_cs;

namespace Beatfield.Desktop.Audio;

/// <summary>An effect: each voice plays through its own alias of the loaded sound, so one-shots of
/// the same effect overlap instead of restarting each other. The alias is borrowed from the clip while
/// the voice sounds; a released voice goes back to the device for the next effect (see
/// <see cref="RaylibAudioDevice.CreateVoice"/>), so hit sounds make no garbage.</summary>
internal sealed class SoundVoice : IAudioVoice
{
    private readonly RaylibAudioDevice device;
    private RaylibClipData data;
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

    public AudioClip Clip { get; private set; }

    /// <summary>A released voice made ahead of need (see <see cref="RaylibAudioDevice.ReserveVoices"/>): it
    /// takes its clip in <see cref="Reuse"/> before it plays.</summary>
    internal static SoundVoice Spare(RaylibAudioDevice device, AudioClip none, RaylibClipData noData) =>
        new(device, none, noData) { Released = true };

    /// <summary>A released voice made ready for another clip; only the device calls this.</summary>
    internal void Reuse(AudioClip clip, RaylibClipData clipData)
    {
        Clip = clip;
        data = clipData;
        Released = false;
        running = false;
        paused = false;
        Loop = false;
        volume = 1f;
        startedAt = 0;
        pausedAt = 0;
    }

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
            alias = data.SpareAliases.TryPop(out var spare) ? spare : Raylib.LoadSoundAlias(sound);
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
        if (data.Unloaded) Raylib.UnloadSoundAlias(alias);
        else data.SpareAliases.Push(alias); // stopped: the next one-shot of this clip plays through it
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
