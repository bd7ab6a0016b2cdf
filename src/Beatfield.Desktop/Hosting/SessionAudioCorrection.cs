using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Desktop.Hosting;

/// <summary>A stand-in for the per-device audio correction of the desktop's settings: it keeps the value
/// for this run only and says so in the log, until the window's own correction takes its place.</summary>
public sealed class SessionAudioCorrection(ILog log) : IAudioCorrection
{
    public float Ms { get; private set; }

    public void Adjust(float deltaMs)
    {
        Ms += deltaMs;
        log.Warn($"audio correction moved by {deltaMs} ms to {Ms} ms for this run only (not kept yet)");
    }
}
