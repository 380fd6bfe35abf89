using Heartstring.Engine;

/// <summary>
/// The "Colour symbols" switch. It is kept in prefs.json under its own key, beside the save
/// document rather than inside it, so the document keeps its exact shape. Off until turned on;
/// any stored value but 1 reads as off.
/// </summary>
public static class ColourSymbolsSetting
{
    public const string StoreKey = "ColourSymbols";

    public static bool IsOn(Runner runner) => runner.Store.GetInt(StoreKey, 0) == 1;

    /// <summary>Sets the switch and writes prefs.json at once (a press is rare; a crash must not lose it).</summary>
    public static void Set(Runner runner, bool on)
    {
        runner.Store.SetInt(StoreKey, on ? 1 : 0);
        runner.Store.Flush();
    }
}
