/*
 * Checks the provider that keeps each level in a scene of its own, loaded beside the main scene.
 * Build puts the main scene at build index 0, so level n has build index n + 1; each test then
 * starts at a saved index and waits for the loaded announcement. Loading takes several frames
 * here, so the tests wait with a frame limit where template levels can be checked at once. The
 * build indices of the loaded scenes show what was unloaded and what stayed.
 */
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Levels;

public class SceneLevelsProviderTests
{
    /// <summary>The main scene with a scene provider at build index 0, then <paramref name="levels"/> level scenes.</summary>
    private static LevelWorld Build(int levels, bool activate = false, Func<int, IReadOnlyList<SceneObject>>? level = null) =>
        LevelWorld.FromCatalog(_ =>
        {
            var c = new SceneCatalog().Add("Main", "scenes/Main.json",
                () => LevelWorld.MainObjects(o => o.AddComponent<SceneLevelsProvider>().activateNewScene = activate));
            for (int i = 0; i < levels; i++)
            {
                // The scene's factory runs later, when the scene is loaded. Without this copy the
                // factories would share the loop variable and see its final value.
                int n = i;
                // Names count from one, so n = 0 is Level_01 at build index 1. The default root
                // spawns an object at start only when new scenes are activated.
                c.Add($"Level_{n + 1:00}", $"levels/Level_{n + 1:00}.json", level != null ? () => level(n) : () => new[] { LevelWorld.LevelRoot(n, activate) });
            }
            return c;
        });

    private static int[] Loaded(LevelWorld w) => w.Runner.Scenes.Select(s => s.BuildIndex).ToArray();

    /// <summary>
    /// Counts announcements since the world was made, so a test that restarts waits for 2 and not
    /// for another 1. It fails with the journal after 20 frames.
    /// </summary>
    private static void WaitLoaded(LevelWorld w, int times) => w.StepUntil(() => w.Count("loaded") >= times, 20, $"level-loaded announcement #{times}");

    /// <summary>
    /// Saved 5 wraps to level 0 and build index 1; saved 11 gives 11 % 5 = 1 and build index 2.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(4, 5)]
    [InlineData(5, 1)]
    [InlineData(11, 2)]
    public void Level_n_is_build_index_n_plus_one_after_the_wrap(int saved, int buildIndex)
    {
        using var w = Build(5);
        Assert.Equal(5, w.Controller.LevelsCount);
        Assert.Equal(-1, w.Provider<SceneLevelsProvider>().currentScene);
        w.StartAt(saved);
        WaitLoaded(w, 1);
        Assert.Equal(new[] { 0, buildIndex }, Loaded(w));
        Assert.Equal(buildIndex, w.Provider<SceneLevelsProvider>().currentScene);
    }

    [Fact]
    public void The_level_is_announced_after_its_start_hooks_and_a_settling_frame()
    {
        using var w = Build(2);
        w.StartAt(0);
        long asked = w.Frame;
        Assert.Equal(0, w.Count("loaded")); // not inside the level-start raise
        WaitLoaded(w, 1);
        long announced = long.Parse(w.Journal.Single(j => j.StartsWith("loaded")).Split('@')[1]);
        var mark = w.Runner.SceneLoading.GetLoaded(1).Roots[0].GetComponent<LevelMark>()!;
        // If the load was asked for in frame 10, the announcement may come in frame 12 at the
        // earliest, and the level must have started in frame 11 or later but before the announcing
        // frame.
        Assert.True(announced >= asked + 2, $"announced in frame {announced}, asked in {asked}");
        Assert.InRange(mark.StartedFrame, asked + 1, announced - 1);
    }

