using Heartstring.Engine;

namespace Heartstring.Game.Tests;

/// <summary>
/// The world of one test, on which every test fixture builds: a runner that rethrows hook faults,
/// with a fixed random seed, an event hub of the test's own and, optionally, a data folder on disk.
/// </summary>
public sealed class GameWorld : IDisposable
{
    public const float Frame = RunnerSteps.Frame;

    public Runner Runner { get; }
    public string? Folder { get; }
    public List<LogLine> Lines { get; } = new();

    private GameWorld(string? folder, DataDisk? disk = null, int seed = 1)
    {
        EventAggregator.UseOwnHubInThisFlow();
        Folder = folder;
        Runner = new Runner(new RunnerOptions { RethrowHookErrors = true, DataFolder = folder, RandomSeed = seed, EchoToStandardError = false, Disk = disk ?? DataDisk.Real });
        Runner.Log.LineWritten += Lines.Add;
    }

    public static GameWorld InMemory(int seed = 1) => new(null, seed: seed);

    /// <summary>A world with its own fresh data folder; files written before are kept when <paramref name="folder"/> is given.</summary>
    public static GameWorld OnDisk(string? folder = null) => new(folder ?? TempFolder());

    /// <summary>A world whose data folder is written through <paramref name="disk"/> (one that fails on demand).</summary>
    public static GameWorld OnDisk(DataDisk disk, string? folder = null) => new(folder ?? TempFolder(), disk);

    public static string TempFolder()
    {
        var dir = Path.Combine(RunFolder, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    // Tests reopen folders after disposing a world, so the folders of one test run go together when it ends.
    private static readonly string RunFolder = CreateRunFolder();

    private static string CreateRunFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "heartstring-tests", $"run-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
        return dir;
    }

    public T Add<T>(string name = "Object") where T : Component, new() => Runner.Create(name).AddComponent<T>();

    public void Steps(int frames, float dt = Frame) => Runner.Steps(frames, dt);

    public int StepUntil(Func<bool> condition, string what, int cap = 600) => Runner.StepUntil(condition, what, cap);

    public void Dispose()
    {
        Runner.Dispose();
        EventAggregator.UseOwnHubInThisFlow();
    }
}

/// <summary>A bare host for routines.</summary>
public sealed class TestHost : Component { }
