using Beatfield.Platform;

namespace Beatfield.Game.engine;

/// <summary>The lighting trail that follows the coming notes. The update loop tells it the time, the
/// next note's time and the tempo; it stands still while the play is paused.</summary>
public sealed class ParticleTrail : Component
{
    public bool isForcePause;
    public int nowtime;
    public int baseTime;
    public uint nexttime;
    public int nextBaseLife;
}
