namespace Beatfield.Platform;

/// <summary>Where this program runs. The desktop is the only one built; other branches are never taken.</summary>
public enum RuntimePlatform
{
    Desktop,
    Android,
    IPhone,
}

/// <summary>What a host gives the engine.</summary>
public sealed class EngineSetup
{
    public required IClock Clock { get; init; }
    public required IAudioDevice Audio { get; init; }
    public required IInputSource Input { get; init; }
    public required IRenderer Renderer { get; init; }
    public required string AssetDirectory { get; init; }
    public required string DataDirectory { get; init; }
    public required ILog Log { get; init; }

    /// <summary>Development builds show development aids (frame rate); release builds never do.</summary>
    public bool DevelopmentBuild { get; init; }

    /// <summary>Tests want a failing component to fail the test; the game logs it and goes on.</summary>
    public bool RethrowErrors { get; init; }

    /// <summary>The data folder is the run's own, removed when it ends (a tool's or a test's temporary
    /// folder): its files are still written whole, but without waiting for the disk.</summary>
    public bool ScratchData { get; init; }
}

/// <summary>Our small engine: scenes of objects and components, frame time, routines, animation, audio,
/// input, hit areas, particles, UI and drawing. One frame is <see cref="Step"/>; its order is written at
/// the top of <see cref="Component"/>.</summary>
public sealed partial class Engine : IDisposable
{
    [ThreadStatic] private static Engine? current;

    private readonly List<Component> pendingStart = new();
    private readonly List<Component> updating = new();
    // components whose update said they have nothing to do until an activity changes (a closed menu's
    // controls), kept out of the walk, in walk order, while the activity version stays at dormantSince:
    // touching each of them every frame was most of the walk's cost
    private readonly List<Component> dormant = new();
    private readonly List<Component> mergeScratch = new();
    private long dormantSince = -1;
    // components the walk found inactive or disabled (a hidden panel's, the persistent buttons of another
    // screen), kept out of it in walk order while the activity version stays at parkedSince; unlike the
    // dormant ones they come back at once when an update in the walk moves the version
    private readonly List<Component> parked = new();
    private long parkedSince = -1;
    private readonly List<ParticleEmitter> emitters = new();
    private readonly List<SpriteRenderer> sprites = new();
    private readonly List<UIElement> uiElements = new();
    private readonly List<Canvas> canvases = new();
    private readonly List<SceneObject> destroyed = new();
    private readonly Dictionary<Type, Component> singletons = new();
    private readonly Dictionary<Type, (bool update, bool gui)> frameCalls = new();
    private readonly Dictionary<Type, object> facadeStates = new();
    private readonly FrameDrawList drawList = new();
    private readonly IInputSource inputSource;
    private readonly IRenderer renderer;
    private readonly bool rethrow;
    private long creationCounter;
    private double lastTime = double.NaN;

    public Engine(EngineSetup setup)
    {
        Clock = setup.Clock;
        Log = setup.Log;
        inputSource = setup.Input;
        renderer = setup.Renderer;
        rethrow = setup.RethrowErrors;
        DevelopmentBuild = setup.DevelopmentBuild;
        Assets = new AssetStore(setup.AssetDirectory);
        DataDirectory = setup.DataDirectory;
        Time = new EngineTime();
        Routines = new RoutineScheduler(this);
        Audio = new AudioSystem(this, setup.Audio);
        Input = new InputState();
        Scenes = new SceneManager(this);
        Textures = new TextureLibrary();
        ScratchData = setup.ScratchData;
        Preferences = new PreferencesStore(System.IO.Path.Combine(DataDirectory, "preferences.json"), Log, durable: !ScratchData);
        MakeCurrent();
    }

    /// <summary>The engine whose frame runs on this thread (the game's single-instance services resolve through it).</summary>
    public static Engine Current => current ?? throw new InvalidOperationException("no engine runs on this thread");

    public static Engine? CurrentOrNull => current;

    public void MakeCurrent() => current = this;

    public IClock Clock { get; }
    public ILog Log { get; }
    public EngineTime Time { get; }
    public RoutineScheduler Routines { get; }
    public AudioSystem Audio { get; }
    public InputState Input { get; }
    public SceneManager Scenes { get; }
    public AssetStore Assets { get; }
    public TextureLibrary Textures { get; }
    public PreferencesStore Preferences { get; }

    /// <summary>The writable data directory (preferences, save copies, logs).</summary>
    public string DataDirectory { get; }

    /// <summary>See <see cref="EngineSetup.ScratchData"/>.</summary>
    public bool ScratchData { get; }

    public RuntimePlatform Platform => RuntimePlatform.Desktop;

    public bool DevelopmentBuild { get; }

