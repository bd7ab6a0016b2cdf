namespace Beatfield.Platform;

/// <summary>A UI layer: its descendants with UI elements are drawn over the world, in reference
/// pixels scaled to the window; its rectangle is the whole reference screen (anchored children are
/// placed in it). Higher <see cref="sortingOrder"/> is drawn on top and gets pointer events first.</summary>
public sealed class Canvas : Component
{
    public int sortingOrder { get; set; }

    /// <summary>Whether its controls take pointer events (the "raycaster").</summary>
    public bool raycastEnabled { get; set; } = true;

    protected internal override void Awake()
    {
        Engine.RegisterCanvas(this);
        // the controls under it may belong to another canvas now: what they worked out from activity is stale
        Engine.NoteActivityChange();
    }
}
