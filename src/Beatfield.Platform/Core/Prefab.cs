namespace Beatfield.Platform;

/// <summary>A template loaded by name: building it makes a fresh copy, as copying a template object would.</summary>
public sealed class Prefab
{
    private readonly Action<SceneObject> build;

    public Prefab(string name, Action<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>A new copy at the root of the active scene, at the given position, with no rotation.</summary>
    public SceneObject Instantiate(Engine engine, System.Numerics.Vector3 position, string? name = null)
    {
        var scene = engine.Scenes.ActiveScene ?? throw new InvalidOperationException("no active scene");
        var o = scene.CreateObject(name ?? Name);
        o.localPosition = position;
        build(o);
        return o;
    }
}
