using System.Numerics;
using System.Runtime.CompilerServices;

namespace Beatfield.Platform;

/// <summary>A clip: properties of an object and its named children as pure functions of normalised
/// time (0 at the start, 1 at the end), so scrubbing to any time, forwards or back, gives the same picture.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> tracks = new();

    public AnimationClip(string name, float length = 1f, bool loop = false)
    {
        if (length <= 0) throw new ArgumentOutOfRangeException(nameof(length), "a clip lasts more than 0 s");
        this.name = name;
        this.length = length;
        isLooping = loop;
    }

    public string name { get; }

    /// <summary>Length in seconds at speed 1.</summary>
    public float length { get; }

    public bool isLooping { get; }

    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    internal List<AnimationTrack> TrackList => tracks;

    public AnimationClip Add(AnimationTrack track)
    {
        tracks.Add(track);
        return this;
    }

    public AnimationClip Position(string path, params (float t, Vector3 v)[] keys) =>
        Add(new AnimationTrack(path, new Keys<Vector3>(keys, Vector3.Lerp), (o, v) => o.localPosition = v, TrackKind.Position));

    public AnimationClip Scale(string path, params (float t, float v)[] keys) =>
        Add(new AnimationTrack(path, new Keys<float>(keys, float.Lerp), (o, v) => o.localScale = new Vector3(v, v, 1), TrackKind.Scale));

    public AnimationClip Scale2(string path, params (float t, Vector2 v)[] keys) =>
        Add(new AnimationTrack(path, new Keys<Vector2>(keys, Vector2.Lerp), (o, v) => o.localScale = new Vector3(v.X, v.Y, 1), TrackKind.Scale));

    public AnimationClip Rotation(string path, params (float t, float v)[] keys) =>
        Add(new AnimationTrack(path, new Keys<float>(keys, float.Lerp), (o, v) => o.localRotation = v, TrackKind.Rotation));

    public AnimationClip Tint(string path, params (float t, Color v)[] keys) =>
        Add(new AnimationTrack(path, new Keys<Color>(keys, Color.Lerp), SetColor, TrackKind.Colour));

    public AnimationClip Alpha(string path, params (float t, float v)[] keys) =>
        Add(new AnimationTrack(path, new Keys<float>(keys, float.Lerp), SetAlpha, TrackKind.Colour));

    public AnimationClip Picture(string path, params (float t, string v)[] keys) =>
        Add(new AnimationTrack(path, new Keys<string>(keys, null), SetPicture, TrackKind.Picture));

    public AnimationClip Shown(string path, params (float t, bool v)[] keys) =>
        Add(new AnimationTrack(path, new Keys<bool>(keys, null), (o, v) => o.SetActive(v), TrackKind.Shown));

    /// <summary>Any other property: <paramref name="apply"/> gets the object and the clamped normalised time.</summary>
    public AnimationClip Custom(string path, Action<SceneObject, float> apply) =>
        Add(new AnimationTrack(path, apply));

    /// <summary>Applies the clip at normalised time <paramref name="t"/> (already wrapped or clamped to 0..1).</summary>
    internal void Apply(Animator animator, Animator.Layer layer, float t)
    {
        var targets = animator.TargetsFor(layer, this);
        for (var i = 0; i < tracks.Count; i++)
        {
            var target = targets[i];
            if (target is not null) tracks[i].Apply(target, t);
        }
    }

    // by index: these run for every animated object every frame, and walking the components through
    // their read-only interface would allocate an enumerator each time
    // (a sprite, the usual target, is told apart by its exact type: cheaper than the interface's test and calls)
    private static void SetColor(SceneObject o, Color c)
    {
        var list = o.Components;
        for (var i = 0; i < list.Count; i++)
        {
            var component = list[i];
            if (component.GetType() == typeof(SpriteRenderer)) Unsafe.As<SpriteRenderer>(component).color = c;
            else if (component is IColored colored) colored.color = c;
        }
    }

    private static void SetAlpha(SceneObject o, float a)
    {
        var list = o.Components;
        for (var i = 0; i < list.Count; i++)
        {
            var component = list[i];
            if (component.GetType() == typeof(SpriteRenderer))
            {
                var sprite = Unsafe.As<SpriteRenderer>(component);
                sprite.color = sprite.color.WithAlpha(a);
            }
            else if (component is IColored colored) colored.color = colored.color.WithAlpha(a);
        }
    }

    private static void SetPicture(SceneObject o, string texture)
    {
        var list = o.Components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is IPictured p) p.texture = texture;
    }
}

