namespace Beatfield.Platform;

/// <summary>
/// A piece of behaviour on a <see cref="SceneObject"/>.
///
/// Lifecycle of one component:
///   Awake     once, when it is added (also while its scene is being built); the object may be inactive.
///   Start     once, before its first Update: at the start of the first frame in which it is enabled
///             and its object active. A component added during a frame starts in the next frame.
///   Update    every frame while enabled and active, in <see cref="UpdateOrder"/> then creation order.
///   OnGUI     every frame after all Updates, for immediate-mode overlays (development aids).
///   OnDestroy once, at the end of the frame in which its object was destroyed.
///
/// One frame of the engine (<see cref="Engine.Step"/>), in the window and headless alike:
///   1. time:    the engine clock is read; frame duration and engine time are fixed for the frame.
///   2. audio:   the audio device is fed and every channel's position is read once (smoothed).
///   3. input:   the input source reports this frame's raw state; fingers and phases are derived.
///   4. scenes:  a scene load requested earlier is carried out; new components get Start.
///   5. UI:      pointer events reach UI buttons.
///   6. update:  every active component's Update (touch tracker first, then the music clock,
///               then the play engine, then the rest in creation order), then OnGUI.
///   7. routines resume (those waiting a frame, or whose delay has passed); delayed calls fire.
///   8. animation state machines advance and apply their clips; particles move.
///   9. draw:    the renderer draws the frame.
///  10. objects destroyed during the frame are removed; their components get OnDestroy.
/// Objects created during a frame are visible to queries at once, but update from the next frame on.
/// </summary>
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(ReflectedMembers)]
public abstract class Component
{
    /// <summary>What of a component's type is looked up by name (delayed calls, the per-frame walk): kept
    /// whole when the program is compiled ahead of time and trimmed.</summary>
    public const System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes ReflectedMembers =
        System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods;

    private SceneObject? owner;
    private bool enabledField = true;

    /// <summary>The object this component lives on.</summary>
    public SceneObject gameObject => owner ?? NotAttached();

    // the message apart: a getter that builds it cannot be inlined, and this one is read everywhere every frame
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private SceneObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    /// <summary>The engine this component runs in.</summary>
    public Engine Engine => gameObject.Engine;

    public bool enabled
    {
        get => enabledField;
        set
        {
            if (enabledField == value) return;
            enabledField = value;
            owner?.Engine.NoteActivityChange();
            OnEnabledChanged();
        }
    }

    internal virtual void OnEnabledChanged() { }

    /// <summary>The object, or null before the component is attached.</summary>
    internal SceneObject? Owner => owner;

    /// <summary>Lower values update earlier in a frame.</summary>
    public virtual int UpdateOrder => 0;

    internal long CreationIndex { get; set; }
    internal bool Started { get; set; }
    internal bool Destroyed { get; set; }
    internal bool InUpdateList { get; set; }
    internal bool HasUpdate { get; set; }
    internal bool HasGui { get; set; }

    /// <summary>The activity version (<see cref="Engine.ActivityVersion"/>) at which its update found it has
    /// nothing to do until some object's activity, parent or enabled flag changes: the frame's walk passes it
    /// by while the version stays there. A field: the walk reads it for every component every frame.</summary>
    internal long QuietAt = -1;

    /// <summary>Its own Update, bound once when it starts: the walk calls through it instead of looking the
    /// override up in the type's tables, which are rarely still in the cache after a frame's work.</summary>
    internal Action? UpdateCall;

    public bool isActiveAndEnabled => owner is not null && !Destroyed && enabledField && owner.activeInHierarchy;

    // the answer above as the frame's walk last found it, kept while the activity version stands still:
    // everything it depends on moves the version, and the walk then need not visit the object and its parents
    private long activeCheckedAt = -1;
    private bool activeCached;

    /// <summary><see cref="isActiveAndEnabled"/> for a caller that holds the engine's activity version.</summary>
    internal bool ActiveAndEnabledAt(long activityVersion)
    {
        if (activeCheckedAt == activityVersion) return activeCached;
        var active = isActiveAndEnabled;
        activeCached = active;
        activeCheckedAt = activityVersion;
        return active;
    }

    /// <summary>Whether the walk found it inactive or disabled at that activity version.</summary>
    internal bool InactiveAt(long activityVersion) => activeCheckedAt == activityVersion && !activeCached;

    internal void Attach(SceneObject o)
    {
        owner = o;
        activeCheckedAt = -1;
    }

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>A copy of this component for a copied object: fields are copied as they stand.</summary>
    protected internal virtual Component CloneFor(SceneObject target)
    {
        var c = (Component)MemberwiseClone();
        c.owner = target;
        c.Started = false;
        c.Destroyed = false;
        c.InUpdateList = false;
        c.QuietAt = -1;
        c.activeCheckedAt = -1;
        c.UpdateCall = null;
        return c;
    }

    // ---- routines and delayed calls: they end with the object ----

    /// <summary>Starts a routine. It runs at once up to its first wait, then resumes once per frame
    /// (after yielding null) or after a delay (after yielding <see cref="WaitForSeconds"/>).</summary>
    public Routine StartCoroutine(System.Collections.IEnumerator body) => Engine.Routines.Start(this, body);

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopAllCoroutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls the method of this component with that name after <paramref name="delay"/> seconds of
    /// engine time: in the first frame whose time has reached it.</summary>
    public void Invoke(string methodName, float delay) => Engine.Routines.Invoke(this, methodName, delay);

    public void CancelInvoke(string methodName) => Engine.Routines.CancelInvoke(this, methodName);

    public bool IsInvoking(string methodName) => Engine.Routines.IsInvoking(this, methodName);

    // ---- conveniences ----

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public static void Destroy(SceneObject o) => o.Destroy();

    public static void DontDestroyOnLoad(SceneObject o) => o.Engine.Scenes.MarkPersistent(o);
}
