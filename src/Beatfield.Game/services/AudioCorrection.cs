using Beatfield.Platform;

namespace Beatfield.Game.services;

/// <summary>Where a game finds the host's audio correction: one per engine, absent until the host gives
/// one (headless games have none, and the result screen then offers no button to apply a suggestion).</summary>
public static class AudioCorrection
{
    private sealed class Slot
    {
        public IAudioCorrection? Current;
    }

    public static IAudioCorrection? Of(Engine engine) => engine.StateOf<Slot>().Current;

    public static void Use(Engine engine, IAudioCorrection? correction) => engine.StateOf<Slot>().Current = correction;
}
