using Beatfield.Platform;

namespace Beatfield.Game.services;

/// <summary>Where the game finds the audio correction of its engine: the host's (the window keeps one per
/// output device), or one held in memory at 0 (headless games, tools).</summary>
public static class AudioCorrection
{
    public const float MinMs = -500f;
    public const float MaxMs = 500f;

    /// <summary>A correction brought into range; not-a-number reads as none.</summary>
    public static float Clamp(float ms) => float.IsFinite(ms) ? Math.Clamp(ms, MinMs, MaxMs) : 0f;

    /// <summary>The engine's correction (one held in memory until the host gives its own).</summary>
    public static IAudioCorrection Of(Engine engine) => engine.StateOf<Slot>().Current ??= Install(engine, new HeldAudioCorrection());

    /// <summary>Makes <paramref name="correction"/> the engine's, and the one its songs are clocked by.</summary>
    public static IAudioCorrection Install(Engine engine, IAudioCorrection correction)
    {
        engine.StateOf<Slot>().Current = correction;
        engine.Audio.SongCorrection = () => correction.Ms / 1000.0;
        return correction;
    }

    private sealed class Slot
    {
        public IAudioCorrection? Current;
    }
}

/// <summary>A correction kept in memory only.</summary>
public sealed class HeldAudioCorrection : IAudioCorrection
{
    public HeldAudioCorrection(float ms = 0f)
    {
        Ms = AudioCorrection.Clamp(ms);
    }

    public float Ms { get; private set; }

    public void Adjust(float deltaMs) => Ms = AudioCorrection.Clamp(Ms + deltaMs);

    public void Reset() => Ms = 0f;
}
