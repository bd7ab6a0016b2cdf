using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Beatfield.Platform;

/// <summary>A clip: properties of an object and its named children as pure functions of normalised
/// time (0 at the start, 1 at the end), so scrubbing to any time, forwards or back, gives the same picture.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> tracks = new();

    // the same, as an array: walked for every animated object every frame
    private AnimationTrack[] trackArray = Array.Empty<AnimationTrack>();

    // and what applying each needs, side by side: the setter, and the keys of a float track, the few
    // keys of the usual track held in the clip's own array (one block of memory for the whole clip)
    private TrackCode[] codeArray = Array.Empty<TrackCode>();

    private struct TrackCode
    {
        public TrackSetter Setter;
        public FloatKey[]? Many; // the keys of a float track with more than the row holds
        public SetterOp Op;
        public int Count;
        public KeyRow Row;

        [UnscopedRef]
        public ref FloatKey FirstKey => ref Many is null ? ref Row[0] : ref MemoryMarshal.GetArrayDataReference(Many);
    }

    private struct FloatKey
    {
        public float T, V;
    }

    [InlineArray(4)]
    private struct KeyRow
    {
        private FloatKey first;
    }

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

    internal AnimationTrack[] TrackList => trackArray;

    public AnimationClip Add(AnimationTrack track)
    {
        tracks.Add(track);
        trackArray = tracks.ToArray();
        var code = new TrackCode[trackArray.Length];
        for (var i = 0; i < code.Length; i++)
        {
            var t = trackArray[i];
            ref var c = ref code[i];
            c.Op = t.Op;
            c.Setter = t.Setter;
            if (t.Setter is FloatTrack { Keys.Linear: true } f)
            {
                var pairs = f.Keys.Pairs;
                c.Count = pairs.Length;
                if (pairs.Length > 4) c.Many = new FloatKey[pairs.Length];
                ref var k = ref c.FirstKey;
                for (var j = 0; j < pairs.Length; j++) Unsafe.Add(ref k, j) = new FloatKey { T = pairs[j].t, V = pairs[j].v };
            }
            // the clip works out only linear float keys itself
            else if (c.Op is SetterOp.Scale or SetterOp.Alpha or SetterOp.Rotation) c.Op = SetterOp.Other;
        }
        codeArray = code;
        return this;
    }

    // each kind of track sets its property itself: one call per track and frame instead of a chain of delegates
    public AnimationClip Position(string path, params (float t, Vector3 v)[] keys) =>
        Add(new AnimationTrack(path, new PositionTrack(new Keys<Vector3>(keys, linear: true)), TrackKind.Position));

    public AnimationClip Scale(string path, params (float t, float v)[] keys) =>
        Add(new AnimationTrack(path, new ScaleTrack(new Keys<float>(keys, linear: true)), TrackKind.Scale));

    public AnimationClip Scale2(string path, params (float t, Vector2 v)[] keys) =>
        Add(new AnimationTrack(path, new Scale2Track(new Keys<Vector2>(keys, linear: true)), TrackKind.Scale));

    public AnimationClip Rotation(string path, params (float t, float v)[] keys) =>
        Add(new AnimationTrack(path, new RotationTrack(new Keys<float>(keys, linear: true)), TrackKind.Rotation));

    public AnimationClip Tint(string path, params (float t, Color v)[] keys) =>
        Add(new AnimationTrack(path, new TintTrack(new Keys<Color>(keys, linear: true)), TrackKind.Colour));

    public AnimationClip Alpha(string path, params (float t, float v)[] keys) =>
        Add(new AnimationTrack(path, new AlphaTrack(new Keys<float>(keys, linear: true)), TrackKind.Colour));

    public AnimationClip Picture(string path, params (float t, string v)[] keys) =>
        Add(new AnimationTrack(path, new PictureTrack(new Keys<string>(keys, null)), TrackKind.Picture));

    public AnimationClip Shown(string path, params (float t, bool v)[] keys) =>
        Add(new AnimationTrack(path, new ShownTrack(new Keys<bool>(keys, null)), TrackKind.Shown));

    /// <summary>Any other property: <paramref name="apply"/> gets the object and the clamped normalised time.</summary>
    public AnimationClip Custom(string path, Action<SceneObject, float> apply) =>
        Add(new AnimationTrack(path, apply));

    /// <summary>Applies the clip at normalised time <paramref name="t"/> (already wrapped or clamped to 0..1).</summary>
    internal void Apply(Animator animator, Animator.Layer layer, float t)
    {
        var code = codeArray;
        var binds = ReferenceEquals(layer.TargetsOf, this) && layer.TargetsFoundAt == animator.HierarchyVersion ? layer.Binds : animator.TargetsFor(layer, this);
        // every layer has room for the tracks of the clip its targets are resolved for (see Layer.Room)
        if (binds.Length < code.Length) throw new InvalidOperationException("an animator layer has less room than its clip has tracks");
        ref var bind = ref MemoryMarshal.GetArrayDataReference(binds);
        ref var op = ref MemoryMarshal.GetArrayDataReference(code);
        for (var i = 0; i < code.Length; i++, bind = ref Unsafe.Add(ref bind, 1), op = ref Unsafe.Add(ref op, 1))
        {
            var target = bind.Target;
            if (target is null) continue;
            // the usual setters done here, from the keys themselves: no call through the track's objects per track and frame
            switch (op.Op)
            {
                case SetterOp.Scale:
                {
                    var v = LinearAt(ref op.FirstKey, op.Count, t);
                    target.localScale = new Vector3(v, v, 1);
                    break;
                }
                case SetterOp.Alpha:
                {
                    var a = LinearAt(ref op.FirstKey, op.Count, t);
                    if (Animator.Layer.SpriteOf(ref bind, target) is { } faded) faded.color = faded.color.WithAlpha(a);
                    else SetAlpha(target, a);
                    break;
                }
                case SetterOp.Tint:
                    if (Animator.Layer.SpriteOf(ref bind, target) is { } tinted) Unsafe.As<TintTrack>(op.Setter).Apply(tinted, t);
                    else op.Setter.Apply(target, t);
                    break;
                case SetterOp.Position:
                    Unsafe.As<PositionTrack>(op.Setter).Apply(target, t);
                    break;
                case SetterOp.Rotation:
                    target.localRotation = LinearAt(ref op.FirstKey, op.Count, t);
                    break;
                default:
                    op.Setter.Apply(target, t);
                    break;
            }
        }
    }

    /// <summary>What <see cref="Keys{T}.At"/> gives for linear float keys, with the same arithmetic
    /// (<paramref name="count"/> is at least 1: a track is made with a key or more).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float LinearAt(ref FloatKey k, int count, float t)
    {
        if (t <= k.T) return k.V;
        for (var i = 1; i < count; i++)
        {
            ref var next = ref Unsafe.Add(ref k, i);
            if (t < next.T)
            {
                ref var last = ref Unsafe.Add(ref k, i - 1);
                var f = (t - last.T) / (next.T - last.T);
                return float.Lerp(last.V, next.V, f);
            }
        }
        return Unsafe.Add(ref k, count - 1).V;
    }

    /// <summary>The object's sprite when it is the only component whose colour a colour track sets.</summary>
    internal static SpriteRenderer? OnlySprite(SceneObject o)
    {
        SpriteRenderer? only = null;
        var list = o.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            var component = list[i];
            if (component.GetType() == typeof(SpriteRenderer))
            {
                if (only is not null) return null;
                only = Unsafe.As<SpriteRenderer>(component);
            }
            else if (component is IColored) return null;
        }
        return only;
    }

    // by index: these run for every animated object every frame, and walking the components through
    // their read-only interface would allocate an enumerator each time (a sprite, the usual target, is
    // told apart by its exact type: cheaper than the interface's test and calls)
    internal static void SetColor(SceneObject o, Color c)
    {
        var list = o.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            var component = list[i];
            if (component.GetType() == typeof(SpriteRenderer)) Unsafe.As<SpriteRenderer>(component).color = c;
            else if (component is IColored colored) colored.color = c;
        }
    }

    internal static void SetAlpha(SceneObject o, float a)
    {
        var list = o.ComponentList;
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

    internal static void SetPicture(SceneObject o, string texture)
    {
        var list = o.ComponentList;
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

/// <summary>Which setter a track has, for the setters a clip calls directly.</summary>
internal enum SetterOp : byte
{
    Other,
    Position,
    Scale,
    Rotation,
    Alpha,
    Tint,
}

/// <summary>Transform writes, as flags.</summary>
[Flags]
internal enum Moves : byte
{
    None = 0,
    Position = 1,
    Scale = 2,
    Rotation = 4,
    All = Position | Scale | Rotation,
}

/// <summary>One animated property of one object (by path from the animated object; "" is the object).</summary>
public sealed class AnimationTrack
{
    private readonly TrackSetter setter;
    private readonly TrackKind kind;

    public AnimationTrack(string path, Action<SceneObject, float> apply) : this(path, new CustomTrack(apply), TrackKind.Custom) { }

    internal AnimationTrack(string path, TrackSetter setter, TrackKind kind)
    {
        Path = path;
        this.setter = setter;
        this.kind = kind;
        Op = setter switch
        {
            PositionTrack => SetterOp.Position,
            ScaleTrack => SetterOp.Scale,
            RotationTrack => SetterOp.Rotation,
            AlphaTrack => SetterOp.Alpha,
            TintTrack => SetterOp.Tint,
            _ => SetterOp.Other,
        };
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
                var list = target.ComponentList;
                for (var i = 0; i < list.Count; i++)
                    if (list[i] is (IColored or IPictured) and not (SpriteRenderer or UIImage or UIText)) return false;
                return true;
            default:
                return false;
        }
    }

    public string Path { get; }

    /// <summary>The transform writes that can undo this track (see <see cref="SceneObject.WatchedMoves"/>);
    /// every kind for a track that is not a transform.</summary>
    internal Moves Undoes => kind switch
    {
        TrackKind.Position => Moves.Position,
        TrackKind.Scale => Moves.Scale,
        TrackKind.Rotation => Moves.Rotation,
        TrackKind.Colour or TrackKind.Picture => Moves.None,
        _ => Moves.All,
    };

    internal TrackSetter Setter => setter;

    internal SetterOp Op { get; }
}

/// <summary>Sets one property of an object from a track's keys at a normalised time.</summary>
internal abstract class TrackSetter
{
    public abstract void Apply(SceneObject o, float t);
}

internal sealed class CustomTrack(Action<SceneObject, float> apply) : TrackSetter
{
    public override void Apply(SceneObject o, float t) => apply(o, t);
}

internal sealed class PositionTrack(Keys<Vector3> keys) : TrackSetter
{
    public override void Apply(SceneObject o, float t) => o.localPosition = keys.At(t);
}

/// <summary>A track of linear float keys, which a clip evaluates itself.</summary>
internal abstract class FloatTrack(Keys<float> keys) : TrackSetter
{
    public Keys<float> Keys => keys;
}

internal sealed class ScaleTrack(Keys<float> keys) : FloatTrack(keys)
{
    public override void Apply(SceneObject o, float t)
    {
        var v = Keys.At(t);
        o.localScale = new Vector3(v, v, 1);
    }
}

internal sealed class Scale2Track(Keys<Vector2> keys) : TrackSetter
{
    public override void Apply(SceneObject o, float t)
    {
        var v = keys.At(t);
        o.localScale = new Vector3(v.X, v.Y, 1);
    }
}

internal sealed class RotationTrack(Keys<float> keys) : FloatTrack(keys)
{
    public override void Apply(SceneObject o, float t) => o.localRotation = Keys.At(t);
}

internal sealed class TintTrack(Keys<Color> keys) : TrackSetter
{
    public override void Apply(SceneObject o, float t) => AnimationClip.SetColor(o, keys.At(t));

    /// <summary>On an object whose only coloured component is this sprite.</summary>
    public void Apply(SpriteRenderer sprite, float t) => sprite.color = keys.At(t);
}

internal sealed class AlphaTrack(Keys<float> keys) : FloatTrack(keys)
{
    public override void Apply(SceneObject o, float t) => AnimationClip.SetAlpha(o, Keys.At(t));
}

internal sealed class PictureTrack(Keys<string> keys) : TrackSetter
{
    public override void Apply(SceneObject o, float t) => AnimationClip.SetPicture(o, keys.At(t));
}

internal sealed class ShownTrack(Keys<bool> keys) : TrackSetter
{
    public override void Apply(SceneObject o, float t) => o.SetActive(keys.At(t));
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

    // the blend is the type's own Lerp, called directly rather than through the delegate
    private readonly bool linear;

    public Keys((float t, T v)[] keys, Func<T, T, float, T>? blend)
    {
        if (keys.Length == 0) throw new ArgumentException("a track needs at least one key", nameof(keys));
        this.keys = ByTime(keys);
        this.blend = blend;
    }

    internal Keys((float t, T v)[] keys, bool linear) : this(keys, linear ? LerpOf() : null) => this.linear = linear;

    // a stable insertion sort of a copy, in the order of a sort by time (a clip has a few keys; the
    // general ordering would be compiled anew for every kind of key when a program starts)
    private static (float t, T v)[] ByTime((float t, T v)[] keys)
    {
        var sorted = new (float t, T v)[keys.Length];
        Array.Copy(keys, sorted, keys.Length);
        for (var i = 1; i < sorted.Length; i++)
        {
            var x = sorted[i];
            var j = i - 1;
            while (j >= 0 && sorted[j].t.CompareTo(x.t) > 0)
            {
                sorted[j + 1] = sorted[j];
                j--;
            }
            sorted[j + 1] = x;
        }
        return sorted;
    }

    private static Func<T, T, float, T> LerpOf()
    {
        if (typeof(T) == typeof(float)) return (Func<T, T, float, T>)(object)(Func<float, float, float, float>)float.Lerp;
        if (typeof(T) == typeof(Vector2)) return (Func<T, T, float, T>)(object)(Func<Vector2, Vector2, float, Vector2>)Vector2.Lerp;
        if (typeof(T) == typeof(Vector3)) return (Func<T, T, float, T>)(object)(Func<Vector3, Vector3, float, Vector3>)Vector3.Lerp;
        if (typeof(T) == typeof(Color)) return (Func<T, T, float, T>)(object)(Func<Color, Color, float, Color>)Color.Lerp;
        throw new NotSupportedException($"no linear blend of {typeof(T).Name}");
    }

    /// <summary>The keys by time.</summary>
    internal (float t, T v)[] Pairs => keys;

    internal bool Linear => linear;

    public T At(float t)
    {
        var k = keys;
        if (t <= k[0].t) return k[0].v;
        for (var i = 1; i < k.Length; i++)
        {
            if (t < k[i].t)
            {
                var (t0, v0) = k[i - 1];
                if (blend is null) return v0;
                var (t1, v1) = k[i];
                var f = (t - t0) / (t1 - t0);
                return linear ? Lerp(v0, v1, f) : blend(v0, v1, f);
            }
        }
        return k[^1].v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T Lerp(T a, T b, float f)
    {
        if (typeof(T) == typeof(float))
        {
            var r = float.Lerp(Unsafe.As<T, float>(ref a), Unsafe.As<T, float>(ref b), f);
            return Unsafe.As<float, T>(ref r);
        }
        if (typeof(T) == typeof(Vector2))
        {
            var r = Vector2.Lerp(Unsafe.As<T, Vector2>(ref a), Unsafe.As<T, Vector2>(ref b), f);
            return Unsafe.As<Vector2, T>(ref r);
        }
        if (typeof(T) == typeof(Vector3))
        {
            var r = Vector3.Lerp(Unsafe.As<T, Vector3>(ref a), Unsafe.As<T, Vector3>(ref b), f);
            return Unsafe.As<Vector3, T>(ref r);
        }
        if (typeof(T) == typeof(Color))
        {
            var r = Color.Lerp(Unsafe.As<T, Color>(ref a), Unsafe.As<T, Color>(ref b), f);
            return Unsafe.As<Color, T>(ref r);
        }
        throw new NotSupportedException($"no linear blend of {typeof(T).Name}");
    }

    public object Evaluate(float t) => At(t);
}
