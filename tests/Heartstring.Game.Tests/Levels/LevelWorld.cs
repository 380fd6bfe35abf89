using Heartstring.Engine;

namespace Heartstring.Game.Tests.Levels;

/// <summary>Marks a level's root; counts its hooks and remembers the frame it started in.</summary>
public class LevelMark : Component
{
    public int Number;
    public bool SpawnOnStart;
    public long StartedFrame = -1;
    public SceneObject? Spawned;

    protected override void OnStart()
    {
        StartedFrame = Runner.Clock.FrameCount;
        if (SpawnOnStart) Spawned = Runner.Create("Spawned");
    }
}

/// <summary>A provider with any level count, recording what it was asked for.</summary>
public class CountingProvider : Component, ILevelProvider
{
    public int Count;
    public readonly List<int> Requested = new();
    public event Action? OnLevelLoaded;
    public int LevelsCount => Count;
    public void LoadLevel(int number) { Requested.Add(number); OnLevelLoaded?.Invoke(); }
    public void Reload() => OnLevelLoaded?.Invoke();
}

/// <summary>
/// The main scene of a level test: the game controller, the save system and a levels object
/// with the given provider, started through the real start sequence. Records the level
/// announcements with the frame they came in.
/// </summary>
internal sealed class LevelWorld : IDisposable
{
    public readonly GameWorld World;
    public readonly Runner Runner;
    public readonly List<string> Journal = new();
    public LevelsController Controller = null!;
    public SceneObject LevelsObject = null!;

    private LevelWorld()
    {
        World = GameWorld.InMemory();
        Runner = World.Runner;
    }

    public GameC Game => GameC.Instance!;
    public long Frame => Runner.Clock.FrameCount;

    public static SceneObject[] MainObjects(Action<SceneObject> addProvider)
    {
        var game = new SceneObject("GameC");
        game.AddComponent<GameC>();
        var save = new SceneObject("SaveLoadSystem");
        save.AddComponent<SaveLoadSystem>();
        var levels = new SceneObject("Levels");
        addProvider(levels);
        levels.AddComponent<LevelsController>();
        return new[] { game, save, levels };
    }

    /// <summary>A main scene added straight to the runner (template and in-scene providers).</summary>
    public static LevelWorld Create(Action<SceneObject> addProvider)
    {
        var w = new LevelWorld();
        foreach (var o in MainObjects(addProvider)) w.Runner.ActiveScene.Add(o);
        w.Hook();
        return w;
    }

    /// <summary>A build list whose scene 0 is the main scene; it is loaded as scene 0.</summary>
    public static LevelWorld FromCatalog(Func<LevelWorld, SceneCatalog> makeCatalog)
    {
        var w = new LevelWorld();
        w.Runner.SceneLoading.Catalog = makeCatalog(w);
        w.Runner.SceneLoading.LoadNow(0);
        w.Hook();
        return w;
    }

    private void Hook()
    {
        Controller = Runner.FindFirst<LevelsController>()!;
        LevelsObject = Controller.Object;
        Controller.OnLevelLoadingStart += () => Journal.Add($"loading@{Frame}");
        Controller.OnLevelLoaded += () => Journal.Add($"loaded@{Frame}");
    }

    public T Provider<T>() where T : class => LevelsObject.GetComponent<T>()!;

    /// <summary>Runs the start sequence up to and including the first level start.</summary>
    public void StartAt(int savedLevel)
    {
        SLS.Data.Game.Level.Value = savedLevel;
        Step(); // start hooks: the controller subscribes to the level start here
        // Subscribed after the controller, so it shows what had happened by the end of the raise.
        Game.OnLevelStart += i => Journal.Add($"start {i}@{Frame}");
        StepUntil(() => Journal.Exists(j => j.StartsWith("start")), 5, "the first level start");
    }

    public void Step(int frames = 1) => Runner.Steps(frames);

    public void StepUntil(Func<bool> condition, int cap, string what)
    {
        if (Runner.StepsUntil(condition, cap) < 0) Assert.Fail($"Gave up after {cap} frames waiting for {what}. Journal: {string.Join(", ", Journal)}");
    }

    public int Count(string prefix) => Journal.Count(j => j.StartsWith(prefix));

    public bool Logged(LogLevel level, string fragment)
    {
        foreach (var l in Runner.Log.WindowLines) if (l.Level == level && l.Value.Contains(fragment)) return true;
        return false;
    }

    public void Dispose()
    {
        World.Dispose();
    }

    /// <summary>Level templates "L0".."L{n-1}", each root carrying a <see cref="LevelMark"/>.</summary>
    public static List<Template> Templates(int n)
    {
        var list = new List<Template>();
        for (int i = 0; i < n; i++) list.Add(new Template($"L{i}", LevelRoot(i)));
        return list;
    }

    public static SceneObject LevelRoot(int i, bool spawnOnStart = false)
    {
        var root = new SceneObject($"L{i}");
        var mark = root.AddComponent<LevelMark>();
        mark.Number = i;
        mark.SpawnOnStart = spawnOnStart;
        return root;
    }
}
