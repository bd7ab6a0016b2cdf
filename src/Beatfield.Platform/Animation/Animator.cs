using System.Runtime.CompilerServices;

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
/// does not advance until the next frame, so a state set every frame follows the caller exactly.
///
/// An animator whose next frames would only re-apply the pose it has already applied (a clip held at
/// an end, a state held at one time by the caller each frame, an inactive object) sleeps: the engine
/// stops visiting it, and its time catches up, with the same float results, whenever it is read, played
/// or woken. It wakes as soon as anything could make its frames differ: a write to an object it
/// animates, a change of activity, of speed, of a parameter, or a play of another pose.</summary>
public sealed class Animator : Component
{
    /// <summary>The states by name, and the room their clips need. Copies of an animator (a note pool) share
    /// one until one of them adds a state, which then takes a copy of its own.</summary>
    private sealed class StateSet
    {
        public readonly Dictionary<string, AnimatorState> ByName;
        public int PathTracks; // tracks with a path, over every state: room for what they resolve to
        public int MostTracks;
        public bool Shared;

        public StateSet() => ByName = new Dictionary<string, AnimatorState>(StringComparer.Ordinal);

        public StateSet(StateSet of)
        {
            ByName = new Dictionary<string, AnimatorState>(of.ByName, StringComparer.Ordinal);
            PathTracks = of.PathTracks;
            MostTracks = of.MostTracks;
        }
    }

    private StateSet? stateSet;

    // made at the first value set; shared with copies until either side sets one
    private Dictionary<string, float>? parameters;
    private bool parametersShared;

    // made at the first state whose clip has a track with a path: a note's own clips have none
    private Dictionary<string, SceneObject?>? resolved;

    private Layer[] layers;

    // layers[0] while it is the only one: the pass reaches it without the array
    private Layer? onlyLayer;

    public Animator() : this(new[] { new Layer() }) { }

    // a copy's layers are made from the original's
    private Animator(Layer[] layers)
    {
        this.layers = layers;
        onlyLayer = layers.Length == 1 ? layers[0] : null;
    }
    private float speedField = 1f;
    private string? lastStateName;
    private AnimatorState? lastState;
    private Engine? engineRef;

    // the last play that left this sleeper asleep (see Play); forgotten when it wakes
    private string? repeatName;
    private int repeatBits;
    private long repeatExpiry;

    internal void ForgetRepeatPlay() => repeatName = null;

    // held by a PoseHold: played at its pose before every pass without a call (see PoseHold)
    internal PoseHold? Holder;
    internal int HoldSlot = -1;
    internal bool HoldOutside;
    internal string HoldName = "";
    internal float HoldTime;
    private long heldAt;

    /// <summary>Whether the last play left this sleeper where the next same play only renews it.</summary>
    internal bool RepeatsAs(string stateName, float normalizedTime) =>
        Asleep && ReferenceEquals(stateName, repeatName) && BitConverter.SingleToInt32Bits(normalizedTime) == repeatBits;

    /// <summary>Taken into a hold at the pass it was just played in: its expiry is the hold's now.</summary>
    internal void EnterHold(PoseHold hold, long pass)
    {
        Holder = hold;
        heldAt = pass;
        if (repeatExpiry != long.MaxValue) engineRef!.SetExpiry(this, long.MaxValue);
    }

    /// <summary>The state the repeated plays since the hold took it would have left (what the quick path of Play writes).</summary>
    private void SyncHeld()
    {
        var pass = Holder!.PlayedPass;
        if (pass == heldAt) return;
        heldAt = pass;
        var only = layers[0];
        SyncedPass = pass;
        only.Time = HoldTime;
        only.SetThisFrame = true;
        only.Dirty = true;
    }

    /// <summary>Out of the hold, exactly as the last repeated play left it (expiry included).</summary>
    internal void LeaveHold()
    {
        SyncHeld();
        Holder = null;
        if (repeatExpiry != long.MaxValue) engineRef!.SetExpiry(this, heldAt + repeatExpiry);
    }

    internal sealed class Layer
    {
        private AnimatorState? state;

