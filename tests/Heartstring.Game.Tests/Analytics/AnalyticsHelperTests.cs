/*
 * Drives the static AnalyticsHelper and checks which reports it sends, the level number it keeps
 * and what Init brings up. The helper takes no world as an argument, so a GameWorld has to exist
 * before it is called. Results are read back from that world: the client's sent list through
 * Reports, the stored AH_GA_Level, the log lines and, on disk, the client's file.
 */
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Analytics;

public class AnalyticsHelperTests
{
    /// <summary>
    /// Flattens a report to one string, so a Start with the path Game, Level_1 reads "Start
    /// Game/Level_1" and one array comparison checks status, path, order and count together.
    /// </summary>
    private static string[] Reports(GameWorld w) =>
        w.Runner.Services.Analytics.Sent.Select(s => $"{s.Status} {string.Join("/", s.Path)}").ToArray();

    [Fact]
    public void The_level_number_starts_at_1_and_rises_on_each_completion_kept_on_disk()
    {
        var folder = GameWorld.TempFolder();
        using (var w = GameWorld.OnDisk(folder))
        {
            AnalyticsHelper.StartLevel();
            AnalyticsHelper.CompleteLevel();
            AnalyticsHelper.CompleteLevel(); // a second completion reports nothing
            AnalyticsHelper.StartLevel();
            Assert.Equal(new[] { "Start Game/Level_1", "Complete Game/Level_1", "Start Game/Level_2" }, Reports(w));
            Assert.Equal(2, w.Runner.Store.GetInt("AH_GA_Level"));
            Assert.Equal(new[] { "StartLevel Level_1", "CompleteLevel Level_1", "StartLevel Level_2" },
                w.Lines.Where(l => l.Category == "Analytics").Select(l => $"{l.Key} {l.Value}"));
            Assert.All(w.Lines.Where(l => l.Category == "Analytics"), l => Assert.Equal(Log.Green, l.Colour));
        }
        // The number survives a restart of the app; the started flag does not.
        EventAggregator.UseOwnHubInThisFlow();
        using var again = GameWorld.OnDisk(folder);
        // No level was started in this world, so the failure must add nothing ahead of the Level_2
        // start.
        AnalyticsHelper.FailLevel();
        AnalyticsHelper.StartLevel();
        Assert.Equal(new[] { "Start Game/Level_2" }, Reports(again));
        var lines = File.ReadAllLines(Path.Combine(folder, AnalyticsClient.FileName));
        // Three reports from the first world plus one from the second: the file is added to across
        // restarts, not rewritten.
        Assert.Equal(4, lines.Length);
        Assert.Contains("\"status\":\"complete\",\"path\":[\"Game\",\"Level_1\"]", lines[1]);
    }

    [Fact]
    public void Restarts_and_failures_report_every_start_and_the_number_rises_once()
    {
        using var w = GameWorld.InMemory();
        AnalyticsHelper.StartLevel();
        AnalyticsHelper.StartLevel(); // a restart
        AnalyticsHelper.FailLevel();
        AnalyticsHelper.FailLevel(); // nothing started: nothing reported
        AnalyticsHelper.StartLevel();
        AnalyticsHelper.CompleteLevel();
        Assert.Equal(new[] { "Start Game/Level_1", "Start Game/Level_1", "Fail Game/Level_1", "Start Game/Level_1", "Complete Game/Level_1" }, Reports(w));
        // No start follows the completion here, so the completion itself must have stored the 2;
        // the three starts and one failure left the number at 1.
        Assert.Equal(2, w.Runner.Store.GetInt("AH_GA_Level", 1));
    }

    [Fact]
    public void Init_activates_the_app_at_once_when_the_social_network_is_up_and_otherwise_after_its_set_up()
    {
        using var w = GameWorld.InMemory();
        var social = w.Runner.Services.Social;
        AnalyticsHelper.Init();
        Assert.True(w.Runner.Services.Analytics.IsInitialised);
        Assert.True(social.IsInitialized);
        Assert.Equal(1, social.ActivationCount);
        Assert.Contains(w.Lines, l => l is { Key: "Init", Value: "", Category: "Analytics" } && l.Colour == Log.Green);

        var initialisations = w.Lines.Count(l => l.Value == "Social network initialised");
        AnalyticsHelper.Init();
        // A second Init activates the app again but must not set the social network up again, so
        // the count of its log line stays put.
        Assert.Equal(2, social.ActivationCount);
        Assert.Equal(initialisations, w.Lines.Count(l => l.Value == "Social network initialised"));
    }
}