    /// <summary>Set by the game to ask the host to close.</summary>
    public bool QuitRequested { get; set; }

    public int ErrorCount { get; private set; }

    /// <summary>The camera of the active scene.</summary>
    public Camera MainCamera => Scenes.ActiveScene?.Camera ?? fallbackCamera;

    private readonly Camera fallbackCamera = new();

    /// <summary>The last frame's draw list. When the renderer wants none it is built here, at its first read
    /// after the frame (from the same state the frame ended with, unless the caller changed it since).</summary>
    public FrameDrawList LastFrame
    {
        get
        {
            if (drawListFrame != Time.frameCount)
            {
                BuildDrawList();
                drawListFrame = Time.frameCount;
            }
            return drawList;
        }
    }

    private long drawListFrame = -1;

    /// <summary>Counts the changes of any object's activity, parent, life or of a component's enabled flag:
    /// what was worked out from them holds while it stands still (activity, the components waiting to start).</summary>
    internal long ActivityVersion { get; private set; }

    /// <summary>Counts the changes of the scene trees (objects made, renamed, moved, destroyed): a path found
    /// holds while it stands still.</summary>
    internal long HierarchyVersion { get; private set; }

    internal void NoteActivityChange() => ActivityVersion++;

    internal void NoteHierarchyChange() => HierarchyVersion++;

    // ---- single instances ----

    /// <summary>Claims the single instance of a service type; false when one is already alive.</summary>
    public bool TryClaimSingleton<T>(T component) where T : Component
    {
        if (singletons.TryGetValue(typeof(T), out var existing) && !existing.Destroyed && !ReferenceEquals(existing, component)) return false;
        singletons[typeof(T)] = component;
        return true;
    }

    public T? GetSingleton<T>() where T : Component =>
        singletons.TryGetValue(typeof(T), out var c) && !c.Destroyed ? (T)c : null;

