using Heartstring.Engine;

namespace Heartstring.Desktop.CommandLine;

/// <summary>
/// What a run tells its caller on standard output besides the log: which level a --level past
/// the last one plays (the index wraps onto the levels there are), and the built-in player's
/// summary line when the run ends.
/// </summary>
internal static class RunReport
{
    /// <summary>Call once the game is built (its levels and the autoplay tally exist).</summary>
    public static void Attach(Runner runner, LaunchOptions options, TextWriter output)
    {
        if (options.Level is int level && LevelsController.Instance is { LevelsCount: > 0 } levels && level >= levels.LevelsCount)
        {
            int count = levels.LevelsCount, plays = level % count;
            var line = $"Level index {level} is past the last level (there are {count}); it plays level {plays + 1} (index {plays}).";
            output.WriteLine(line);
            runner.Log.Info(line);
        }
        var tally = runner.FindFirst<AutoplayQuit>();
        if (tally != null) runner.Quitting += () => output.WriteLine(tally.Summary());
    }
}
