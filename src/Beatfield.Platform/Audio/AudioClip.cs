namespace Beatfield.Platform;

public enum AudioDataLoadState
{
    Unloaded,
    Loading,
    Loaded,
    Failed,
}

/// <summary>A sound asset: a song (streamed) or a short effect. The device that loaded it owns its data.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, double length, bool streamed, object? deviceData = null)
    {
        this.name = name;
        this.length = length;
        Streamed = streamed;
        DeviceData = deviceData;
    }

    public string name { get; }

    /// <summary>Length in seconds.</summary>
    public double length { get; }

    public bool Streamed { get; }

    public AudioDataLoadState loadState { get; set; } = AudioDataLoadState.Loaded;

    /// <summary>What the device keeps for this clip (its native handle).</summary>
    public object? DeviceData { get; }
}