    /// <summary>This engine's own copy of the state behind a static facade (the game's static helpers keep
    /// their values here: a static field would be shared by every game in the process).</summary>
    public T StateOf<T>() where T : class, new()
    {
        if (facadeStates.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = new T();
        facadeStates[typeof(T)] = created;
        return created;
    }

    // ---- registration ----

    internal void RegisterComponent(Component c)
    {
        c.CreationIndex = creationCounter++;
        pendingStart.Add(c);
    }

    internal void RegisterEmitter(ParticleEmitter e) => emitters.Add(e);
    internal void RegisterDrawable(SpriteRenderer s) => sprites.Add(s);
    internal void RegisterUi(UIElement e) => uiElements.Add(e);
    internal void RegisterCanvas(Canvas c) => canvases.Add(c);
    internal void QueueDestroyed(SceneObject o) => destroyed.Add(o);

    internal void ReportError(string where, Exception e)
    {
        ErrorCount++;
        Log.Error($"{where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        if (rethrow) throw new InvalidOperationException($"{where}: {e.Message}", e);
    }

    // ---- the frame ----

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        MakeCurrent();
        // 1. time
        var now = Clock.Now;
        Time.deltaTime = double.IsNaN(lastTime) ? 0f : (float)(now - lastTime);
        lastTime = now;
        Time.time = now;
        Time.frameCount++;

        // 2. audio: feed the device, read each channel's position once
        Audio.Tick(now);

        // 3. input
        Input.BeginFrame(inputSource);

        // 4. scenes and starts
        Scenes.ApplyPending();
        RunStarts();

        // 5. UI pointer events
        DispatchPointer();

        // 6. updates, then the GUI pass
        if (dormant.Count > 0 && ActivityVersion != dormantSince) WakeDormant();
        if (parked.Count > 0 && ActivityVersion != parkedSince) Unpark(0);
        // walked as it stands: it changes only when components start (step 4), destroyed ones go (step 10)
        // and parked ones come back (below)
        var n = updating.Count;
        var activityBeforeUpdates = ActivityVersion;
        var turnedQuiet = 0;
        var turnedInactive = 0;
        for (var i = 0; ; i++)
        {
            // read again for each: an update before may have moved it
            var version = ActivityVersion;
            if (parked.Count > 0 && version != parkedSince)
            {
                // the parked ones after the last update take their turns from here on
                i = Unpark(i);
                n = updating.Count;
            }
            if (i >= n) break;
            var c = updating[i];
            if (!c.HasUpdate || c.QuietAt == version) continue;
            if (!c.ActiveAndEnabledAt(version))
            {
                turnedInactive++;
                continue;
            }
            if (UpdateOne(c)) turnedQuiet++;
        }
        // few scenes have a GUI pass at all: no second walk for none
        for (var i = 0; i < n && guiCount > 0; i++)
        {
            var c = updating[i];
            if (!c.HasGui || !c.ActiveAndEnabledAt(ActivityVersion)) continue;
            try
            {
                c.OnGUI();
            }
            catch (Exception e)
            {
                ReportError($"{c.GetType().Name}.OnGUI on {c.gameObject.Path}", e);
            }
        }

        // 7. routines and delayed calls
        Routines.Tick();

        // 8. animation and particles
        var dt = Time.deltaTime;
        AdvanceAnimators(dt);
        for (var i = 0; i < emitters.Count; i++)
            if (!emitters[i].Destroyed) emitters[i].Simulate(dt);

        // a canvas switched on during this frame shows its controls as their own update would have
        if (ActivityVersion != activityBeforeUpdates) ShowControlsOfShownCanvases(n, activityBeforeUpdates);
        else
        {
            if (turnedQuiet > 0) SendQuietToDormant();
            if (turnedInactive > 0) Park();
        }

        // 9. draw
        if (renderer.WantsDrawList)
        {
            BuildDrawList();
            drawListFrame = Time.frameCount;
        }
        else drawList.Clear();
        renderer.Render(drawList);

        // 10. removals
        FlushDestroyed();
    }

    // out of the walk's loop: a guarded call inside it keeps the loop's values in memory rather than in registers
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private bool UpdateOne(Component c)
    {
        try
        {
            c.UpdateCall!();
        }
        catch (Exception e)
        {
            ReportError($"{c.GetType().Name}.Update on {c.gameObject.Path}", e);
        }
        return c.QuietAt == ActivityVersion;
    }

    // the quiet ones of the walk leave it, in order, until the activity version moves on
    private void SendQuietToDormant()
    {
        var version = ActivityVersion;
        var keep = 0;
        var sent = dormant.Count;
        for (var i = 0; i < updating.Count; i++)
        {
            var c = updating[i];
            if (c.QuietAt == version && !c.HasGui) dormant.Add(c);
            else updating[keep++] = c;
        }
        updating.RemoveRange(keep, updating.Count - keep);
        // both stay in walk order: what was dormant already is merged with what joins it
        if (sent > 0 && dormant.Count > sent) SortDormant(sent);
        dormantSince = version;
    }

    // the walk's inactive ones leave it, in order, while the activity version stays where it found them so
    private void Park()
    {
        var version = ActivityVersion;
        var keep = 0;
        for (var i = 0; i < updating.Count; i++)
        {
            var c = updating[i];
            if (c.InactiveAt(version) && !c.HasGui) parked.Add(c);
            else updating[keep++] = c;
        }
        updating.RemoveRange(keep, updating.Count - keep);
        parkedSince = version;
    }

    /// <summary>Merges the parked components back into the walk; <paramref name="next"/> is the index of the
    /// walk's next component, and the result the index to go on from (the first one after those walked).</summary>
    private int Unpark(int next)
    {
        // those parked before the last one walked had their turn while nothing had changed: they stay behind it
        var behind = 0;
        if (next > 0)
        {
            var last = updating[next - 1];
            while (behind < parked.Count && WalksBefore(parked[behind], last)) behind++;
        }
        MergeInWalkOrder(updating, 0, updating.Count, parked, 0, parked.Count);
        updating.Clear();
        updating.AddRange(mergeScratch);
        mergeScratch.Clear();
        parked.Clear();
        return next + behind;
    }

    private void SortDormant(int firstNew)
    {
        MergeInWalkOrder(dormant, 0, firstNew, dormant, firstNew, dormant.Count);
        dormant.Clear();
        dormant.AddRange(mergeScratch);
        mergeScratch.Clear();
    }

    private void WakeDormant()
    {
        MergeInWalkOrder(updating, 0, updating.Count, dormant, 0, dormant.Count);
        updating.Clear();
        updating.AddRange(mergeScratch);
        mergeScratch.Clear();
        dormant.Clear();
    }

    // two runs each in walk order, x[xFrom..xTo) and y[yFrom..yTo), merged into mergeScratch
    private void MergeInWalkOrder(List<Component> x, int xFrom, int xTo, List<Component> y, int yFrom, int yTo)
    {
        mergeScratch.Clear();
        while (xFrom < xTo || yFrom < yTo)
        {
            if (yFrom >= yTo || (xFrom < xTo && WalksBefore(x[xFrom], y[yFrom]))) mergeScratch.Add(x[xFrom++]);
            else mergeScratch.Add(y[yFrom++]);
        }
    }

    private static bool WalksBefore(Component x, Component y) =>
        x.UpdateOrder < y.UpdateOrder || (x.UpdateOrder == y.UpdateOrder && x.CreationIndex < y.CreationIndex);

    private void ShowControlsOfShownCanvases(int n, long activityBeforeUpdates)
    {
        ShowControlsOfShownCanvases(updating, n, activityBeforeUpdates);
        ShowControlsOfShownCanvases(dormant, dormant.Count, activityBeforeUpdates);
    }

    private void ShowControlsOfShownCanvases(List<Component> list, int n, long activityBeforeUpdates)
    {
        for (var i = 0; i < n; i++)
        {
            // skipped in this frame's walk, or passed by as quiet since before it
            if (list[i] is not UIControl c || (c.SkippedFrame != Time.frameCount && c.QuietAt < activityBeforeUpdates)) continue;
            if (!c.ActiveAndEnabledAt(ActivityVersion) || !c.OnShownCanvas) continue;
            try
            {
                c.ShowState();
            }
            catch (Exception e)
            {
                ReportError($"{c.GetType().Name}.Update on {c.gameObject.Path}", e);
            }
        }
    }

    // what the last scan of the waiting components left: the inactive ones stay put while nothing's activity changes
    private int pendingScanned;
    private long pendingScannedAt = -1;

    private void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        if (pendingStart.Count == pendingScanned && pendingScannedAt == ActivityVersion) return;
        pendingScannedAt = ActivityVersion;
        var count = pendingStart.Count;
        var keep = 0;
        for (var i = 0; i < count; i++)
        {
            var c = pendingStart[i];
            if (c.Destroyed) continue;
            if (!c.isActiveAndEnabled)
            {
                pendingStart[keep++] = c;
                continue;
            }
            c.Started = true;
            var calls = FrameCallsOf(c);
            c.HasUpdate = calls.update;
            c.HasGui = calls.gui;
            if (calls.update) c.UpdateCall = c.Update;
            if (calls.update || calls.gui) InsertUpdating(c);
            try
            {
                c.Start();
            }
            catch (Exception e)
            {
                ReportError($"{c.GetType().Name}.Start on {c.gameObject.Path}", e);
            }
        }
        // components added while starting wait for the next frame
        var added = pendingStart.Count - count;
        for (var i = 0; i < added; i++) pendingStart[keep + i] = pendingStart[count + i];
        pendingStart.RemoveRange(keep + added, pendingStart.Count - keep - added);
        pendingScanned = keep;
    }

