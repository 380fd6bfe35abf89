using System.Globalization;
using Heartstring.Engine;

/// <summary>
/// Reports level progression to the analytics client under a level number of its own: it counts
/// reported completions from 1, is kept under "AH_GA_Level" and is independent of the saved
/// level index. Every report is echoed as a green line of the log window.
/// </summary>
public static class AnalyticsHelper
{
    private const string LevelKey = "AH_GA_Level";
    private const string Category = "Analytics";

    // Whether a start was reported and not yet closed, per world, and the name it was reported under.
    private sealed class Progress
    {
        public bool LevelWasStarted;
        public int NamedIndex = -1;
        public string Name = "";
    }

    private static Action? _socialInitialised;

    private static Progress ProgressOf(Runner runner) => runner.Instances.GetOrAdd(static () => new Progress());

    public static void Init()
    {
        var runner = Runner.Current;
        if (runner == null) return;
        runner.Services.Analytics.Initialise();
        var social = runner.Services.Social;
        if (social.IsInitialized) social.ActivateApp();
        else social.Init(_socialInitialised ??= OnSocialInitialised);
        runner.Log.Line("Init", "", Category, Log.Green);
    }

    public static void StartLevel()
    {
        var runner = Runner.Current;
        if (runner == null) return;
        ProgressOf(runner).LevelWasStarted = true;
        var name = GetCurrentLevelName(runner, ProgressOf(runner));
        runner.Log.Line("StartLevel", name, Category, Log.Green);
        runner.Services.Analytics.Progression(ProgressionStatus.Start, "Game", name);
    }

    public static void CompleteLevel()
    {
        var runner = Runner.Current;
        if (runner == null || !ProgressOf(runner).LevelWasStarted) return;
        var name = GetCurrentLevelName(runner, ProgressOf(runner));
        runner.Log.Line("CompleteLevel", name, Category, Log.Green);
        runner.Services.Analytics.Progression(ProgressionStatus.Complete, "Game", name);
        IncrementLevel(runner);
        ProgressOf(runner).LevelWasStarted = false;
    }

    public static void FailLevel()
    {
        var runner = Runner.Current;
        if (runner == null || !ProgressOf(runner).LevelWasStarted) return;
        var name = GetCurrentLevelName(runner, ProgressOf(runner));
        runner.Log.Line("FailLevel", name, Category, Log.Green);
        runner.Services.Analytics.Progression(ProgressionStatus.Fail, "Game", name);
        ProgressOf(runner).LevelWasStarted = false;
    }

    private static void OnSocialInitialised() => Runner.Current?.Services.Social.ActivateApp();

    private static int GetCurrentLevelIndex(Runner runner) => runner.Store.GetInt(LevelKey, 1);

    // The name a start was reported under serves its completion or failure too, so the end of a level makes no string.
    private static string GetCurrentLevelName(Runner runner, Progress progress)
    {
        int index = GetCurrentLevelIndex(runner);
        if (index != progress.NamedIndex)
        {
            progress.NamedIndex = index;
            progress.Name = string.Format(CultureInfo.InvariantCulture, "Level_{0}", index);
        }
        return progress.Name;
    }

    private static void IncrementLevel(Runner runner)
    {
        runner.Store.SetInt(LevelKey, GetCurrentLevelIndex(runner) + 1);
        runner.Store.Flush();
    }
}
