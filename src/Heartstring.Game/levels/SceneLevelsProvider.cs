using Heartstring.Engine;

/// <summary>
/// Levels stored as whole scenes of the build: level n is build index n + 1, loaded beside the
/// main scene (position 0) and unloaded before the next. The level is announced one settling
/// frame after its scene has loaded. A level that cannot be loaded (no such build index, a
/// document that does not load) is logged as an error and still announced, so the loading
/// cover lifts instead of waiting for ever.
/// </summary>
public class SceneLevelsProvider : Component, ILevelProvider
{
    /// <summary>Make each freshly loaded level the active scene; set in the content.</summary>
    public bool activateNewScene;

    public event Action? OnLevelLoaded;

    /// <summary>Build index of the level last requested; -1 before the first request.</summary>
    public int currentScene = -1;

    private SceneLoader Scenes => Runner.SceneLoading;

    public int LevelsCount => Scenes.BuildCount - 1;

    public void LoadLevel(int number) => StartRoutine(LoadLevelCor(number));

    public void Reload() => StartRoutine(ReloadLevelCor());

    private async Routine LoadLevelCor(int number)
    {
        await StartRoutine(UnloadScenes(1));
        currentScene = number + 1;
        await StartRoutine(Load());
        await Wait.NextFrame;
        OnLevelLoaded?.Invoke();
    }

    private async Routine ReloadLevelCor()
    {
        await StartRoutine(Unload());
        await StartRoutine(Load());
        await Wait.NextFrame;
        OnLevelLoaded?.Invoke();
    }

    private async Routine Unload()
    {
        if (currentScene <= 0) return;
        await Scenes.Unload(currentScene);
    }

    private async Routine Load()
    {
        // Activated as the load completes rather than after this routine resumes, so objects
        // that level components make on start are placed in the level and go with it.
        var op = Scenes.Load(currentScene, activateNewScene);
        await op;
        if (!op.Succeeded)
            Runner.Log.Error($"Level scene {currentScene} did not load ({Scenes.BuildCount} scenes in the build): {op.Error}", this);
    }

    // Each unload moves the later scenes down one place, so this leaves every other one loaded;
    // the level flow never has more than one scene above the main one.
    private async Routine UnloadScenes(int startFrom)
    {
        for (int i = startFrom; i < Scenes.LoadedCount; i++)
            await Scenes.Unload(Scenes.GetLoaded(i));
    }

    // For testing a level scene opened on its own beside the main scene; nothing calls these in play.
    private async Routine LoadTestScene()
    {
        await StartRoutine(UnloadScenes(2));
        await StartRoutine(ReloadTestScene());
    }

    private async Routine ReloadTestScene()
    {
        if (Scenes.LoadedCount < 2) return;
        var path = Scenes.GetLoaded(1).Path;
        await Scenes.Unload(Scenes.GetLoaded(1));
        await Scenes.Load(path, activateNewScene);
        await Wait.NextFrame;
    }
}
