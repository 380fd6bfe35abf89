using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// --content DIR with --dev: a level plan or document saved in the folder reloads the level
/// being played. The folder is read afresh and every level is built on another thread (the frame
/// goes on meanwhile); when all of it loads, the levels are replaced and the current one is
/// restarted with the player put back at the stage it stood at, that stage rebuilt from the new
/// plan. When something does not load, its problems (file, line, object, field) show in a
/// banner across the top of the screen and go to the log, and the last good level plays on.
/// </summary>
public sealed class ContentWatch : Component
{
    /// <summary>Quiet time after the last change before the folder is read: an editor's save is often a few writes.</summary>
    public const float SettleSeconds = 0.25f;

    /// <summary>The folder watched.</summary>
    public string Folder = "";

    /// <summary>Opens a library of a content folder (the game's code-built templates known to it, its levels built side by side).</summary>
    [NotCopied] public Func<string, ContentLibrary>? Open;

    [NotCopied] private FileSystemWatcher? _watcher;
    [NotCopied] private volatile bool _changed;
    [NotCopied] private float _readAt = -1f;
    [NotCopied] private float _noticedAt = -1f;
    [NotCopied] private Task<Outcome>? _build;
    [NotCopied] private SceneObject? _banner;
    [NotCopied] private Label? _bannerText;

    /// <summary>Reloads done since the start (tests wait on it).</summary>
    public int Reloads { get; private set; }

    /// <summary>The problems now shown on screen, or null while the content loads.</summary>
    public string? Problems { get; private set; }

    private sealed record Outcome(IReadOnlyList<Template>? Levels, ContentError? Error, string? Failure);