        // the state's clip and speeds, kept here: the pass reads them for every animator it visits
        public AnimationClip? Clip;
        public float StateSpeed;
        public string? SpeedParameter;

        public AnimatorState? State
        {
            get => state;
            set
            {
                if (ReferenceEquals(state, value)) return;
                state = value;
                Clip = value?.clip;
                StateSpeed = value?.speed ?? 0f;
                SpeedParameter = value?.speedParameter;
            }
        }

        public float Time;
        public bool SetThisFrame;
        public bool Dirty;

        // the pose last applied, and whether the last play asked for that same pose again
        public AnimatorState? AppliedState;
        public bool AppliedLooping;
        public float AppliedAt = float.NaN;

        // the rate while asleep (nothing that changes it leaves the animator asleep)
        public float SleepRate;
        public bool Stationary;

        // what the clip's tracks resolved to, by track, with the sprite a colour track sets on each
        public AnimationClip? TargetsOf;
        public Binding[] Binds = Array.Empty<Binding>();

        // the tree they were found in (Engine.HierarchyVersion): none can be gone, nor a missing one be there, before it changes
        public long TargetsFoundAt = -1;

        public void Room(int tracks)
        {
            if (Binds.Length >= tracks) return;
            // what was resolved stays: the targets of the clip resolved for are still good
            var more = new Binding[tracks];
            Array.Copy(Binds, more, Binds.Length);
            Binds = more;
        }

        /// <summary>The sprite whose colour alone a colour track sets on <paramref name="target"/>, or null
        /// when the target has another coloured component (or none): the track sets those itself. Found
        /// once per target and again only when the target gains a component (components are never taken
        /// off an object).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static SpriteRenderer? SpriteOf(ref Binding bind, SceneObject target)
        {
            if (ReferenceEquals(bind.SpriteOn, target) && bind.Components == target.ComponentList.Count) return bind.Sprite;
            return FindSprite(ref bind, target);
        }

        private static SpriteRenderer? FindSprite(ref Binding bind, SceneObject target)
        {
            bind.SpriteOn = target;
            bind.Components = target.ComponentList.Count;
            bind.Sprite = AnimationClip.OnlySprite(target);
            return bind.Sprite;
        }
    }

    /// <summary>A track's target, and the sprite a colour track sets on it (see <see cref="Layer.SpriteOf"/>).</summary>
    internal struct Binding
    {
        public SceneObject? Target;
        public SceneObject? SpriteOn;
        public SpriteRenderer? Sprite;
        public int Components;
    }

    // ---- bookkeeping of the engine's animation pass (Engine.Animation.cs) ----
    internal long Order;
    internal int SleepSlot = -1;
    internal int ExpiringSlot = -1;
    internal bool GoingToSleep;
    internal bool SleptInactive;
    internal bool Watching;
    internal long SyncedPass;
    internal long ExpiresAt = long.MaxValue;

    internal bool Asleep => SleepSlot >= 0;

    // a sleeper destroyed with its object leaves the pass without catching up: the pass its time is
    // caught up to if anything reads or plays it afterwards (-1: nothing owed; see Engine.Drop)
    internal long DroppedTo = -1;

    // isActiveAndEnabled, kept while no object's activity, life or enabled flag changed (Engine.ActivityVersion)
    private long activeCheckedAt = -1;
    private bool activeCached;

