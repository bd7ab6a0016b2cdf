using Beatfield.Platform;

namespace Beatfield.Game.engine;

/// <summary>A single-instance service kept once found. Finding it is a dictionary search, and a play asks
/// for the same few many times a frame; while its object lives no other instance can be claimed, so the
/// one found stays the answer until then.</summary>
internal struct KeptService<T> where T : SingleInstance<T>
{
    private T? kept;

    public T? Get()
    {
        var k = kept;
        if (k is not null && !k.gameObject.IsDestroyed) return k;
        return kept = SingleInstance<T>.instance;
    }
}
