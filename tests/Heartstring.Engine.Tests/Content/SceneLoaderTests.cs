/*
 * Checks scene loading through a Runner's SceneLoading: requests to load or unload are queued and
 * take effect when the frame is stepped, a routine can await them, and refused ones end with a
 * logged error. World builds each runner with a catalog of generated scenes and loads scene 0
 * immediately, so the tests start with one loaded scene. A Destroyed component on each generated
 * root counts destructions in a static field, which shows that unloading destroys a scene's
 * objects.
 */
using Heartstring.Engine.Tests.Core;
namespace Heartstring.Engine.Tests.Content;

public class SceneLoaderTests
{
    private sealed class Destroyed : Component
    {
        /// <summary>
        /// Static because the scene factories create the components out of the tests' reach. The
        /// count carries over between tests, so a test sets it to zero just before the unload it
        /// measures.
        /// </summary>
        public static int Count;
        protected internal override void OnDestruction() => Count++;
    }

    private static Runner World(int scenes)
    {
        var r = TestWorld.New();
        var catalog = new SceneCatalog();
        for (int i = 0; i < scenes; i++)
        {
            // Declared inside the loop so that each factory captures its own name. World(4) gives
            // Main, Level_01, Level_02 and Level_03, at build indices 0 to 3.
            var name = i == 0 ? "Main" : $"Level_{i:00}";
            catalog.Add(name, $"levels/{name}.json", () =>
            {
                var root = new SceneObject(name + "Root");
                root.AddComponent<Destroyed>();
                return new[] { root };
            });
        }
        r.SceneLoading.Catalog = catalog;
        r.SceneLoading.LoadNow(0);
        return r;
    }

    [Fact]
    public void Loads_by_index_or_path_complete_at_the_end_of_the_frame_and_unloads_destroy()
    {
        using var r = World(4);
        var loader = r.SceneLoading;
        Assert.Equal((4, 1, 0), (loader.BuildCount, loader.LoadedCount, loader.GetLoaded(0).BuildIndex));
        Assert.Same(r.ActiveScene, loader.GetLoaded(0));

        var a = loader.Load(2);
        var b = loader.Load("levels/Level_03.json");
        Assert.False(a.IsDone);
        Assert.Equal(1, loader.LoadedCount);
        r.Step(1 / 60f);
        Assert.True(a.Succeeded && b.Succeeded);
        Assert.Equal(new[] { 0, 2, 3 }, r.Scenes.Select(s => s.BuildIndex));
        Assert.Equal("levels/Level_02.json", loader.GetLoaded(1).Path);
        Assert.NotNull(r.FindByName("Level_02Root"));

        Destroyed.Count = 0;
        var u = loader.Unload(2);
        Assert.Equal(3, loader.LoadedCount); // still there until the scene stage
        r.Step(1 / 60f);
        Assert.True(u.Succeeded);
        Assert.Equal(1, Destroyed.Count);
        Assert.Null(r.FindByName("Level_02Root"));
        Assert.Equal(new[] { 0, 3 }, r.Scenes.Select(s => s.BuildIndex));

        // Positions close up after an unload: with build indices 0 and 3 left, position 1 is
        // Level_03. Making it active puts the next created object there, so that object must die
        // with the scene.
        loader.SetActive(loader.GetLoaded(1));
        var made = r.Create("MadeInLevel");
        r.Step(1 / 60f);
        loader.Unload(loader.GetLoaded(1));
        r.Step(1 / 60f);
        Assert.False(made.IsAlive);
        Assert.Same(loader.GetLoaded(0), r.ActiveScene); // the active scene falls back to the first
    }

    [Fact]
    public void A_routine_waits_for_an_operation_by_yielding_it()
    {
        using var r = World(2);
        var host = r.Create("Host").AddComponent<Destroyed>();
        var trace = new List<string>();
        async Routine Body()
        {
            var op = r.SceneLoading.Load(1);
            trace.Add($"asked {r.Clock.FrameCount}");
            await op;
            trace.Add($"done {op.Succeeded} {r.SceneLoading.LoadedCount}");
        }
        host.StartRoutine(Body());
        for (int i = 0; i < 5; i++) r.Step(1 / 60f);
        // Two entries mean the routine went on once, after the load had finished: Main and
        // Level_01 are then both loaded.
        Assert.Equal(2, trace.Count);
        Assert.Equal("done True 2", trace[1]);
    }

    public static TheoryData<string> Refusals => new() { "missing index", "missing path", "unload unknown", "unload last" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_operation_is_done_at_once_with_its_reason_logged(string what)
    {
        using var r = World(2);
        var loader = r.SceneLoading;
        // The catalog holds indices 0 and 1 and only 0 is loaded. So 7 is outside the catalog, 1
        // is known but not loaded, and the default case unloads the one remaining scene.
        var op = what switch
        {
            "missing index" => loader.Load(7),
            "missing path" => loader.Load("levels/Nope.json"),
            "unload unknown" => loader.Unload(1),
            _ => loader.Unload(loader.GetLoaded(0)),
        };
        r.Step(1 / 60f);
        Assert.True(op.IsDone);
        Assert.False(op.Succeeded);
        Assert.False(string.IsNullOrEmpty(op.Error));
        Assert.Contains(r.Log.WindowLines, l => l.Level == LogLevel.Error && l.Value.Contains(op.Error!));
        Assert.Equal(1, loader.LoadedCount);
    }

    [Fact]
    public void Bad_positions_and_scenes_are_refused_with_the_value()
    {
        using var r = World(1);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => r.SceneLoading.GetLoaded(1));
        Assert.Contains("positions 0..0", e.Message);
        var other = r.CreateScene("Other");
        r.UnloadSceneNow(other);
        // The reference outlives the scene, which is no longer among the runner's scenes, so it
        // cannot become active.
        Assert.Throws<ArgumentException>(() => r.SceneLoading.SetActive(other));
    }
}
