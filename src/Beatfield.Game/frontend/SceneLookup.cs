using Beatfield.Platform;

namespace Beatfield.Game.frontend;

/// <summary>A controller's way to find the scene's objects by their published paths. A missing object
/// stops the operation that needed it and is logged once, with what could not be done: a screen that
/// silently shows nothing is a rename nobody noticed.</summary>
public sealed class SceneLookup
{
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    public T? Find<T>(Engine engine, string path, string purpose) where T : class
    {
        if (engine.Scenes.Find(path)?.GetComponent<T>() is { } found) return found;
        Missing(engine, path, typeof(T).Name, purpose);
        return null;
    }

    public T? FindByName<T>(Engine engine, string objectName, string purpose) where T : class
    {
        if (engine.Scenes.FindByName(objectName)?.GetComponent<T>() is { } found) return found;
        Missing(engine, objectName, typeof(T).Name, purpose);
        return null;
    }

    private void Missing(Engine engine, string path, string kind, string purpose)
    {
        if (!reported.Add(path)) return;
        engine.Log.Error($"no {kind} at \"{path}\" in the scene \"{engine.Scenes.ActiveScene?.name}\": {purpose}");
    }
}
