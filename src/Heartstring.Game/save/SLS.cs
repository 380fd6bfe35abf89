using Heartstring.Engine;

/// <summary>The rest of the game reaches the save tree through here.</summary>
public static class SLS
{
    // Without a save system in the scene the world still runs on an unsaved tree of its own.
    private sealed class Unsaved
    {
        public readonly SaveLoadData Data = new();
        public bool Reported;
    }

    /// <summary>The tree of the save system (set once its creation hook has run).</summary>
    public static SaveLoadData Data
    {
        get
        {
            var system = SaveLoadSystem.Instance;
            if (system != null && system.Data != null) return system.Data;
            ReportMissingSystem();
            return UnsavedOf(Runner.Current)?.Data ?? new SaveLoadData();
        }
    }

    /// <summary>Writes the tree now, whatever the save window.</summary>
    public static void Save()
    {
        var system = SaveLoadSystem.Instance;
        if (system != null) system.SaveData();
        else ReportMissingSystem();
    }

    internal static void ReportMissingSystem()
    {
        var runner = Runner.Current;
        var unsaved = UnsavedOf(runner);
        if (runner == null || unsaved == null || unsaved.Reported) return;
        unsaved.Reported = true;
        runner.Log.Error("No save system in the scene: progress is not saved.");
    }

    private static Unsaved? UnsavedOf(Runner? runner) => runner?.Instances.GetOrAdd(static () => new Unsaved());
}
