namespace Beatfield.Platform;

/// <summary>The sound output. The window host gives a real one; headless (and without a sound card)
/// a silent one whose positions follow the engine clock.</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>True when sound really plays; false for the silent device.</summary>
    bool IsReal { get; }

    /// <summary>Loads a sound file; null when it cannot be read (the reason goes to <paramref name="error"/>).</summary>
    AudioClip? Load(string filePath, string name, bool streamed, out string? error);

    /// <summary>A voice plays one clip at a time for one channel.</summary>
    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>Makes room for this many voices sounding at once before they are asked for, so that the
    /// densest moment of a song is not the one that allocates them.</summary>
    void ReserveVoices(int count)
    {
    }

    /// <summary>Called once per frame, first thing after the clock is read (feeds streams, advances loads).</summary>
    void Update(double engineTime);

    void Unload(AudioClip clip);

    /// <summary>Seconds from the moment a song voice's <see cref="IAudioVoice.Position"/> counts audio to
    /// the moment it is heard, as the platform reports it for the open device; 0 where sound is not real.
    /// Song clocks run this much behind the position, so the game judges what the player hears.</summary>
    double OutputLatency => 0;
}

/// <summary>One playing instance of a clip.</summary>
public interface IAudioVoice
{
    AudioClip Clip { get; }

    void Play();

    void Pause();

    void Resume();

    void Stop();

    bool IsPlaying { get; }

    bool IsPaused { get; }

    /// <summary>Raw playback position in seconds as the device reports it (may move in coarse steps).</summary>
    double Position { get; }

    /// <summary>True when <see cref="Position"/> moves in coarse steps and needs smoothing.</summary>
    bool CoarsePosition { get; }

    float Volume { get; set; }

    /// <summary>Start again from the beginning at the end of the clip.</summary>
    bool Loop { get; set; }

    /// <summary>Clip seconds played per second, the pitch kept; <see cref="Position"/> stays in clip seconds.</summary>
    double Rate => 1;

    /// <summary>Asks for another playback rate; false when this voice cannot change it.</summary>
    bool TrySetRate(double rate) => rate == 1;

    /// <summary>Moves the position to a clip second, keeping play or pause; false when this voice cannot.</summary>
    bool TrySeek(double seconds) => false;

    /// <summary>Sound for the rate asked for is still being made: the position holds and nothing sounds.</summary>
    bool IsPreparing => false;

    void Release();
}
