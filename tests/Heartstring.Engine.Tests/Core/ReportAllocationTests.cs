/*
 * Checks that the reports made at a level end allocate no managed memory once warm, and that their
 * text on disk is still right. One Runner writes both its log and its analytics events into a
 * temporary folder. The same Report call is run to warm up, then measured, and the files are read
 * after the runner is disposed.
 */
using Heartstring.Engine;

namespace Heartstring.Engine.Tests.Core;

/// <summary>What a level end reports from play: log lines about a component, keyed lines made beforehand, analytics events on disk.</summary>
[Collection(AllocationMeasurements.Name)]
public sealed class ReportAllocationTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hs-reportalloc-" + Guid.NewGuid().ToString("N"));

    public ReportAllocationTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private sealed class Gate : Component { }

    [Fact]
    public void Lines_about_a_component_keyed_lines_and_analytics_events_cost_nothing_once_seen_and_read_as_before()
    {
        var runner = new Runner(new RunnerOptions { DataFolder = _dir, EchoToStandardError = false });
        var gate = runner.Create("North").AddComponent<Gate>();
        // The line and the path are built once out here, so that the measured loop counts only the
        // cost of reporting them.
        var done = new LogLine("CompleteLevel", "Level_7", "Analytics", Log.Green, LogLevel.Info);
        var path = new[] { "Game", "Level_7" };
        void Report()
        {
            runner.Log.Info("Battle started", gate);
            runner.Log.Line(done);
            runner.Services.Analytics.Progression(ProgressionStatus.Complete, path);
        }
        // Warms up with one report per window line, so first-time allocations fall outside the
        // count.
        for (int i = 0; i < Log.WindowCapacity; i++) Report();
        using (QuietCount.Begin())
        {
            // The counter covers this thread only, so allocations made on other threads do not
            // show here.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++) Report();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        runner.Dispose();

        var log = File.ReadAllLines(Path.Combine(_dir, Log.FileName));
        Assert.Contains("INFO Battle started (Gate on 'North')", log);
        Assert.Contains("[Analytics] CompleteLevel Level_7", log);
        var events = File.ReadAllLines(Path.Combine(_dir, AnalyticsClient.FileName));
        // Each report adds one event, warm-up included, and none may be dropped or merged.
        Assert.Equal(Log.WindowCapacity + 50, events.Length);
        Assert.All(events, e => Assert.Matches("""^\{"status":"complete","path":\["Game","Level_7"\],"time":"\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{7}Z"\}$""", e));
        Assert.Equal(events.Length, runner.Services.Analytics.Sent.Count);
    }
}