    // how many components in the walk have a GUI pass
    private int guiCount;

    private void InsertUpdating(Component c)
    {
        // sorted by (UpdateOrder, creation); components usually arrive in creation order
        var i = updating.Count;
        while (i > 0)
        {
            var p = updating[i - 1];
            if (WalksBefore(p, c)) break;
            i--;
        }
        updating.Insert(i, c);
        c.InUpdateList = true;
        if (c.HasGui) guiCount++;
    }

    // Only components whose type overrides Update or OnGUI take part in the per-frame walk: the rest
    // (sprites, colliders, animators, texts...) are most of a scene and their calls do nothing.
    private (bool update, bool gui) FrameCallsOf(Component c)
    {
        var type = c.GetType();
        if (frameCalls.TryGetValue(type, out var calls)) return calls;
        // a delegate binds to the override the frame's virtual call reaches: found from its method handle,
        // far cheaper than looking the methods of the type up by name
        calls = (new Action(c.Update).Method.DeclaringType != typeof(Component), new Action(c.OnGUI).Method.DeclaringType != typeof(Component));
        frameCalls[type] = calls;
        return calls;
    }

    internal void FlushDestroyed()
    {
        if (destroyed.Count == 0) return;
        // OnDestroy may destroy more objects: take them all
        for (var i = 0; i < destroyed.Count; i++)
        {
            var o = destroyed[i];
            if (o.parent is null || !o.parent.IsDestroyed) o.CallOnDestroy();
        }
        foreach (var o in destroyed) o.DetachAfterDestroy();
        destroyed.Clear();
        guiCount -= updating.RemoveAll(c => c.Destroyed && c.HasGui);
        updating.RemoveAll(c => c.Destroyed);
        dormant.RemoveAll(c => c.Destroyed);
        parked.RemoveAll(c => c.Destroyed);
        pendingStart.RemoveAll(c => c.Destroyed);
        ForgetDestroyedAnimators();
        emitters.RemoveAll(c => c.Destroyed);
        sprites.RemoveAll(c => c.Destroyed);
        uiElements.RemoveAll(c => c.Destroyed);
        canvases.RemoveAll(c => c.Destroyed);
    }

    public void Dispose()
    {
        foreach (var r in Scenes.Persistent.Roots.ToArray()) r.Destroy();
        if (Scenes.ActiveScene is { } s)
            foreach (var r in s.Roots.ToArray()) r.Destroy();
        FlushDestroyed();
        Audio.Device.Dispose();
        if (ReferenceEquals(current, this)) current = null;
    }
}
