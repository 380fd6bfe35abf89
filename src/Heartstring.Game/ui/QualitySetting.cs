using Heartstring.Engine;

/// <summary>How rich the picture is drawn: Auto lets the game measure the machine once.</summary>
public enum QualityChoice { Auto, High, Low }

/// <summary>
/// The "Quality" setting, kept in prefs.json under its own key (beside "ColourSymbols" and
/// "Window", outside the save document, which keeps its exact shape) as "Auto", "High" or
/// "Low"; anything else reads as Auto. What Auto measured is kept under "QualityAuto", so the
/// measuring happens once per machine.
/// </summary>
public static class QualitySetting
{
    public const string StoreKey = "Quality";
    public const string AutoPickKey = "QualityAuto";

    public static QualityChoice Get(Runner runner) => Parse(runner.Store.GetString(StoreKey, "Auto")) ?? QualityChoice.Auto;

    /// <summary>Sets the choice and writes prefs.json at once (a press is rare; a crash must not lose it).</summary>
    public static void Set(Runner runner, QualityChoice choice)
    {
        runner.Store.SetString(StoreKey, NameOf(choice));
        runner.Store.Flush();
    }

    /// <summary>What Auto chose when it measured, or null before it has.</summary>
    public static QualityChoice? AutoPick(Runner runner) =>
        Parse(runner.Store.GetString(AutoPickKey, "")) is { } pick && pick != QualityChoice.Auto ? pick : null;

    public static void StoreAutoPick(Runner runner, QualityChoice pick)
    {
        if (pick == QualityChoice.Auto) throw new ArgumentException("Auto picks High or Low, not Auto.", nameof(pick));
        runner.Store.SetString(AutoPickKey, NameOf(pick));
        runner.Store.Flush();
    }

    /// <summary>The step drawn now: the choice, or for Auto its pick (High while it has not measured yet).</summary>
    public static QualityChoice Effective(Runner runner)
    {
        var choice = Get(runner);
        return choice != QualityChoice.Auto ? choice : AutoPick(runner) ?? QualityChoice.High;
    }

    /// <summary>The tile's order: Auto, High, Low, then Auto again.</summary>
    public static QualityChoice Next(QualityChoice c) => c switch
    {
        QualityChoice.Auto => QualityChoice.High,
        QualityChoice.High => QualityChoice.Low,
        _ => QualityChoice.Auto,
    };

    /// <summary>The tile's words for a choice.</summary>
    public static string Caption(QualityChoice c) => c switch
    {
        QualityChoice.High => "Quality: High",
        QualityChoice.Low => "Quality: Low",
        _ => "Quality: Auto",
    };

    private static string NameOf(QualityChoice c) => c switch
    {
        QualityChoice.High => "High",
        QualityChoice.Low => "Low",
        _ => "Auto",
    };

    private static QualityChoice? Parse(string s) => s switch
    {
        "Auto" => QualityChoice.Auto,
        "High" => QualityChoice.High,
        "Low" => QualityChoice.Low,
        _ => null,
    };
}
