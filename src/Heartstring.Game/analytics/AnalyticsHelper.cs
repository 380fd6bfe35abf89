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

    // Whether a start was reported and not yet closed, per world. The started level's name, path
    // and end lines are made with the start (a level load), so the end costs nothing in play.
    private sealed class Progress
    {
        public bool LevelWasStarted;
        public string[] Path = Array.Empty<string>();
        public LogLine? Completed, Failed;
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
        var progress = ProgressOf(runner);
        progress.LevelWasStarted = true;
        var name = GetCurrentLevelName(runner);
        progress.Path = new[] { "Game", name };
        progress.Completed = new LogLine("CompleteLevel", name, Category, Log.Green, LogLevel.Info);
        progress.Failed = new LogLine("FailLevel", name, Category, Log.Green, LogLevel.Info);
        runner.Log.Line("StartLevel", name, Category, Log.Green);
        runner.Services.Analytics.Progression(ProgressionStatus.Start, progress.Path);
    }

    public static void CompleteLevel()
    {
        var runner = Runner.Current;
        if (runner == null) return;
        var progress = ProgressOf(runner);
        if (!progress.LevelWasStarted) return;
        runner.Log.Line(progress.Completed!);
        runner.Services.Analytics.Progression(ProgressionStatus.Complete, progress.Path);
        IncrementLevel(runner);
        progress.LevelWasStarted = false;
    }

    public static void FailLevel()
    {
        var runner = Runner.Current;
        if (runner == null) return;
        var progress = ProgressOf(runner);
        if (!progress.LevelWasStarted) return;
        runner.Log.Line(progress.Failed!);
        runner.Services.Analytics.Progression(ProgressionStatus.Fail, progress.Path);
        progress.LevelWasStarted = false;
    }

    private static void OnSocialInitialised() => Runner.Current?.Services.Social.ActivateApp();

    private static int GetCurrentLevelIndex(Runner runner) => runner.Store.GetInt(LevelKey, 1);

    private static string GetCurrentLevelName(Runner runner) => string.Format("Level_{0}", GetCurrentLevelIndex(runner));

    private static void IncrementLevel(Runner runner)
    {
        runner.Store.SetInt(LevelKey, GetCurrentLevelIndex(runner) + 1);
        // Written by the store's writer thread: the level end neither waits for the disk nor allocates.
        runner.Store.FlushInBackground();
    }
}
