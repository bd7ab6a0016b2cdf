namespace Beatfield.Platform;

/// <summary>A named state of a state machine: a clip, a speed, and optionally a float parameter that
/// multiplies the speed (e.g. "Speed", set before a panel is opened forwards or closed backwards).</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip clip, float speed = 1f, string? speedParameter = null)
    {
        this.name = name;
        this.clip = clip;
        this.speed = speed;
        this.speedParameter = speedParameter;
    }

    public string name { get; }
    public AnimationClip clip { get; }
    public float speed { get; }
    public string? speedParameter { get; }
}

/// <summary>What a layer plays now.</summary>
public readonly record struct AnimatorStateInfo(string? stateName, float normalizedTime, float length, bool loop)
{
    public bool IsName(string name) => stateName == name;
}

/// <summary>An animation state machine on an object. Each layer plays one state at a normalised time
/// that grows with engine time × <see cref="speed"/> × the state's speed (× its parameter). On a clip
/// that does not loop it grows past 1 (the clip holds its last pose) and falls below 0 when run
/// backwards (it holds its first). Playing a state at a given time sets the time for this frame: it
/// does not advance until the next frame, so a state set every frame follows the caller exactly.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> parameters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject?> resolved = new(StringComparer.Ordinal);
    private Layer[] layers = { new() };

    private sealed class Layer
    {
        public AnimatorState? State;
        public float Time;
        public bool SetThisFrame;
        public bool Dirty;
    }

    /// <summary>Playback speed of the whole machine.</summary>
    public float speed { get; set; } = 1f;

    public int layerCount => layers.Length;

    public IReadOnlyDictionary<string, AnimatorState> States => states;

    public Animator AddState(AnimatorState state)
    {
        states[state.name] = state;
        return this;
    }

    public Animator AddState(string name, AnimationClip clip, float stateSpeed = 1f, string? speedParameter = null) =>
        AddState(new AnimatorState(name, clip, stateSpeed, speedParameter));

    /// <summary>The first state added is played on layer 0 from the start, as a default state.</summary>
    public Animator WithDefaultState(string name)
    {
        Play(name, 0, 0f);
        return this;
    }

    public Animator WithLayers(int count)
    {
        var old = layers;
        layers = new Layer[count];
        for (var i = 0; i < count; i++) layers[i] = i < old.Length ? old[i] : new Layer();
        return this;
    }

    public bool HasState(string name) => states.ContainsKey(name);

    public void SetFloat(string name, float value) => parameters[name] = value;

    public float GetFloat(string name) => parameters.GetValueOrDefault(name);

    /// <summary>Plays a state. With a normalised time the state jumps there; without one a state that is
    /// already playing keeps running from where it is, and another state starts from 0.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = float.NegativeInfinity)
    {
        if (!states.TryGetValue(stateName, out var state))
        {
            Engine.Log.Warn($"animator on {gameObject.Path}: no state \"{stateName}\"");
            return;
        }
        if (layer < 0) layer = 0;
        if (layer >= layers.Length) WithLayers(layer + 1);
        var l = layers[layer];
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (ReferenceEquals(l.State, state)) return;
            normalizedTime = 0f;
        }
        l.State = state;
        l.Time = normalizedTime;
        l.SetThisFrame = true;
        l.Dirty = true;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (layer < 0 || layer >= layers.Length) return default;
        var l = layers[layer];
        return l.State is null ? default : new AnimatorStateInfo(l.State.name, l.Time, l.State.clip.length, l.State.clip.isLooping);
    }

    /// <summary>Applies the current poses now (the engine does this once per frame after the updates).</summary>
    public void Apply()
    {
        foreach (var l in layers)
        {
            if (l.State is null) continue;
            l.State.clip.Apply(this, ClipTime(l));
            l.Dirty = false;
        }
    }

    internal void Advance(float dt)
    {
        if (!isActiveAndEnabled) return;
        foreach (var l in layers)
        {
            if (l.State is null) continue;
            if (l.SetThisFrame) l.SetThisFrame = false;
            else
            {
                var rate = speed * l.State.speed;
                if (l.State.speedParameter is { } p) rate *= GetFloat(p);
                if (rate != 0f)
                {
                    l.Time += dt * rate / l.State.clip.length;
                    l.Dirty = true;
                }
            }
            if (l.Dirty)
            {
                l.State.clip.Apply(this, ClipTime(l));
                l.Dirty = false;
            }
        }
    }

    private static float ClipTime(Layer l)
    {
        var t = l.Time;
        if (l.State!.clip.isLooping) return t - MathF.Floor(t);
        return Math.Clamp(t, 0f, 1f);
    }

    internal SceneObject? Resolve(string path)
    {
        if (path.Length == 0) return gameObject;
        if (resolved.TryGetValue(path, out var o) && o is { IsDestroyed: false }) return o;
        o = gameObject.Find(path);
        resolved[path] = o;
        return o;
    }

    protected internal override void Awake() => Engine.RegisterAnimator(this);

    protected internal override Component CloneFor(SceneObject target)
    {
        var copy = new Animator { speed = speed };
        copy.Attach(target);
        foreach (var s in states.Values) copy.states[s.name] = s;
        foreach (var (k, v) in parameters) copy.parameters[k] = v;
        copy.layers = layers.Select(l => new Layer { State = l.State, Time = l.Time, SetThisFrame = l.SetThisFrame, Dirty = true }).ToArray();
        return copy;
    }
}
