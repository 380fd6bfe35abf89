namespace Heartstring.Engine;

/// <summary>Settings a runner is made with.</summary>
public sealed class RunnerOptions
{
    /// <summary>Folder for prefs.json, log.txt and other saved files; null keeps everything in memory.</summary>
    public string? DataFolder { get; init; }
    /// <summary>Seed of the engine's random source; null seeds from the clock.</summary>
    public int? RandomSeed { get; init; }
    /// <summary>Rethrow exceptions from hooks instead of logging them (tests want faults loud).</summary>
    public bool RethrowHookErrors { get; init; }
    /// <summary>Write warnings and errors to standard error as well.</summary>
    public bool EchoToStandardError { get; init; } = true;
    /// <summary>What the data folder's files are written through; tests pass one that fails like a full disk.</summary>
    public DataDisk Disk { get; init; } = DataDisk.Real;
    /// <summary>Where echoed warnings and errors go; standard error when null.</summary>
    public TextWriter? ErrorOutput { get; init; }
}

/// <summary>
/// The world: scenes, clock, lifecycle, routines, physics, tweens, animation, input and the
/// platform services. One <see cref="Step"/> is one frame; the window calls it in real time,
/// tests call it by hand. Components reach their own world through <see cref="Component.Runner"/>;
/// only the game's static single-instance properties go through <see cref="Current"/>.
/// </summary>
public sealed partial class Runner : IDisposable
{
    private readonly List<Scene> _scenes = new();
    private readonly RunnerOptions _options;

    // Per flow of control rather than per process, so worlds that tests run side by side
    // each see their own; the program has one flow and one world.
    private static readonly AsyncLocal<Runner?> CurrentInFlow = new();

    /// <summary>The runner made last in this flow of control (the program's main loop, or one test); null once it is disposed.</summary>
    public static Runner? Current
    {
        get => CurrentInFlow.Value;
        private set => CurrentInFlow.Value = value;
    }

    public Runner(RunnerOptions? options = null)
    {
        _options = options ?? new RunnerOptions();
        Current = this;
        DataFolder = _options.DataFolder;
        if (DataFolder != null) Directory.CreateDirectory(DataFolder);
        Disk = _options.Disk;
        Log = new Log(DataFolder, _options.EchoToStandardError, Disk, _options.ErrorOutput);
        Clock = new Clock();
        Random = new EngineRandom(_options.RandomSeed ?? (Environment.TickCount & int.MaxValue));
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Store = new KeyValueStore(DataFolder, Log, Disk);
        Persistent = new Scene(this, "Persistent", -1, "");
        var main = new Scene(this, "Main", -1, "");
        _scenes.Add(main);
        ActiveScene = main;
        CreateSubsystems();
    }

    public string? DataFolder { get; }
    public DataDisk Disk { get; }
    public Log Log { get; }
    public Clock Clock { get; }
    /// <summary>The world's one random source: every draw the game makes comes from here.</summary>
    public EngineRandom Random { get; }

    /// <summary>What <see cref="Random"/> was seeded with; the same seed (with the same content, screen and input) repeats the run.</summary>
    public int Seed => Random.Seed;

    /// <summary>A random source of its own for <paramref name="purpose"/> (a built-in player), derived from <see cref="Seed"/>; drawing from it leaves the world's draws alone.</summary>
    public EngineRandom StreamFor(string purpose) => new(EngineRandom.StreamSeed(Seed, purpose));
    public Lifecycle Lifecycle { get; }
    public RoutineScheduler Routines { get; }
    public KeyValueStore Store { get; }

    /// <summary>This world's objects by type: registered single instances and per-world state.</summary>
    public InstanceRegistry Instances { get; } = new();

    /// <summary>Objects that survive scene loads and unloads live here.</summary>
    public Scene Persistent { get; }

    /// <summary>Loaded scenes in load order (position 0 first). The persistent scene is not listed.</summary>
    public IReadOnlyList<Scene> Scenes => _scenes;

    /// <summary>New objects are placed in this scene.</summary>
    public Scene ActiveScene { get; set; }

    /// <summary>Raised once when the program is about to quit, before the store is flushed.</summary>
    public event Action? Quitting;

    public bool IsDisposed { get; private set; }

    private bool _quitAnnounced;

    /// <summary>Something asked the program to quit (a tool, a finished autoplay run); hosts stop stepping.</summary>
    public bool IsQuitRequested => _quitRequested;

    // Volatile: a signal handler asks from another thread.
    private volatile bool _quitRequested;

    /// <summary>Asks the host to stop after the current frame; it then calls <see cref="Shutdown"/>. Any thread may ask.</summary>
    public void RequestQuit() => _quitRequested = true;

    // ---- frame ----

    /// <summary>
    /// One frame, in this order: pointer and key events dispatched to the interface; physics
    /// steps (physics hooks, world step, trigger and collision hooks); starts; frame hooks;
    /// routines; tweens; animation; after-animation hooks; destruction; pending scene work.
    /// </summary>
    public void Step(float dt)
    {
        var m = Meter;
        var tap = Tap;
        tap?.BeforeFrame(Clock.FrameCount + 1);
        Clock.Advance(dt);
        m?.Begin(); DispatchInput(); m?.End("input", null);
        m?.Begin(); StepPhysics(); m?.End("physics", null);
        m?.Begin(); Lifecycle.RunStarts(); m?.End("starts", null);
        m?.Begin(); Lifecycle.RunHook(Lifecycle.Frame, 0); m?.End("frame hooks", null);
        m?.Begin(); Routines.Step(); m?.End("routines", null);
        m?.Begin(); AdvanceTweens(); m?.End("tweens", null);
        m?.Begin(); EvaluateAnimation(); m?.End("animation", null);
        m?.Begin(); Lifecycle.RunHook(Lifecycle.AfterAnimation, 1); m?.End("after-animation hooks", null);
        m?.Begin(); Lifecycle.ApplyDestroys(); m?.End("destruction", null);
        m?.Begin(); AdvanceSceneLoading(); m?.End("scene loading", null);
        tap?.AfterFrame(Clock.FrameCount);
    }

