/*
 * Checks the content that ships with the game: its documents must validate, the level index must
 * name templates that have a root, and the main scene made by the game's own boot code must
 * announce the first listed level.
 */
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Levels;

/// <summary>Every document under content/ loads, with every problem reported at once.</summary>
public class ShippedContentTests
{
    [Fact]
    public void Every_shipped_document_loads()
    {
        var library = GameContent.Open(ContentPaths.Find()); // levels place the code-built templates by name
        var problems = library.ValidateAll();
        Assert.True(problems.Count == 0, $"{problems.Count} problems in content/:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void The_index_lists_levels_that_are_templates()
    {
        var folder = ContentPaths.Find();
        Assert.True(File.Exists(Path.Combine(folder, "levels", "index.json")));
        var library = GameContent.Open(folder);
        Assert.NotEmpty(library.LevelNames);
        foreach (var t in library.LevelTemplates()) Assert.NotNull(t.Root);
    }
}

public class ShippedLevelCycleTests
{
    [Fact]
    public void The_main_scene_plays_the_first_shipped_level()
    {
        using var world = GameWorld.InMemory();
        var runner = world.Runner;
        GameBoot.BuildMainScene(runner);
        int loaded = 0;
        LevelsController.Instance!.OnLevelLoaded += () => loaded++;
        // Stops at the first announcement or after five frames, so a level that does not load
        // fails the assertion below instead of hanging the test.
        for (int i = 0; i < 5 && loaded == 0; i++) runner.Step(1 / 60f);
        Assert.True(loaded == 1, "no level-loaded announcement within 5 frames");
        var provider = LevelsController.Instance.GetComponent<PrefabLevelsProvider>()!;
        // No saved level is set here, so the new in-memory world has to start with the first name
        // in the library's order.
        Assert.Equal(GameContent.Library.LevelNames[0], provider.currentLevel!.Name);
        EventAggregator.UseOwnHubInThisFlow();
    }
}
