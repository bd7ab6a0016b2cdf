namespace Beatfield.Platform;

/// <summary>A loaded scene: its root objects, its camera and its 2-D hit areas.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(Engine engine, string name)
    {
        Engine = engine;
        this.name = name;
        Physics = new Physics2D();
        Camera = new Camera();
    }

    public Engine Engine { get; }

    public string name { get; }

    public IReadOnlyList<SceneObject> Roots => roots;

    public Physics2D Physics { get; }

    public Camera Camera { get; set; }

    /// <summary>Creates an object at the root of this scene.</summary>
    public SceneObject CreateObject(string objectName)
    {
        var o = new SceneObject(Engine, objectName, this);
        roots.Add(o);
        Engine.NoteHierarchyChange();
        return o;
    }

    internal void AddRoot(SceneObject o)
    {
        if (roots.Contains(o)) return;
        roots.Add(o);
        Engine.NoteHierarchyChange();
    }

    /// <summary>An object just made (a copy), that cannot be a root yet: no search of the roots.</summary>
    internal void AddNewRoot(SceneObject o)
    {
        roots.Add(o);
        Engine.NoteHierarchyChange();
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (roots.Remove(o)) Engine.NoteHierarchyChange();
    }

    // paths found since the tree last changed (Engine.HierarchyVersion): the HUD looks up the same few every frame
    private readonly Dictionary<string, SceneObject?> found = new(StringComparer.Ordinal);
    private long foundAt = -1;

    /// <summary>The root object with that name, or the object at a path whose first step is a root.</summary>
    public SceneObject? Find(string path)
    {
        var version = Engine.HierarchyVersion;
        if (foundAt != version)
        {
            found.Clear();
            foundAt = version;
        }
        else if (found.TryGetValue(path, out var known)) return known;
        var o = Search(path);
        found[path] = o;
        return o;
    }

    private SceneObject? Search(string path)
    {
        var slash = path.IndexOf('/');
        var rootLength = slash < 0 ? path.Length : slash;
        foreach (var r in roots)
        {
            if (r.IsDestroyed || r.name.Length != rootLength || string.CompareOrdinal(r.name, 0, path, 0, rootLength) != 0) continue;
            if (slash < 0) return r;
            var found = r.FindFrom(path, slash + 1);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first object with that name anywhere in the scene (roots first, then depth first).</summary>
    public SceneObject? FindByName(string objectName)
    {
        foreach (var r in roots)
            if (!r.IsDestroyed && r.name == objectName) return r;
        foreach (var r in roots)
        {
            if (r.IsDestroyed) continue;
            var d = r.FindDeep(objectName);
            if (d is not null) return d;
        }
        return null;
    }
}
