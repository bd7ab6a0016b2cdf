namespace Beatfield.Platform;

/// <summary>A service with one live instance per engine, reached through <see cref="instance"/>. It survives
/// scene changes; a second copy created later (by a scene that also holds it) destroys its object at creation.</summary>
public abstract class SingleInstance<T> : Component where T : SingleInstance<T>
{
    public static T? instance => Engine.CurrentOrNull?.GetSingleton<T>();

    /// <summary>True on a copy that found another instance alive and destroyed itself.</summary>
    public bool IsDuplicate { get; private set; }

    protected internal sealed override void Awake()
    {
        if (!Engine.TryClaimSingleton((T)this))
        {
            IsDuplicate = true;
            gameObject.Destroy();
            return;
        }
        DontDestroyOnLoad(gameObject);
        OnCreated();
    }

    /// <summary>The creation call of the live instance.</summary>
    protected virtual void OnCreated() { }
}
