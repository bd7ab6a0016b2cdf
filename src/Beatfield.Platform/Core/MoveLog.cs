namespace Beatfield.Platform;

/// <summary>The objects whose position or scale changed since the log was last emptied, each once: a
/// pool that puts its objects back every frame only needs to visit the ones something moved.</summary>
public sealed class MoveLog
{
    private readonly List<SceneObject> moved = new();
    private int watched;

    public int Count => moved.Count;

    public SceneObject this[int index] => moved[index];

    /// <summary>Starts watching an object; it counts as unmoved until its next change.</summary>
    public void Watch(SceneObject o)
    {
        if (ReferenceEquals(o.MoveLog, this)) return;
        o.MoveLog?.Unwatch(o);
        o.MoveLog = this;
        // room for every watched object now, not when the play first moves that many
        moved.EnsureCapacity(++watched);
    }

    /// <summary>Stops watching an object (one that leaves the pool).</summary>
    public void Unwatch(SceneObject o)
    {
        if (!ReferenceEquals(o.MoveLog, this)) return;
        o.MoveLog = null;
        watched--;
        if (!o.InMoveLog) return;
        o.InMoveLog = false;
        moved.Remove(o);
    }

    internal void Note(SceneObject o)
    {
        if (o.InMoveLog) return;
        o.InMoveLog = true;
        moved.Add(o);
    }

    /// <summary>Forgets every change so far; changes made while the log is read are forgotten too.</summary>
    public void Clear()
    {
        foreach (var o in moved) o.InMoveLog = false;
        moved.Clear();
    }
}
