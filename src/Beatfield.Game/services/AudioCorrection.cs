using Beatfield.Platform;

namespace Beatfield.Game.services;

/// <summary>Where a game finds the host's audio correction: one per engine, absent until the host gives
/// one (headless games have none, and the result screen then offers no button to apply a suggestion).
/// The correction given is also what the engine's songs are clocked by.</summary>
public static class AudioCorrection
{
    public const float MinMs = -500f;
    public const float MaxMs = 500f;

    private sealed class Slot
    {
        public IAudioCorrection? Current;
    }

    /// <summary>A correction brought into range; not-a-number reads as none.</summary>
    public static float Clamp(float ms) => float.IsFinite(ms) ? Math.Clamp(ms, MinMs, MaxMs) : 0f;

    public static IAudioCorrection? Of(Engine engine) => engine.StateOf<Slot>().Current;

    /// <summary>Makes <paramref name="correction"/> the engine's (none: null), and the one its songs are clocked by.</summary>
    public static void Use(Engine engine, IAudioCorrection? correction)
    {
        engine.StateOf<Slot>().Current = correction;
        engine.Audio.SongCorrection = correction is null ? null : () => correction.Ms / 1000.0;
    }
}

/// <summary>A correction kept in memory only (tests, tools).</summary>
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
