using Heartstring.Engine;

/// <summary>
/// How a mouse aims: Drag (the default, and the only way for a finger or a controller) moves the
/// reticle one and a half times the drag from wherever it is; Point puts it under the pointer.
/// Kept in prefs.json under its own key, beside the save document rather than inside it, so the
/// document keeps its exact shape. No stored answer means the player was never asked.
/// </summary>
public static class AimSetting
{
    public const string StoreKey = "AimPoint";

    /// <summary>Point is on; any stored value but 1 reads as Drag.</summary>
    public static bool IsPoint(Runner runner) => runner.Store.GetInt(StoreKey, 0) == 1;

    /// <summary>The player has chosen (in the offer or in the settings panel).</summary>
    public static bool IsChosen(Runner runner) => runner.Store.HasKey(StoreKey);

    /// <summary>Sets the way and writes prefs.json at once (a choice is rare; a crash must not lose it).</summary>
    public static void Set(Runner runner, bool point)
    {
        runner.Store.SetInt(StoreKey, point ? 1 : 0);
        runner.Store.Flush();
    }
}