    protected override void OnStart()
    {
        if (Folder.Length == 0 || Open == null || !Directory.Exists(Folder))
        {
            Runner.Log.Warning($"ContentWatch: no content folder to watch ('{Folder}')", this);
            Enabled = false;
            return;
        }
        _watcher = new FileSystemWatcher(Folder, "*.json")
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size | NotifyFilters.CreationTime,
        };
        _watcher.Changed += OnChanged;
        _watcher.Created += OnChanged;
        _watcher.Renamed += OnChanged;
        _watcher.Deleted += OnChanged;
        _watcher.EnableRaisingEvents = true;
        Runner.Log.Info($"Watching {Folder}: a saved plan or document reloads the level");
    }

    // On the watcher's thread: only a flag, read by the frame.
    private void OnChanged(object sender, FileSystemEventArgs e) => _changed = true;

    protected override void OnFrame()
    {
        float now = Runner.Clock.UnscaledTime;
        if (_changed)
        {
            _changed = false;
            _readAt = now + SettleSeconds;
            if (_noticedAt < 0f) _noticedAt = now;
        }
        if (_build != null)
        {
            if (!_build.IsCompleted) return;
            var outcome = _build.Result;
            _build = null;
            Apply(outcome);
        }
        if (_readAt < 0f || now < _readAt) return;
        _readAt = -1f;
        var folder = Folder;
        var open = Open!;
        // Off the frame, and without this world as the thread's current one: the documents build detached.
        using (ExecutionContext.SuppressFlow()) _build = Task.Run(() => Read(folder, open));
    }

    private static Outcome Read(string folder, Func<string, ContentLibrary> open)
    {
        try { return new Outcome(open(folder).LevelTemplates(), null, null); }
        catch (ContentError e) { return new Outcome(null, e, null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file still being written: read again once it settles.
            return new Outcome(null, null, e.Message);
        }
    }

    private void Apply(Outcome outcome)
    {
        if (outcome.Failure != null)
        {
            _readAt = Runner.Clock.UnscaledTime + SettleSeconds;
            return;
        }
        if (outcome.Error != null)
        {
            var lines = outcome.Error.Causes.Select(p => p.ToString()).ToList();
            foreach (var line in lines) Runner.Log.Warning($"Content: {line}");
            _noticedAt = -1f;
            ShowProblems($"{lines.Count} {(lines.Count == 1 ? "problem" : "problems")} in {Folder}; the last good level plays on:\n" + string.Join("\n", lines));
            return;
        }
        ShowProblems(null);
        var provider = Runner.FindFirst<PrefabLevelsProvider>();
        var game = GameC.Instance;
        if (provider == null || game == null)
        {
            Runner.Log.Warning("ContentWatch: no level provider or game controller to reload", this);
            return;
        }
        int stage = StageReached(provider);
        provider.levels = outcome.Levels!.ToList();
        game.RestartLevel();
        if (stage >= 2) StandAtStage(provider, stage);
        Reloads++;
        // Unscaled time: in the window, the real time from the save being seen to the level rebuilt.
        string took = $"{outcome.Levels!.Count} levels, {Runner.Clock.UnscaledTime - _noticedAt:F2} s after the save";
        _noticedAt = -1f;
        Runner.Log.Info(stage >= 2 ? $"Content reloaded ({took}): the level again, at stage {stage}" : $"Content reloaded ({took}): the level again");
    }

    // How many stops of the live level the rig has come to: its template's triggers less those still waiting.
    private static int StageReached(PrefabLevelsProvider provider)
    {
        var level = provider.currentLevel;
        int index = provider.currentLevelIndex;
        if (level == null || (uint)index >= (uint)provider.levels.Count || provider.levels[index] == null) return 0;
        var triggers = new List<BattleTrigger>();
        provider.levels[index].Root.GetComponentsInChildren(triggers, includeInactive: true);
        int all = triggers.Count;
        triggers.Clear();
        level.GetComponentsInChildren(triggers, includeInactive: true);
        int waiting = triggers.Count(t => !t.Object.IsDestroying);
        return all - waiting;
    }

    /// <summary>
    /// Puts the new level's rig where its <paramref name="stage"/>-th stop stands and moves that
    /// stop's trigger onto it, so the next physics step stops the ride there as if it had come; the
    /// stops before it are taken out.
    /// </summary>
    private static void StandAtStage(PrefabLevelsProvider provider, int stage)
    {
        var level = provider.currentLevel;
        if (level == null) return;
        var follower = level.GetComponentInChildren<PathFollower>();
        if (follower == null || follower.CurrentSpline is not { } spline) return;
        var triggers = new List<BattleTrigger>();
        level.GetComponentsInChildren(triggers, includeInactive: true);
        float Stand(BattleTrigger t) => t._stopAt >= 0f ? t._stopAt : spline.ClosestDistance(t.Transform.Position);
        triggers.Sort((a, b) => Stand(a).CompareTo(Stand(b)));
        if (triggers.Count == 0) return;
        var target = triggers[Math.Min(stage, triggers.Count) - 1];
        foreach (var t in triggers)
        {
            if (t == target) break;
            t.Object.SetActive(false);
            t.Object.Destroy();
        }
        float at = Stand(target);
        follower.distance = at;
        follower.Transform.Position = spline.PointAt(at);
        target.Transform.Position = follower.Transform.Position;
    }

    private void ShowProblems(string? text)
    {
        Problems = text;
        if (text == null)
        {
            if (_banner != null) _banner.SetActive(false);
            return;
        }
        if (_banner == null) BuildBanner();
        _bannerText!.Text = text;
        _banner!.SetActive(true);
    }

    private void BuildBanner()
    {
        _banner = Runner.Create("ContentProblems");
        Runner.KeepAcrossLoads(_banner);
        var overlay = _banner.AddComponent<Overlay>();
        overlay.MatchWidthOrHeight = 1f;
        // Above every screen of the game.
        overlay.SortOrder = 1000;
        var strip = Runner.Create("Strip", _banner);
        var rect = strip.AddComponent<UiRect>();
        rect.SetAnchors(new Vector2(0f, 0.8f), Vector2.One);
        rect.SizeDelta = Vector2.Zero;
        var back = strip.AddComponent<Image>();
        back.Color = new Vector4(0.25f, 0.05f, 0.05f, 0.8f);
        // The game under it goes on taking the finger.
        back.RaycastTarget = false;
        var text = Runner.Create("Text", strip);
        var textRect = text.AddComponent<UiRect>();
        textRect.SetAnchors(Vector2.Zero, Vector2.One);
        textRect.SizeDelta = new Vector2(-40f, -30f);
        _bannerText = text.AddComponent<Label>();
        _bannerText.FontSize = 22f;
        _bannerText.Wrap = true;
        _bannerText.Alignment = TextAlign.TopLeft;
        _bannerText.Color = new Vector4(1f, 0.9f, 0.85f, 1f);
        _bannerText.RaycastTarget = false;
    }

    protected override void OnDestruction()
    {
        if (_watcher != null) _watcher.Dispose();
        _watcher = null;
    }
}
