namespace Beatfield.Game.services;

/// <summary>The player's correction of when the song is heard on this output, in milliseconds: positive
/// when it is heard later than the platform reports. The song clock runs this much further behind, so a
/// note is due when the player hears its beat. Kept per output device by the host.</summary>
public interface IAudioCorrection
{
    float Ms { get; }

    /// <summary>Moves the correction by <paramref name="deltaMs"/> (brought into range) and keeps it;
    /// the next song started is clocked by the new value.</summary>
    void Adjust(float deltaMs);

    /// <summary>Forgets every device's correction (the player deleted the save data).</summary>
    void Reset();
}
