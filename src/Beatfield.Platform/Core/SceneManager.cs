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

    /// <summary>Carries out a requested load: the old scene's objects are destroyed, the new one is built.</summary>
    internal bool ApplyPending()
    {
        if (pending is null) return false;
        var name = pending;
        pending = null;
        if (ActiveScene is not null)
        {
            foreach (var r in ActiveScene.Roots.ToArray()) r.Destroy();
            engine.FlushDestroyed();
        }
        var scene = new Scene(engine, name);
        ActiveScene = scene;
        LoadCount++;
        builders[name](scene);
        return true;
    }

    /// <summary>The object at a path, looked up in the active scene, then among the persistent objects.</summary>
    public SceneObject? Find(string path) => ActiveScene?.Find(path) ?? Persistent.Find(path);

    /// <summary>The first object with that name in the active scene, then among the persistent objects.</summary>
    public SceneObject? FindByName(string name) => ActiveScene?.FindByName(name) ?? Persistent.FindByName(name);
}
