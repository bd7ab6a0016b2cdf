namespace Beatfield.Platform;

/// <summary>Scenes by name. A load replaces the active scene at the start of the next frame; objects
/// marked persistent survive it. Scenes are built by code (a builder per name).</summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Prefab> prefabs = new(StringComparer.Ordinal);
    private string? pending;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        Persistent = new Scene(engine, "(persistent)");
    }

    /// <summary>Objects that survive scene changes live here.</summary>
    public Scene Persistent { get; }

    public Scene? ActiveScene { get; private set; }

    /// <summary>Number of scene loads carried out (tests count hand-overs with it).</summary>
    public int LoadCount { get; private set; }

    public void Register(string sceneName, Action<Scene> builder) => builders[sceneName] = builder;

    public bool HasScene(string sceneName) => builders.ContainsKey(sceneName);

    /// <summary>The names of every scene that can be loaded.</summary>
    public IReadOnlyCollection<string> SceneNames => builders.Keys;

    public void RegisterPrefab(Prefab prefab) => prefabs[prefab.Name] = prefab;

    /// <summary>A template by name, or null when there is none.</summary>
    public Prefab? LoadPrefab(string prefabName) => prefabs.GetValueOrDefault(prefabName);

    /// <summary>Requests a scene; it is loaded at the start of the next frame.</summary>
    public void LoadScene(string sceneName)
    {
        if (!builders.ContainsKey(sceneName)) throw new ArgumentException($"no scene named \"{sceneName}\"", nameof(sceneName));
        pending = sceneName;
    }

    /// <summary>Loading in the background completes, here, at the same moment as a direct load.</summary>
    public void LoadSceneAsync(string sceneName) => LoadScene(sceneName);

    public string? PendingScene => pending;

    /// <summary>The scene that was active before the last load (null at the first).</summary>
    public string? PreviousScene { get; private set; }

    internal void MarkPersistent(SceneObject o)
    {
        var root = o;
        while (root.parent is not null) root = root.parent;
        if (ReferenceEquals(root.Scene, Persistent)) return;
        root.Scene?.RemoveRoot(root);
        SetScene(root, Persistent);
        Persistent.AddRoot(root);
    }

    private static void SetScene(SceneObject o, Scene s)
    {
        o.Scene = s;
        foreach (var c in o.Children) SetScene(c, s);
    }

    /// <summary>Where to go when a scene cannot be built: given the scene that failed and the one before
    /// it, the scene to build instead (null: the one before). The game points screens of a song back to
    /// the song list.</summary>
    public Func<string, string?, string?>? FallbackFor { get; set; }

    /// <summary>Told (scene, error) after a scene could not be built and the fallback is in place.</summary>
    public event Action<string, Exception>? BuildFailed;

    private string? lastFailed;
    private long lastFailedFrame = -10;

    /// <summary>Carries out a requested load: the old scene's objects are destroyed, the new one is built.
    /// A builder that throws (its own code or a creation call it makes) never takes the host down: the
    /// half-built scene is removed, the error reported, and the fallback scene is built instead.</summary>
    internal bool ApplyPending()
    {
        if (pending is null) return false;
        var name = pending;
        pending = null;
        var previous = ActiveScene?.name;
        PreviousScene = previous;
        ClearActive();
        LoadCount++;
        var error = TryBuild(name);
        if (error is null)
        {
            lastFailed = null;
            return true;
        }

        var frame = engine.Time.frameCount;
        // a fallback that asks for the failed scene again at once would loop: stop on an empty scene
        var again = name == lastFailed && frame - lastFailedFrame <= 2;
        lastFailed = name;
        lastFailedFrame = frame;
        var fallback = again ? null : FallbackFor?.Invoke(name, previous) ?? previous;
        if (fallback is not null && fallback != name && builders.ContainsKey(fallback) && TryBuild(fallback) is null)
            engine.Log.Error($"scene \"{name}\" could not be built; back to \"{fallback}\"");
        else
        {
            ActiveScene = new Scene(engine, name);
            engine.Log.Error($"scene \"{name}\" could not be built and there is no screen to go back to");
        }
        try
        {
            BuildFailed?.Invoke(name, error);
        }
        catch (Exception e)
        {
            engine.Log.Error($"reporting the failed scene \"{name}\": {e.GetType().Name}: {e.Message}");
        }
        return true;
    }

    /// <summary>Builds a scene as the active one; the error when its builder threw (the scene is then gone).</summary>
    private Exception? TryBuild(string name)
    {
        ActiveScene = new Scene(engine, name);
        try
        {
            builders[name](ActiveScene);
            return null;
        }
        catch (Exception e)
        {
            engine.ReportError($"building scene \"{name}\"", e);
            ClearActive();
            return e;
        }
    }

    private void ClearActive()
    {
        if (ActiveScene is null) return;
        foreach (var r in ActiveScene.Roots.ToArray()) r.Destroy();
        engine.FlushDestroyed();
        ActiveScene = null;
    }

    /// <summary>The object at a path, looked up in the active scene, then among the persistent objects.</summary>
    public SceneObject? Find(string path) => ActiveScene?.Find(path) ?? Persistent.Find(path);

    /// <summary>The first object with that name in the active scene, then among the persistent objects.</summary>
    public SceneObject? FindByName(string name) => ActiveScene?.FindByName(name) ?? Persistent.FindByName(name);
}