    [Fact]
    public void Restarting_unloads_the_level_scene_and_loads_a_fresh_copy_announced_once()
    {
        using var w = Build(3);
        w.StartAt(1);
        WaitLoaded(w, 1);
        // GetLoaded takes a position among the loaded scenes, not a build index: the main scene is
        // at 0 and this level, with build index 2, is at 1.
        var first = w.Runner.SceneLoading.GetLoaded(1).Roots[0];

        w.Game.RestartLevel();
        WaitLoaded(w, 2);
        // Five spare frames would bring out a second announcement of the same load.
        w.Step(5);
        Assert.Equal(2, w.Count("loaded"));
        Assert.False(first.IsAlive);
        Assert.Equal(new[] { 0, 2 }, Loaded(w));
        Assert.NotSame(first, w.Runner.SceneLoading.GetLoaded(1).Roots[0]);
    }

    [Fact]
    public void The_providers_reload_unloads_and_loads_the_current_level()
    {
        using var w = Build(2);
        w.StartAt(1);
        WaitLoaded(w, 1);
        var first = w.Runner.SceneLoading.GetLoaded(1).Roots[0];
        // Reload is called on the provider itself, without a new level start, and its announcement
        // must still come through the controller.
        w.Provider<SceneLevelsProvider>().Reload();
        WaitLoaded(w, 2);
        Assert.False(first.IsAlive);
        Assert.Equal(new[] { 0, 2 }, Loaded(w));
    }

    [Fact]
    public void With_activation_objects_made_at_start_go_with_the_level()
    {
        // The level's scene must be active before its start hooks run. Then the object LevelMark
        // creates at start lands in that scene and is unloaded with it, instead of staying behind
        // in the main scene.
        using var w = Build(2, activate: true);
        w.StartAt(0);
        WaitLoaded(w, 1);
        var level = w.Runner.SceneLoading.GetLoaded(1);
        Assert.Same(level, w.Runner.ActiveScene);
        var spawned = level.Roots[0].GetComponent<LevelMark>()!.Spawned!;
        Assert.Same(level, spawned.Scene);

        w.Game.NextLevel();
        WaitLoaded(w, 2);
        Assert.False(spawned.IsAlive);
        Assert.Equal(new[] { 0, 2 }, Loaded(w));
    }

    [Fact]
    public void Of_three_scenes_above_the_main_one_the_first_and_third_are_unloaded()
    {
        using var w = Build(5);
        var loader = w.Runner.SceneLoading;
        loader.Load(1); loader.Load(2); loader.Load(3); // done at the end of the first frame, before the level start
        Assert.Equal(3, loader.PendingCount);
        w.StartAt(4);
        WaitLoaded(w, 1);
        // Build indices 1 and 3 are gone, 2 stays loaded, and saved level 4 adds build index 5.
        Assert.Equal(new[] { 0, 2, 5 }, Loaded(w));
    }

    [Fact]
    public void A_build_of_only_the_main_scene_reports_the_missing_level_and_still_announces()
    {
        using var w = Build(0);
        Assert.Equal(0, w.Controller.LevelsCount);
        w.StartAt(3); // count 0: the index goes through unchanged, to build index 4
        WaitLoaded(w, 1);
        Assert.True(w.Logged(LogLevel.Error, "Level scene 4 did not load (1 scenes in the build)"));
        Assert.Equal(new[] { 0 }, Loaded(w));
    }

    [Fact]
    public void A_level_scene_that_does_not_load_is_reported_and_still_announced()
    {
        using var w = Build(2, level: n => n == 1
            ? throw new ContentError(new ContentProblem("levels/Level_02.json", "Level_02/Girl", "Character.Sex", 7, "expected one of Sex MALE, FEMALE"))
            : new[] { LevelWorld.LevelRoot(n) });
        w.StartAt(1);
        WaitLoaded(w, 1);
        Assert.True(w.Logged(LogLevel.Error, "levels/Level_02.json:7"));
        Assert.Equal(new[] { 0 }, Loaded(w));
        w.Game.NextLevel(); // and the game goes on to the next level
        WaitLoaded(w, 2);
        // The saved level went from 1 to 2, and 2 % 2 = 0 is build index 1.
        Assert.Equal(new[] { 0, 1 }, Loaded(w));
    }
}