/// <summary>What a track sets: the engine knows when anything else writes the properties of the first six.</summary>
internal enum TrackKind
{
    Custom,
    Position,
    Scale,
    Rotation,
    Colour,
    Picture,
    Shown,
}

/// <summary>One animated property of one object (by path from the animated object; "" is the object).</summary>
public sealed class AnimationTrack
{
    private readonly Action<SceneObject, float> apply;
    private readonly TrackKind kind;

    public AnimationTrack(string path, Action<SceneObject, float> apply) : this(path, apply, TrackKind.Custom) { }

    private AnimationTrack(string path, Action<SceneObject, float> apply, TrackKind kind)
    {
        Path = path;
        this.apply = apply;
        this.kind = kind;
    }

    /// <summary>Whether every write that could undo this track on <paramref name="target"/> is seen by the
    /// object (see <see cref="SceneObject.Watcher"/>): transform writes are; colours and pictures only on
    /// the platform's own sprites, images and texts.</summary>
    internal bool Watchable(SceneObject target)
    {
        switch (kind)
        {
            case TrackKind.Position or TrackKind.Scale or TrackKind.Rotation or TrackKind.Shown:
                return true;
            case TrackKind.Colour or TrackKind.Picture:
                var list = target.Components;
                for (var i = 0; i < list.Count; i++)
                    if (list[i] is (IColored or IPictured) and not (SpriteRenderer or UIImage or UIText)) return false;
                return true;
            default:
                return false;
        }
    }

    internal AnimationTrack(string path, Keys<Vector3> keys, Action<SceneObject, Vector3> set, TrackKind kind) : this(path, (o, t) => set(o, keys.At(t)), kind) { }
    internal AnimationTrack(string path, Keys<Vector2> keys, Action<SceneObject, Vector2> set, TrackKind kind) : this(path, (o, t) => set(o, keys.At(t)), kind) { }
    internal AnimationTrack(string path, Keys<float> keys, Action<SceneObject, float> set, TrackKind kind) : this(path, (o, t) => set(o, keys.At(t)), kind) { }
    internal AnimationTrack(string path, Keys<Color> keys, Action<SceneObject, Color> set, TrackKind kind) : this(path, (o, t) => set(o, keys.At(t)), kind) { }
    internal AnimationTrack(string path, Keys<string> keys, Action<SceneObject, string> set, TrackKind kind) : this(path, (o, t) => set(o, keys.At(t)), kind) { }
    internal AnimationTrack(string path, Keys<bool> keys, Action<SceneObject, bool> set, TrackKind kind) : this(path, (o, t) => set(o, keys.At(t)), kind) { }

    public string Path { get; }

    internal void Apply(SceneObject target, float t) => apply(target, t);
}

public interface IKeys
{
    object Evaluate(float t);
}

/// <summary>Key frames at normalised times; interpolated linearly, or held (step) when no blend is given.</summary>
public sealed class Keys<T> : IKeys where T : notnull
{
    private readonly (float t, T v)[] keys;
    private readonly Func<T, T, float, T>? blend;

    public Keys((float t, T v)[] keys, Func<T, T, float, T>? blend)
    {
        if (keys.Length == 0) throw new ArgumentException("a track needs at least one key", nameof(keys));
        this.keys = keys.OrderBy(k => k.t).ToArray();
        this.blend = blend;
    }

    public T At(float t)
    {
        if (t <= keys[0].t) return keys[0].v;
        for (var i = 1; i < keys.Length; i++)
        {
            if (t < keys[i].t)
            {
                var (t0, v0) = keys[i - 1];
                if (blend is null) return v0;
                var (t1, v1) = keys[i];
                return blend(v0, v1, (t - t0) / (t1 - t0));
            }
        }
        return keys[^1].v;
    }

    public object Evaluate(float t) => At(t);
}
