using System.Numerics;

namespace Beatfield.Platform;

/// <summary>An object of a scene: a node of the scene tree with a 2-D transform (position with depth,
/// rotation about the view axis, scale), an active flag and components.</summary>
public sealed class SceneObject
{
    // made at the first child: most objects of a scene (every part of a pooled note) are leaves
    private List<SceneObject>? children;
    private readonly List<Component> components = new();
    private SceneObject? parentField;
    private bool activeSelfField = true;

    internal SceneObject(Engine engine, string name, Scene? scene)
    {
        Engine = engine;
        nameField = name;
        Scene = scene;
        engine.NoteHierarchyChange();
    }

    public Engine Engine { get; }

    private string nameField;

    public string name
    {
        get => nameField;
        set
        {
            if (ReferenceEquals(nameField, value)) return;
            nameField = value;
            Engine.NoteHierarchyChange();
        }
    }

    /// <summary>The scene that owns this object (its root's scene); null for a template being built.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsDestroyed { get; private set; }

    private Vector3 localPositionField;
    private float localRotationField;
    private Vector3 localScaleField = Vector3.One;

    /// <summary>A sleeping animator that animates this object: any write here that changes what it shows
    /// wakes it, so that its next frame re-applies its pose as it would have awake.</summary>
    internal Animator? Watcher;

    /// <summary>The transform writes that wake <see cref="Watcher"/>: those of the properties its clips set
    /// here (a write of another one is not undone by its pose, so its frames would not differ).</summary>
    internal Moves WatchedMoves;

    /// <summary>Where a change of position or scale is noted (a note pool's parking).</summary>
    internal MoveLog? MoveLog;
    internal bool InMoveLog;

    /// <summary>Position relative to the parent; z is depth: smaller depth is drawn in front.</summary>
    public Vector3 localPosition
    {
        get => localPositionField;
        set
        {
            if ((Watcher is not null || MoveLog is not null) && !SameBits(localPositionField, value)) Moved(Moves.Position);
            localPositionField = value;
        }
    }

    /// <summary>Rotation about the view axis, degrees, counter-clockwise.</summary>
    public float localRotation
    {
        get => localRotationField;
        set
        {
            if (Watcher is not null && (WatchedMoves & Moves.Rotation) != 0 && BitConverter.SingleToInt32Bits(localRotationField) != BitConverter.SingleToInt32Bits(value)) WakeWatcher();
            localRotationField = value;
        }
    }

    public Vector3 localScale
    {
        get => localScaleField;
        set
        {
            if ((Watcher is not null || MoveLog is not null) && !SameBits(localScaleField, value)) Moved(Moves.Scale);
            localScaleField = value;
        }
    }

    /// <summary>Writes the position, then the scale, waking <see cref="Watcher"/> as those two writes would,
    /// but notes nothing in <see cref="MoveLog"/>: for a pool that puts its objects back and then empties
    /// its log, where the notes would only be forgotten again.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void PutBack(Vector3 position, Vector3 scale)
    {
        if (Watcher is not null)
        {
            if ((WatchedMoves & Moves.Position) != 0 && !SameBits(localPositionField, position)) WakeWatcher();
            localPositionField = position;
            if ((WatchedMoves & Moves.Scale) != 0 && !SameBits(localScaleField, scale)) WakeWatcher();
            localScaleField = scale;
            return;
        }
        localPositionField = position;
        localScaleField = scale;
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private void Moved(Moves what)
    {
        if ((WatchedMoves & what) != 0) WakeWatcher();
        MoveLog?.Note(this);
    }

    internal void WakeWatcher()
    {
        if (Watcher is { } w) Engine.Wake(w);
    }

    public SceneObject? parent => parentField;

    public IReadOnlyList<SceneObject> Children => children ?? (IReadOnlyList<SceneObject>)Array.Empty<SceneObject>();

    public IReadOnlyList<Component> Components => components;

    // the list itself, for the animators' per-frame walks (calls through the read-only interface cost more)
    internal List<Component> ComponentList => components;

    public bool activeSelf => activeSelfField;

    // the answer below, kept while no object's activity, parent or life changed (Engine.ActivityVersion)
    private long activeCheckedAt = -1;
    private bool activeCached;

    public bool activeInHierarchy
    {
        get
        {
            var version = Engine.ActivityVersion;
            if (activeCheckedAt == version) return activeCached;
            var active = true;
            for (var o = this; o is not null; o = o.parentField)
                if (!o.activeSelfField || o.IsDestroyed)
                {
                    active = false;
                    break;
                }
            activeCached = active;
            activeCheckedAt = version;
            return active;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelfField == value) return;
        activeSelfField = value;
        Engine.NoteActivityChange();
        // a held clip that shows or hides this object sets it again in its next frame
        WakeWatcher();
        Engine.ActivityChanged(this);
    }

    // ---- hierarchy ----

    public SceneObject CreateChild(string childName)
    {
        // a new object is no root and holds nothing whose activity could change
        var child = new SceneObject(Engine, childName, Scene) { parentField = this };
        (children ??= new List<SceneObject>()).Add(child);
        Engine.NoteHierarchyChange();
        return child;
    }

    public void SetParent(SceneObject? newParent)
    {
        if (ReferenceEquals(newParent, parentField)) return;
        for (var p = newParent; p is not null; p = p.parentField)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("an object cannot become its own descendant");
        if (parentField is not null) parentField.children!.Remove(this);
        else Scene?.RemoveRoot(this);
        parentField = newParent;
        Engine.NoteHierarchyChange();
        Engine.NoteActivityChange();
        Engine.ActivityChanged(this);
        if (newParent is not null)
        {
            (newParent.children ??= new List<SceneObject>()).Add(this);
            SetSceneRecursive(newParent.Scene);
        }
        else Scene?.AddRoot(this);
    }

    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        if (children is null) return;
        foreach (var c in children) c.SetSceneRecursive(scene);
    }

