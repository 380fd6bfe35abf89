using Heartstring.Engine;

/// <summary>The rest of the game reaches the save tree through here.</summary>
public static class SLS
{
    // Without a save system in the scene the game still runs on an unsaved tree.
    private static SaveLoadData? _unsaved;
    private static bool _reported;

    /// <summary>The tree of the save system (set once its creation hook has run).</summary>
    public static SaveLoadData Data
    {
        get
        {
            var system = SaveLoadSystem.Instance;
            if (system != null && system.Data != null) return system.Data;
            ReportMissingSystem();
            return _unsaved ??= new SaveLoadData();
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
        if (_reported) return;
        _reported = true;
        Runner.Current?.Log.Error("No save system in the scene: progress is not saved.");
    }

    internal static void ResetStatics()
    {
        _unsaved = null;
        _reported = false;
    }
}