    /// <summary>Sees each frame begin and end (a recording of the run, or its replay); null (the default) sees nothing.</summary>
    public IFrameTap? Tap { get; set; }

    /// <summary>Counts what each part of a frame allocates while set; null (the default) counts nothing.</summary>
    public AllocationMeter? Meter { get; set; }

    private void StepPhysics()
    {
        int steps = 0;
        float h = Clock.FixedStep;
        while (Clock.PhysicsBacklog >= h - 1e-6f)
        {
            if (steps++ == Clock.MaxStepsPerFrame) { Clock.PhysicsBacklog = 0; break; }
            Clock.PhysicsBacklog -= h;
            Lifecycle.RunHook(Lifecycle.PhysicsStep, 2);
            StepPhysicsWorld(h);
        }
    }

    // ---- objects ----

    /// <summary>Creates an empty live object at the root of the active scene.</summary>
    public SceneObject Create(string name = "Object", SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.SetParent(parent, keepWorld: false);
        else ActiveScene.Add(o);
        return o;
    }

    /// <summary>Moves a root object into the persistent scene so scene unloads leave it alone.</summary>
    public void KeepAcrossLoads(SceneObject o)
    {
        var root = o.Transform.Root.Object;
        if (root.Scene == Persistent) return;
        root.Scene?.RemoveRoot(root);
        Persistent.AddRoot(root);
    }

    public Scene CreateScene(string name, int buildIndex = -1, string path = "")
    {
        var s = new Scene(this, name, buildIndex, path);
        _scenes.Add(s);
        return s;
    }

    /// <summary>Unloads a scene now: its objects are destroyed (their destruction hooks run).</summary>
    public void UnloadSceneNow(Scene scene)
    {
        if (!scene.IsLoaded || scene == Persistent) return;
        for (int i = scene.Roots.Count - 1; i >= 0; i--)
            if (i < scene.Roots.Count) Lifecycle.DestroyNow(scene.Roots[i]);
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (ActiveScene == scene && _scenes.Count > 0) ActiveScene = _scenes[0];
    }

    // ---- search ----

    /// <summary>The first live, active component of type <typeparamref name="T"/> (enabled or not), in scene order.</summary>
    public T? FindFirst<T>() where T : class
    {
        var found = FindIn<T>(Persistent);
        for (int i = 0; found == null && i < _scenes.Count; i++) found = FindIn<T>(_scenes[i]);
        return found;
    }

    private static T? FindIn<T>(Scene s) where T : class
    {
        var roots = s.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (!roots[i].ActiveSelf || !roots[i].IsAlive) continue;
            var c = roots[i].GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>All live components of type <typeparamref name="T"/> on active objects.</summary>
    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        for (int si = -1; si < _scenes.Count; si++)
        {
            var roots = (si < 0 ? Persistent : _scenes[si]).Roots;
            for (int i = 0; i < roots.Count; i++)
                if (roots[i].IsAlive && (includeInactive || roots[i].ActiveSelf)) roots[i].GetComponentsInChildren(into, includeInactive);
        }
    }

    /// <summary>The first active live object with the tag.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        for (int si = -1; si < _scenes.Count; si++)
        {
            var roots = (si < 0 ? Persistent : _scenes[si]).Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var hit = FindTag(roots[i], tag);
                if (hit != null) return hit;
            }
        }
        return null;
    }

    private static SceneObject? FindTag(SceneObject o, string tag)
    {
        if (!o.ActiveSelf || !o.IsAlive) return null;
        if (o.Tag == tag) return o;
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            var f = FindTag(o.Transform.GetChild(i).Object, tag);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>An object by name among the roots of loaded scenes (then their descendants).</summary>
    public SceneObject? FindByName(string name)
    {
        for (int si = -1; si < _scenes.Count; si++)
        {
            var roots = (si < 0 ? Persistent : _scenes[si]).Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var hit = roots[i].Name == name ? roots[i] : roots[i].FindDeep(name);
                if (hit != null) return hit;
            }
        }
        return null;
    }

    // ---- faults and shutdown ----

    internal void ReportHookError(Exception e, object? context)
    {
        if (_options.RethrowHookErrors) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
        Log.Error($"{context}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}", context);
    }

    /// <summary>Announces quitting and writes what is pending (store, log). Safe to call twice.</summary>
    public void Shutdown()
    {
        if (IsDisposed) return;
        // The host and Dispose may both shut down; quitting is announced once.
        if (!_quitAnnounced)
        {
            _quitAnnounced = true;
            try { Quitting?.Invoke(); }
            catch (Exception e) { Log.Error($"While quitting: {e.Message}"); }
        }
        Store.Flush();
        Log.Flush();
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        Shutdown();
        IsDisposed = true;
        // Everything is destroyed so that static registrations (singletons, event hubs)
        // holding objects of this world read them as gone.
        for (int i = _scenes.Count - 1; i >= 0; i--) UnloadSceneNow(_scenes[i]);
        for (int i = Persistent.Roots.Count - 1; i >= 0; i--) Lifecycle.DestroyNow(Persistent.Roots[i]);
        DisposeSubsystems();
        Log.Dispose();
        if (Current == this) Current = null;
    }
}