    /// <summary>The descendant at a path of child names separated by '/', or null.</summary>
    public SceneObject? Find(string path) => FindFrom(path, 0);

    /// <summary>The descendant at the part of <paramref name="path"/> that starts at <paramref name="start"/>.</summary>
    internal SceneObject? FindFrom(string path, int start)
    {
        var current = this;
        while (start <= path.Length)
        {
            var end = path.IndexOf('/', start);
            if (end < 0) end = path.Length;
            var len = end - start;
            if (len > 0)
            {
                SceneObject? next = null;
                if (current.children is null) return null;
                foreach (var c in current.children)
                {
                    if (!c.IsDestroyed && c.name.Length == len && string.CompareOrdinal(c.name, 0, path, start, len) == 0)
                    {
                        next = c;
                        break;
                    }
                }
                if (next is null) return null;
                current = next;
            }
            start = end + 1;
        }
        return current;
    }

    /// <summary>The first descendant (depth first) with that name, or null.</summary>
    public SceneObject? FindDeep(string childName)
    {
        if (children is null) return null;
        foreach (var c in children)
        {
            if (c.IsDestroyed) continue;
            if (c.name == childName) return c;
            var d = c.FindDeep(childName);
            if (d is not null) return d;
        }
        return null;
    }

    public string Path => parentField is null ? name : parentField.Path + "/" + name;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        components.Add(component);
        WakeWatcher();
        Engine.RegisterComponent(component);
        component.Awake();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.Destroyed && c is T t) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var c in components)
            if (!c.Destroyed && c is T t) into.Add(t);
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        if (children is null) return null;
        foreach (var c in children)
        {
            var found = c.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    // ---- transform ----

    /// <summary>World position; z adds up along the parents (depth).</summary>
    public Vector3 position
    {
        get
        {
            if (parentField is null) return localPosition;
            var p = parentField.TransformPoint(new Vector2(localPosition.X, localPosition.Y));
            return new Vector3(p.X, p.Y, parentField.WorldDepth() + localPosition.Z);
        }
        set
        {
            if (parentField is null)
            {
                localPosition = value;
                return;
            }
            var local = parentField.InverseTransformPoint(new Vector2(value.X, value.Y));
            localPosition = new Vector3(local.X, local.Y, value.Z - parentField.WorldDepth());
        }
    }

    // the depth of the world position, added up in the same order, without the parents' matrices
    private float WorldDepth() => parentField is null ? localPositionField.Z : parentField.WorldDepth() + localPositionField.Z;

    /// <summary>World rotation about the view axis, degrees.</summary>
    public float rotation
    {
        get => parentField is null ? localRotation : parentField.rotation + localRotation;
        set => localRotation = parentField is null ? value : value - parentField.rotation;
    }

    /// <summary>World scale (x, y; the product along the parents).</summary>
    public Vector2 lossyScale
    {
        get
        {
            var s = new Vector2(localScale.X, localScale.Y);
            return parentField is null ? s : s * parentField.lossyScale;
        }
    }

    /// <summary>Local-to-world matrix of x and y (scale, then rotation, then translation, then the parents').</summary>
    public Matrix3x2 LocalToWorld => LocalToWorldAt(new Vector2(localPosition.X, localPosition.Y), localRotation);

    /// <summary>The local-to-world matrix the object would have at another local position and rotation
    /// (its scale and parents as they are).</summary>
    public Matrix3x2 LocalToWorldAt(Vector2 position, float rotation)
    {
        var m = Matrix3x2.CreateScale(localScale.X, localScale.Y)
                * Matrix3x2.CreateRotation(rotation * (MathF.PI / 180f))
                * Matrix3x2.CreateTranslation(position.X, position.Y);
        return parentField is null ? m : m * parentField.LocalToWorld;
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        return Matrix3x2.Invert(LocalToWorld, out var inv) ? Vector2.Transform(world, inv) : Vector2.Zero;
    }

    // ---- lifetime ----

    /// <summary>Destroys the object and its children: they stop at once (no further updates, not found,
    /// not drawn, not hit) and are removed at the end of the frame, when OnDestroy runs.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        // sleepers that go with the object leave the pass as they are; one animating it from an object that
        // stays is woken (its next frame finds the object gone)
        if (Watcher is { } w)
        {
            if (w.Owner is { } on && (ReferenceEquals(on, this) || on.IsDestroyed)) Engine.Drop(w);
            else Engine.Wake(w);
        }
        foreach (var c in components)
            if (c is Animator { Asleep: true } or Animator { GoingToSleep: true }) Engine.Drop((Animator)c);
        IsDestroyed = true;
        Engine.NoteHierarchyChange();
        Engine.NoteActivityChange();
        foreach (var c in components) c.Destroyed = true;
        if (children is not null)
            foreach (var c in children) c.Destroy();
        Engine.QueueDestroyed(this);
    }

    internal void DetachAfterDestroy()
    {
        Engine.NoteHierarchyChange();
        if (parentField is not null)
        {
            if (!parentField.IsDestroyed) parentField.children!.Remove(this);
        }
        else Scene?.RemoveRoot(this);
    }

    internal void CallOnDestroy()
    {
        foreach (var c in components)
        {
            try
            {
                c.OnDestroy();
            }
            catch (Exception e)
            {
                Engine.Log.Error($"{c.GetType().Name}.OnDestroy on {Path}: {e.Message}");
            }
        }
        if (children is null) return;
        foreach (var c in children) c.CallOnDestroy();
    }

    /// <summary>A copy of this object with copies of its components and children.</summary>
    public SceneObject Clone(string? copyName = null, SceneObject? newParent = null)
    {
        var copy = CloneTree(newParent?.Scene ?? Scene);
        copy.name = copyName ?? name;
        if (newParent is not null) copy.SetParent(newParent);
        else copy.Scene?.AddNewRoot(copy);
        copy.AwakeTree();
        return copy;
    }

    private SceneObject CloneTree(Scene? scene)
    {
        var copy = new SceneObject(Engine, name, scene)
        {
            localPositionField = localPositionField,
            localRotationField = localRotationField,
            localScaleField = localScaleField,
            activeSelfField = activeSelfField,
        };
        // a pool makes hundreds of copies: their lists are made at their size once
        copy.components.Capacity = components.Count;
        foreach (var c in components)
        {
            if (c.Destroyed) continue;
            copy.components.Add(c.CloneFor(copy));
        }
        if (children is null) return copy;
        foreach (var ch in children)
        {
            if (ch.IsDestroyed) continue;
            var cc = ch.CloneTree(scene);
            cc.parentField = copy;
            (copy.children ??= new List<SceneObject>(children.Count)).Add(cc);
            Engine.NoteHierarchyChange();
        }
        return copy;
    }

    private void AwakeTree()
    {
        foreach (var c in components)
        {
            Engine.RegisterComponent(c);
            c.Awake();
        }
        if (children is null) return;
        foreach (var ch in children) ch.AwakeTree();
    }

    public override string ToString() => Path;
}
