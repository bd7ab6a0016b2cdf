namespace Beatfield.Game.services;

/// <summary>The player's correction of the audio output latency, as the host keeps it (per output device,
/// in the host's own settings). <see cref="Ms"/> is how much later the song is heard than the game's clock
/// says; the game's time is held back by it (the song clock runs that much further behind, so a note is
/// due when its beat is heard). Hits that land m ms late on the whole are corrected by <c>Adjust(+m)</c>,
/// hits m ms early by <c>Adjust(-m)</c>.</summary>
public interface IAudioCorrection
{
    float Ms { get; }

    /// <summary>Moves the correction by <paramref name="deltaMs"/> and keeps it; the next song started is
    /// clocked by the new value.</summary>
    void Adjust(float deltaMs);

    /// <summary>Forgets the correction (the player deleted the save data); a host that keeps one per
    /// device forgets them all.</summary>
    void Reset() => Adjust(-Ms);
}
