using Heartstring.Engine;

/// <summary>
/// Levels stored as templates, instantiated at the root of the scene one at a time. The old
/// level is destroyed at the end of the frame, so for the rest of that frame both exist.
/// </summary>
public class PrefabLevelsProvider : Component, ILevelProvider
{
    /// <summary>The levels in play order; set in the content ("@levels" takes the level index).</summary>
    public List<Template> levels = new();

    /// <summary>The instance of the level being played.</summary>
    public SceneObject? currentLevel;

    /// <summary>Index in <see cref="levels"/> of the level last requested.</summary>
    public int currentLevelIndex;

    public event Action? OnLevelLoaded;

    // The frame of the last load: the first frame after it collects the old level's garbage.
    [NotCopied] private long _collectAfterFrame = -1;

    /// <summary>
    /// Frames after a load's collection before the next level's copy gets going (and, after the
    /// first load, the building of every level): past the loading cover's lift, which waits a
    /// frame, up to a second for a result screen, then fades for a fifth of one. Copying
    /// allocates; its collections stop every thread, so under the cover they would lengthen the
    /// frames of the level change.
    /// </summary>
    public const int CopyAheadAfterFrames = 90;

    // The copy's worker is set up under the cover (what that allocates is the load's) and waits
    // here until the frame below, which only opens the gate: a frame of play allocates nothing.
    [NotCopied] private readonly ManualResetEventSlim _copyGate = new();
    [NotCopied] private long _openGateAtFrame = -1;
    [NotCopied] private Action<ManualResetEventSlim>? _buildOthers;
    // Open while a level plays past the cover's lift; shut from a load until then. The building of
    // the other levels waits on it, so neither its work nor its collections fall on a cover.
    [NotCopied] private readonly ManualResetEventSlim _inPlay = new();
    [NotCopied] private bool _gone;
    [NotCopied] private bool _copyNothing;

    // A copy of the level expected next (the one after, as play goes on), made on a worker while
    // this one plays, so loading it only adds it to the scene: copying a level of characters on
    // the load frame itself would make that frame too long to hide. Begun once the level is in
    // play, after the collection that follows a load, which would otherwise wait for it and move
    // its half-made objects too.
    // Taken only if it was made from the template the list holds now.
    [NotCopied] private Task<SceneObject?>? _spare;
    [NotCopied] private Template? _spareOf;
    [NotCopied] private int _spareIndex = -1;

    public int LevelsCount => levels.Count;

    /// <summary>The world level <paramref name="index"/> is in (its root's <see cref="LevelRoot.World"/>); empty when it names none or there is no such level.</summary>
    public string WorldOf(int index)
    {
        if ((uint)index >= (uint)levels.Count || levels[index] is not { } template) return "";
        // A level not yet built (the map, early on, asks of every level) is read from its plan,
        // not built here: building one takes longer than a frame.
        if (!template.IsBuilt && template.ReadDocument() is { } document && LevelPlanExpander.WorldOf(document) is { } world) return world;
        var root = template.Root.GetComponent<LevelRoot>();
        return root != null ? root.World : "";
    }

    public void LoadLevel(int number)
    {
        currentLevelIndex = number;
        Load(number);
        OnLevelLoaded?.Invoke();
    }

    public void Reload()
    {
        Load(currentLevelIndex);
        OnLevelLoaded?.Invoke();
    }

    /// <summary>
    /// Replaces the live level with a new instance of <c>levels[index]</c>. An index outside the
    /// list (a negative saved index, or no levels) leaves no level and logs an error; the caller
    /// still announces the load so the loading cover lifts rather than hanging.
    /// </summary>
    public void Load(int index)
    {
        if (currentLevel != null)
        {
            // Out of play at once: the old level still exists until the end of the frame, and its
            // bodies must not knock into the new level's in the physics steps before then.
            currentLevel.SetActive(false);
            currentLevel.Destroy();
        }
        currentLevel = null;
        if ((uint)index >= (uint)levels.Count)
        {
            Runner.Log.Error($"Level index {index} is out of range: there are {levels.Count} levels (0..{levels.Count - 1}).", this);
            return;
        }
        var template = levels[index];
        if (template == null)
        {
            Runner.Log.Error($"Level {index} has no template.", this);
            return;
        }
        _inPlay.Reset();
        currentLevel = TakeSpare(template);
        if (currentLevel == null) currentLevel = Cloner.Clone(template.Root);
        Runner.ActiveScene.Add(currentLevel);
        _collectAfterFrame = Runner.Clock.FrameCount;
        _spareIndex = _copyNothing ? -1 : (index + 1) % levels.Count;
    }

    private SceneObject? TakeSpare(Template template)
    {
        // A level that ends before the gate opened waits for its copy here, as for any copy not yet done.
        _copyGate.Set();
        var spare = _spare;
        bool mine = spare != null && _spareOf == template;
        _spare = null;
        _spareOf = null;
        if (!mine) return null;
        // A copy that failed (a level that does not load) is made again by the caller, so this load reports the error as before.
        try { spare!.Wait(); }
        catch (AggregateException) { return null; }
        return spare.Result;
    }

    private void PrepareSpare(int index)
    {
        var template = index >= 0 ? levels[index] : null;
        var others = _buildOthers;
        _buildOthers = null;
        if (template == null && others == null) return;
        var gate = _copyGate;
        gate.Reset();
        _spareOf = template;
        _spare = Task.Run(() =>
        {
            gate.Wait();
            // A world closed meanwhile (the start's throwaway one) copies and builds nothing.
            if (Volatile.Read(ref _gone)) return null;
            try { return template != null ? Cloner.Clone(template.Root) : null; }
            finally { others?.Invoke(_inPlay); }
        });
    }

    protected override void OnFrame()
    {
        long frame = Runner.Clock.FrameCount;
        if (_collectAfterFrame >= 0 && frame > _collectAfterFrame)
        {
            _collectAfterFrame = -1;
            // The old level is gone and the new one sits under the loading cover: collecting now costs
            // a frame nobody sees, where the collector would otherwise stop a later frame of play or
            // the copy itself, with both levels alive.
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            PrepareSpare(_spareIndex);
            _spareIndex = -1;
            _openGateAtFrame = frame + CopyAheadAfterFrames;
        }
        if (_openGateAtFrame < 0 || frame < _openGateAtFrame) return;
        _openGateAtFrame = -1;
        _copyGate.Set();
        _inPlay.Set();
    }

    // A copy still waiting is let go, rather than holding its worker for good.
    protected override void OnDestruction()
    {
        Volatile.Write(ref _gone, true);
        _copyGate.Set();
        _inPlay.Set();
    }

    /// <summary>
    /// Work that builds every other level (the content library's prebuild), begun with the first
    /// copy ahead, once the first level is in play; it is handed a gate that is shut from each
    /// load until that level's copy ahead may go.
    /// </summary>
    public void BuildOthersOnceInPlay(Action<ManualResetEventSlim> build) => _buildOthers = build;

    /// <summary>
    /// From now on nothing is copied ahead and the other levels are not built from here (a
    /// throwaway world, whose work would fall on the player's loading cover): each load copies
    /// its level then.
    /// </summary>
    public void CopyNothingAhead()
    {
        _copyNothing = true;
        _buildOthers = null;
        _spareIndex = -1;
    }
}
