/*
 * Shows that one set of level documents can be played either as templates placed in the main scene
 * or as scenes loaded beside it. The library holds two main documents that differ in their
 * provider, and the catalog is built from one or the other. Both tests start at saved index 3,
 * which wraps over two levels to 1, and then check that Level_B arrived and in which scene it
 * lives.
 */
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Levels;

/// <summary>The same level documents serve both providers; the provider is a setting of the main scene document.</summary>
public class ContentLevelsTests
{
    private static ContentLibrary Library()
    {
        var lib = new ContentLibrary();
        lib.AddDocument("Level_A", """{ "root": { "name": "Level_A", "components": { "LevelMark": { "Number": 0 } } } }""", "levels/Level_A.json");
        lib.AddDocument("Level_B", """{ "root": { "name": "Level_B", "components": { "LevelMark": { "Number": 1, "SpawnOnStart": true } } } }""", "levels/Level_B.json");
        lib.SetIndex("""{ "main": "MainPrefab", "levels": ["Level_A", "Level_B"] }""");
        lib.AddDocument("MainPrefab", """
        { "objects": [
            { "name": "GameC", "components": { "GameC": {} } },
            { "name": "SaveLoadSystem", "components": { "SaveLoadSystem": {} } },
            { "name": "Levels", "components": { "PrefabLevelsProvider": { "levels": "@levels" }, "LevelsController": {} } } ] }
        """);
        lib.AddDocument("MainScenes", """
        { "objects": [
            { "name": "GameC", "components": { "GameC": {} } },
            { "name": "SaveLoadSystem", "components": { "SaveLoadSystem": {} } },
            { "name": "Levels", "components": { "SceneLevelsProvider": { "activateNewScene": true }, "LevelsController": {} } } ] }
        """);
        return lib;
    }

    [Fact]
    public void A_main_scene_with_the_template_provider_instantiates_the_indexed_levels()
    {
        EventAggregator.UseOwnHubInThisFlow();
        var lib = Library();
        using var w = LevelWorld.FromCatalog(_ => lib.CreateCatalog());
        Assert.Equal(2, w.Controller.LevelsCount);
        w.StartAt(3);
        var level = w.Provider<PrefabLevelsProvider>().currentLevel!;
        Assert.Equal(("Level_B", 1), (level.Name, level.GetComponent<LevelMark>()!.Number));
        // A template level is placed in the main scene itself, so no second scene is loaded.
        Assert.Same(w.Runner.SceneLoading.GetLoaded(0), level.Scene);
    }

    [Fact]
    public void A_main_scene_with_the_scene_provider_loads_the_same_documents_as_scenes()
    {
        EventAggregator.UseOwnHubInThisFlow();
        var lib = Library();
        using var w = LevelWorld.FromCatalog(_ => lib.CreateCatalog("MainScenes"));
        Assert.Equal(2, w.Controller.LevelsCount);
        w.StartAt(3);
        // A level scene arrives some frames after the start, unlike a template, which is there as
        // soon as StartAt returns.
        w.StepUntil(() => w.Count("loaded") == 1, 20, "the level scene");
        var scene = w.Runner.SceneLoading.GetLoaded(1);
        // The main scene has build index 0 and the levels follow in index order, so Level_B has 2.
        // The 1 passed to GetLoaded is its position among the loaded scenes, not its build index.
        Assert.Equal(("levels/Level_B.json", 2), (scene.Path, scene.BuildIndex));
        Assert.Equal(1, scene.Roots[0].GetComponent<LevelMark>()!.Number);
        // Level_B spawns an object when it starts, and that object must belong to the level's
        // scene and not the main one; the main document sets activateNewScene for this provider.
        Assert.Same(scene, scene.Roots[0].GetComponent<LevelMark>()!.Spawned!.Scene);
    }
}
