using System.Collections;

namespace Beatfield.Game.frontend;

/// <summary>Mission ids in order, equal to another list of the same ids in the same order (so outcomes that
/// hold them compare by value).</summary>
public sealed class MissionIds : IReadOnlyList<uint>, IEquatable<MissionIds>
{
    private readonly uint[] ids;

    public MissionIds(IEnumerable<uint> ids)
    {
        this.ids = ids.ToArray();
    }

    public static MissionIds None { get; } = new(Array.Empty<uint>());

    public int Count => ids.Length;

    public uint this[int index] => ids[index];

    public IEnumerator<uint> GetEnumerator() => ((IEnumerable<uint>)ids).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public bool Equals(MissionIds? other) => other is not null && ids.AsSpan().SequenceEqual(other.ids);

    public override bool Equals(object? obj) => Equals(obj as MissionIds);

    public override int GetHashCode()
    {
        var h = new HashCode();
        foreach (var id in ids) h.Add(id);
        return h.ToHashCode();
    }

    public override string ToString() => "[" + string.Join(",", ids) + "]";
}
