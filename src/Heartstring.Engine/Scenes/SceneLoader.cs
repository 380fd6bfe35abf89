namespace Heartstring.Engine;

/// <summary>
/// Additive scene loading and unloading that completes over later frames. Requests queue and
/// are carried out in order in the scene stage at the end of the frame; a routine yields the
/// returned <see cref="SceneOperation"/> to wait. Loaded scenes are listed by position in
/// <see cref="Runner.Scenes"/> (the main scene at position 0). Unloading destroys the scene's
/// objects (their destruction hooks run).
/// </summary>
public sealed class SceneLoader
{
    private readonly Runner _runner;
    private readonly List<SceneOperation> _queue = new();
    private readonly List<SceneOperation> _running = new();
    private SceneCatalog _catalog = new();

    internal SceneLoader(Runner runner) => _runner = runner;

    /// <summary>The build's scene list.</summary>
    public SceneCatalog Catalog
    {
        get => _catalog;
        set => _catalog = value ?? throw new ArgumentNullException(nameof(value), "A runner always has a catalog; give an empty SceneCatalog for none.");
    }

    /// <summary>Number of scenes in the build.</summary>
    public int BuildCount => _catalog.Count;

    /// <summary>Number of loaded scenes (the persistent scene is not counted).</summary>
    public int LoadedCount => _runner.Scenes.Count;

    /// <summary>Operations asked for and not yet done.</summary>
    public int PendingCount => _queue.Count;

    /// <summary>The loaded scene at <paramref name="position"/> (0 is the first loaded, the main scene).</summary>
    public Scene GetLoaded(int position)
    {
        if ((uint)position >= (uint)_runner.Scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(position), position, $"{_runner.Scenes.Count} scenes are loaded (positions 0..{_runner.Scenes.Count - 1}).");
        return _runner.Scenes[position];
    }

    /// <summary>Makes a loaded scene the one new objects are placed in.</summary>
    public void SetActive(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || scene.Runner != _runner) throw new ArgumentException($"{scene} is not loaded in this runner; only a loaded scene can be active.", nameof(scene));
        _runner.ActiveScene = scene;
    }

    /// <summary>
    /// Begins loading the scene at <paramref name="buildIndex"/> beside the loaded ones. With
    /// <paramref name="makeActive"/> it becomes the active scene as it completes, before its
    /// objects' creation hooks, so whatever they make (then or at start) is placed in it.
    /// </summary>
    public SceneOperation Load(int buildIndex, bool makeActive = false)
    {
        var op = new SceneOperation(true, buildIndex, null) { MakeActive = makeActive };
        if ((uint)buildIndex >= (uint)_catalog.Count) return Fail(op, $"No scene at build index {buildIndex}: the build has {_catalog.Count} (0..{_catalog.Count - 1}).");
        _queue.Add(op);
        return op;
    }

    /// <summary>Begins loading the scene with this path (or name) beside the loaded ones.</summary>
    public SceneOperation Load(string path, bool makeActive = false)
    {
        int index = _catalog.IndexOf(path);
        if (index < 0) return Fail(new SceneOperation(true, -1, null), $"No scene '{path}' in the build.");
        return Load(index, makeActive);
    }

    /// <summary>Begins unloading the first loaded scene with this build index.</summary>
    public SceneOperation Unload(int buildIndex)
    {
        var scenes = _runner.Scenes;
        for (int i = 0; i < scenes.Count; i++)
            if (scenes[i].BuildIndex == buildIndex) return Unload(scenes[i]);
        return Fail(new SceneOperation(false, buildIndex, null), $"No loaded scene has build index {buildIndex}.");
    }

    /// <summary>Begins unloading a loaded scene.</summary>
    public SceneOperation Unload(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var op = new SceneOperation(false, scene.BuildIndex, scene);
        if (!scene.IsLoaded) return Fail(op, $"{scene} is not loaded.");
        _queue.Add(op);
        return op;
    }

    /// <summary>
    /// Loads a scene at once (the main scene when the program starts). When the runner's first
    /// scene is still the empty placeholder it is replaced, so the loaded scene is at position 0.
    /// Throws <see cref="ContentError"/> when the scene's document does not load.
    /// </summary>
    public Scene LoadNow(int buildIndex)
    {
        var roots = _catalog.Build(buildIndex);
        var placeholder = _runner.Scenes.Count == 1 && _runner.Scenes[0].BuildIndex < 0 && _runner.Scenes[0].Roots.Count == 0
            ? _runner.Scenes[0] : null;
        var scene = _runner.CreateScene(_catalog.NameOf(buildIndex), buildIndex, _catalog.PathOf(buildIndex));
        if (placeholder != null)
        {
            _runner.UnloadSceneNow(placeholder);
            _runner.ActiveScene = scene;
        }
        for (int i = 0; i < roots.Count; i++) scene.Add(roots[i]);
        return scene;
    }

    /// <summary>The scene stage of the frame: carries out what was asked for before it began.</summary>
    internal void Update()
    {
        if (_queue.Count == 0) return;
        _running.AddRange(_queue);
        _queue.Clear();
        for (int i = 0; i < _running.Count; i++)
        {
            var op = _running[i];
            if (op.IsLoad) DoLoad(op); else DoUnload(op);
        }
        _running.Clear();
    }

    private void DoLoad(SceneOperation op)
    {
        IReadOnlyList<SceneObject> roots;
        try { roots = _catalog.Build(op.BuildIndex); }
        catch (ContentError e)
        {
            Fail(op, $"Scene {op.BuildIndex} '{_catalog.NameOf(op.BuildIndex)}' did not load: {e.Message}");
            return;
        }
        var scene = _runner.CreateScene(_catalog.NameOf(op.BuildIndex), op.BuildIndex, _catalog.PathOf(op.BuildIndex));
        op.Scene = scene;
        if (op.MakeActive) _runner.ActiveScene = scene;
        for (int i = 0; i < roots.Count; i++) scene.Add(roots[i]);
        op.Finish(null);
    }

    private void DoUnload(SceneOperation op)
    {
        var scene = op.Scene!;
        if (!scene.IsLoaded) { Fail(op, $"{scene} was unloaded already."); return; }
        if (_runner.Scenes.Count == 1) { Fail(op, $"{scene} is the only loaded scene; the game needs one."); return; }
        _runner.UnloadSceneNow(scene);
        op.Finish(null);
    }

    private SceneOperation Fail(SceneOperation op, string error)
    {
        _runner.Log.Error(error);
        op.Finish(error);
        return op;
    }
}