    internal bool ActiveNow
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => activeCheckedAt == engineRef!.ActivityVersion ? activeCached : CheckActive();
    }

    private bool CheckActive()
    {
        var version = engineRef!.ActivityVersion;
        activeCached = isActiveAndEnabled;
        activeCheckedAt = version;
        return activeCached;
    }

    /// <summary>Playback speed of the whole machine.</summary>
    public float speed
    {
        get => speedField;
        set
        {
            if (BitConverter.SingleToInt32Bits(value) == BitConverter.SingleToInt32Bits(speedField)) return;
            WakeIfAsleep();
            speedField = value;
        }
    }

    public int layerCount => layers.Length;

    public IReadOnlyDictionary<string, AnimatorState> States => (stateSet ??= new StateSet()).ByName;

    public Animator AddState(AnimatorState state)
    {
        if (stateSet is null) stateSet = new StateSet();
        else if (stateSet.Shared) stateSet = new StateSet(stateSet);
        stateSet.ByName[state.name] = state;
        lastStateName = null;
        // room for the clip's targets now, not at its first play in the middle of a song
        var tracks = state.clip.TrackList;
        var paths = 0;
        foreach (var t in tracks)
            if (t.Path.Length > 0) paths++;
        stateSet.PathTracks += paths;
        stateSet.MostTracks = Math.Max(stateSet.MostTracks, tracks.Length);
        if (paths > 0) (resolved ??= new Dictionary<string, SceneObject?>(StringComparer.Ordinal)).EnsureCapacity(resolved.Count + paths);
        foreach (var l in layers) l.Room(tracks.Length);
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
        WakeIfAsleep();
        var old = layers;
        layers = new Layer[count];
        for (var i = 0; i < count; i++)
        {
            if (i < old.Length) layers[i] = old[i];
            else (layers[i] = new Layer()).Room(stateSet?.MostTracks ?? 0);
        }
        onlyLayer = count == 1 ? layers[0] : null;
        return this;
    }

    public bool HasState(string name) => stateSet is not null && stateSet.ByName.ContainsKey(name);

    public void SetFloat(string name, float value)
    {
        if (parameters is not null && parameters.TryGetValue(name, out var old) && BitConverter.SingleToInt32Bits(old) == BitConverter.SingleToInt32Bits(value)) return;
        WakeIfAsleep();
        if (parameters is null) parameters = new Dictionary<string, float>(StringComparer.Ordinal);
        else if (parametersShared)
        {
            parameters = new Dictionary<string, float>(parameters, StringComparer.Ordinal);
            parametersShared = false;
        }
        parameters[name] = value;
    }

    // the dictionary's own lookup: the read-only interface's would be a call through it, every frame for a state with a speed parameter
    public float GetFloat(string name) => parameters is not null && parameters.TryGetValue(name, out var value) ? value : 0f;

    /// <summary>Plays a state. With a normalised time the state jumps there; without one a state that is
    /// already playing keeps running from where it is, and another state starts from 0.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = float.NegativeInfinity)
    {
        if (DroppedTo >= 0) engineRef!.SettleDropped(this);
        Holder?.Release(this);
        // a sleeper of one layer played again exactly as last time (a parked pool, every frame): the
        // time it had since is overwritten, so only the play's own marks change
        if (ReferenceEquals(stateName, repeatName) && layer == 0 && BitConverter.SingleToInt32Bits(normalizedTime) == repeatBits && !engineRef!.InAnimationPass)
        {
            var pass = engineRef.AnimationPass;
            var only = layers[0];
            SyncedPass = pass;
            only.Time = normalizedTime;
            only.SetThisFrame = true;
            only.Dirty = true;
            if (repeatExpiry != long.MaxValue) engineRef.Renew(this, pass + repeatExpiry);
            return;
        }
        AnimatorState? state = null;
        // callers pass the same literal every frame: skip the lookup then
        if (ReferenceEquals(stateName, lastStateName)) state = lastState;
        else if (stateSet is not null && stateSet.ByName.TryGetValue(stateName, out state))
        {
            lastStateName = stateName;
            lastState = state;
        }
        if (state is null)
        {
            Engine.Log.Warn($"animator on {gameObject.Path}: no state \"{stateName}\"");
            return;
        }
        if (layer < 0) layer = 0;
        Layer l;
        if (layer == 0 && onlyLayer is { } first) l = first;
        else
        {
            if (layer >= layers.Length) WithLayers(layer + 1);
            l = layers[layer];
        }
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (ReferenceEquals(l.State, state)) return;
            normalizedTime = 0f;
        }
        // touches the layer only: a parked pool plays a hundred of these every frame
        var samePose = ReferenceEquals(l.State, state) && ReferenceEquals(l.AppliedState, state) &&
                       BitConverter.SingleToInt32Bits(ClipTime(l.AppliedLooping, normalizedTime)) == BitConverter.SingleToInt32Bits(l.AppliedAt);
        if (Asleep)
        {
            if (samePose && Watching && !SleptInactive && engineRef!.HoldAsleep(this))
            {
                // asleep it stays: the next frame only re-applies the pose it shows
                l.Time = normalizedTime;
                l.SetThisFrame = true;
                l.Dirty = true;
                l.Stationary = true;
                var expires = onlyLayer is not null ? ExpiryAfterPlay(l) : ExpiryAfterPlay();
                if (expires != ExpiresAt)
                {
                    if (ExpiringSlot >= 0 && expires != long.MaxValue) engineRef.Renew(this, expires);
                    else engineRef.SetExpiry(this, expires);
                }
                if (onlyLayer is not null && layer == 0 && !float.IsNegativeInfinity(normalizedTime))
                {
                    repeatName = stateName;
                    repeatBits = BitConverter.SingleToInt32Bits(normalizedTime);
                    repeatExpiry = expires == long.MaxValue ? long.MaxValue : expires - SyncedPass;
                }
                return;
            }
            engineRef!.Wake(this);
        }
        l.State = state;
        l.Time = normalizedTime;
        l.SetThisFrame = true;
        l.Dirty = true;
        l.Stationary = samePose;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (layer < 0 || layer >= layers.Length) return default;
        if (Asleep) Engine.CatchUp(this);
        else if (DroppedTo >= 0) engineRef!.SettleDropped(this);
        var l = layers[layer];
        return l.State is null ? default : new AnimatorStateInfo(l.State.name, l.Time, l.State.clip.length, l.State.clip.isLooping);
    }

    /// <summary>Applies the current poses now (the engine does this once per frame after the updates).</summary>
    public void Apply()
    {
        WakeIfAsleep();
        foreach (var l in layers)
        {
            if (l.State is null) continue;
            ApplyLayer(l);
            l.Dirty = false;
        }
    }

    /// <summary>Advances and applies the layers; false when <see cref="CanSleep"/> would say no anyway (a layer
    /// that shows another pose next frame: the usual case of an animator that is awake). With
    /// <paramref name="maySleep"/> off that is not looked at.</summary>
    internal bool Advance(float dt, long pass, bool maySleep)
    {
        SyncedPass = pass;
        if (!ActiveNow) return true;
        if (onlyLayer is { } only) return AdvanceLayer(only, dt, maySleep);
        var restless = false;
        var all = layers;
        for (var i = 0; i < all.Length; i++)
        {
            // as CanSleep sees it: a moving layer that neither holds an end nor is held by its caller
            if (!AdvanceLayer(all[i], dt, maySleep && !restless)) restless = true;
        }
        // (a layer that hid its own object is put to sleep at the next pass instead: inactive, it stands still)
        return !restless;
    }

    // false for a layer that moves on by itself next frame (looked at only with maySleep on)
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool AdvanceLayer(Layer l, float dt, bool maySleep)
    {
        var clip = l.Clip;
        if (clip is null) return true;
        if (l.SetThisFrame) l.SetThisFrame = false;
        else
        {
            var rate = Rate(l);
            if (rate != 0f)
            {
                l.Time += dt * rate / clip.length;
                l.Dirty = true;
                // moving on by itself, not held by a caller: asleep it would be woken for the next pass anyway
                l.Stationary = false;
            }
        }
        if (l.Dirty)
        {
            ApplyLayer(l, clip);
            l.Dirty = false;
        }
        if (!maySleep || l.Stationary) return true;
        var after = Rate(l);
        return after == 0f || Held(l, after);
    }

    /// <summary>Adds the passes slept through (after <see cref="SyncedPass"/>, up to <paramref name="to"/>) to the layers' times.</summary>
    internal void CatchUp(AnimationTimeline timeline, long to)
    {
        if (Holder is not null) SyncHeld();
        if (to <= SyncedPass) return;
        if (!SleptInactive)
        {
            foreach (var l in layers)
            {
                if (l.State is null) continue;
                var from = SyncedPass;
                if (l.SetThisFrame)
                {
                    l.SetThisFrame = false;
                    l.Dirty = false;
                    from++;
                }
                // the rate it went to sleep with: nothing that changes a rate leaves an animator asleep
                var rate = l.SleepRate;
                if (rate != 0f) l.Time = timeline.Advance(l.Time, from, to, rate, l.Clip!.length);
            }
        }
        SyncedPass = to;
    }

    /// <summary>Whether the frames after this one may skip this animator, and until which pass
    /// (<see cref="long.MaxValue"/>: until woken). False when its next frame would show another pose.</summary>
    internal bool CanSleep(out long expires, out bool needsWatch)
    {
        expires = long.MaxValue;
        needsWatch = false;
        if (Destroyed) return false;
        if (!ActiveNow) return true;
        var standsStill = false;
        foreach (var l in layers)
        {
            if (l.State is null) continue;
            var rate = Rate(l);
            l.SleepRate = rate;
            if (rate == 0f)
            {
                standsStill = true;
                continue;
            }
            needsWatch = true;
            if (Held(l, rate)) continue;
            // a pose the caller has asked for twice in a row is likely asked for again next frame
            if (!l.Stationary) return false;
            expires = Math.Min(expires, SyncedPass + 1);
        }
        if (needsWatch) return WatchableTargets();
        // a clip that does not move sleeps anyway; watched where it can be, a play of the pose it shows
        // leaves it asleep (a light played at its look every frame)
        needsWatch = standsStill && WatchableTargets();
        return true;
    }

    /// <summary>After a play of the same pose on a sleeping animator: the pass it must be awake for.</summary>
    private long ExpiryAfterPlay()
    {
        var expires = long.MaxValue;
        foreach (var l in layers) expires = Math.Min(expires, ExpiryAfterPlay(l));
        return expires;
    }

    private long ExpiryAfterPlay(Layer l)
    {
        if (l.State is null) return long.MaxValue;
        var rate = l.SleepRate;
        if (rate == 0f || Held(l, rate)) return long.MaxValue;
        // a layer set for the next pass stands still in it, then moves on
        return SyncedPass + (l.SetThisFrame ? 2 : 1);
    }

    // a clip that does not loop holds an end while its time moves away from the clip
    private static bool Held(Layer l, float rate) =>
        ReferenceEquals(l.AppliedState, l.State) && !l.AppliedLooping && ((l.Time >= 1f && rate > 0f) || (l.Time <= 0f && rate < 0f)) &&
        BitConverter.SingleToInt32Bits(l.AppliedAt) == BitConverter.SingleToInt32Bits(ClipTime(false, l.Time));

    private bool WatchableTargets()
    {
        foreach (var l in layers)
        {
            if (l.State is null) continue;
            var clip = l.State.clip;
            if (!ReferenceEquals(l.TargetsOf, clip)) return false;
            var tracks = clip.TrackList;
            for (var i = 0; i < tracks.Length; i++)
            {
                var target = l.Binds[i].Target;
                if (target is null || target.IsDestroyed) return false;
                if (target.Watcher is not null && !ReferenceEquals(target.Watcher, this)) return false;
                if (!tracks[i].Watchable(target)) return false;
            }
        }
        return true;
    }

    internal void SetWatch(bool on)
    {
        if (Watching == on) return;
        Watching = on;
        foreach (var l in layers)
        {
            // which transform writes can undo the layer's tracks on each target (any, where that is not known)
            var tracks = l.State is { } st && ReferenceEquals(l.TargetsOf, st.clip) ? st.clip.TrackList : null;
            for (var i = 0; i < l.Binds.Length; i++)
            {
                var target = l.Binds[i].Target;
                if (target is null) continue;
                if (on)
                {
                    if (!ReferenceEquals(target.Watcher, this))
                    {
                        target.Watcher = this;
                        target.WatchedMoves = Moves.None;
                    }
                    target.WatchedMoves |= tracks is not null && i < tracks.Length ? tracks[i].Undoes : Moves.All;
                }
                else if (ReferenceEquals(target.Watcher, this))
                {
                    target.Watcher = null;
                    target.WatchedMoves = Moves.None;
                }
            }
        }
    }

    private float Rate(Layer l)
    {
        var rate = speedField * l.StateSpeed;
        if (l.SpeedParameter is { } p) rate *= GetFloat(p);
        return rate;
    }

    private void ApplyLayer(Layer l) => ApplyLayer(l, l.Clip!);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void ApplyLayer(Layer l, AnimationClip clip)
    {
        var looping = clip.isLooping;
        var t = ClipTime(looping, l.Time);
        clip.Apply(this, l, t);
        l.AppliedState = l.State;
        l.AppliedLooping = looping;
        l.AppliedAt = t;
    }

    private static float ClipTime(bool looping, float t) => looping ? t - MathF.Floor(t) : Math.Clamp(t, 0f, 1f);

    internal long HierarchyVersion => engineRef!.HierarchyVersion;

    /// <summary>The targets of a layer's clip, resolved once per clip and again only when one is gone.</summary>
    internal Binding[] TargetsFor(Layer l, AnimationClip clip)
    {
        var tree = engineRef!.HierarchyVersion;
        var same = ReferenceEquals(l.TargetsOf, clip);
        if (same && l.TargetsFoundAt == tree) return l.Binds;
        var tracks = clip.TrackList;
        if (!same)
        {
            if (l.Binds.Length < tracks.Length) l.Room(tracks.Length);
            for (var i = 0; i < l.Binds.Length; i++) l.Binds[i].Target = null;
            l.TargetsOf = clip;
            for (var i = 0; i < tracks.Length; i++) l.Binds[i].Target = Resolve(tracks[i].Path);
        }
        else
        {
            for (var i = 0; i < tracks.Length; i++)
                if (l.Binds[i].Target is not { IsDestroyed: false }) l.Binds[i].Target = Resolve(tracks[i].Path);
        }
        l.TargetsFoundAt = tree;
        return l.Binds;
    }

    internal SceneObject? Resolve(string path)
    {
        if (path.Length == 0) return gameObject;
        resolved ??= new Dictionary<string, SceneObject?>(StringComparer.Ordinal);
        if (resolved.TryGetValue(path, out var o) && o is { IsDestroyed: false }) return o;
        o = gameObject.Find(path);
        resolved[path] = o;
        return o;
    }

    private void WakeIfAsleep()
    {
        if (Asleep || GoingToSleep) engineRef!.Wake(this);
        else if (DroppedTo >= 0) engineRef!.SettleDropped(this);
    }

    internal override void OnEnabledChanged() => WakeIfAsleep();

    protected internal override void Awake()
    {
        engineRef = Engine;
        engineRef.RegisterAnimator(this);
    }

    protected internal override Component CloneFor(SceneObject target)
    {
        if (Holder is not null) SyncHeld();
        if (Asleep) Engine.CatchUp(this);
        else if (DroppedTo >= 0) engineRef!.SettleDropped(this);
        var most = stateSet?.MostTracks ?? 0;
        var copied = new Layer[layers.Length];
        for (var i = 0; i < copied.Length; i++)
        {
            var l = layers[i];
            (copied[i] = new Layer { State = l.State, Time = l.Time, SetThisFrame = l.SetThisFrame, Dirty = true }).Room(most);
        }
        var copy = new Animator(copied) { speedField = speedField };
        copy.Attach(target);
        // the states never change once set up: both share them until either adds one
        if (stateSet is not null)
        {
            stateSet.Shared = true;
            copy.stateSet = stateSet;
            // the copy's own targets, with room made now as AddState does
            if (stateSet.PathTracks > 0) copy.resolved = new Dictionary<string, SceneObject?>(stateSet.PathTracks, StringComparer.Ordinal);
        }
        if (parameters is not null)
        {
            parametersShared = true;
            copy.parameters = parameters;
            copy.parametersShared = true;
        }
        return copy;
    }
}
