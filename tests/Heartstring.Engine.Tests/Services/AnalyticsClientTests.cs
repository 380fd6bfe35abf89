using System.Text.RegularExpressions;
using Heartstring.Engine;
using Heartstring.Engine.Tests.Core;

namespace Heartstring.Engine.Tests.Services;

public sealed class AnalyticsClientTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hs-analytics-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private Runner World(DataDisk? disk = null) =>
        new(new RunnerOptions { DataFolder = _folder, EchoToStandardError = false, Disk = disk ?? DataDisk.Real });

    private string[] FileLines() => File.ReadAllLines(Path.Combine(_folder, AnalyticsClient.FileName));

    private static readonly Regex Line = new("""^\{"status":"(start|complete|fail)","path":\[(.*)\],"time":"(\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{7}Z)"\}$""");

    [Fact]
    public void Each_event_is_a_line_in_the_file_as_soon_as_it_is_sent_and_a_later_run_appends()
    {
        using (var r = World())
        {
            var analytics = r.Services.Analytics;
            analytics.Progression(ProgressionStatus.Start, "Game", "Level_1");
            Assert.Single(FileLines()); // readable while the game runs
            analytics.Progression(ProgressionStatus.Complete, "Game", "Level_1");
            analytics.Progression(ProgressionStatus.Fail, "Game", "World \"2\"", "Level_2");
        }
        using (var r = World()) r.Services.Analytics.Progression(ProgressionStatus.Start, "Game", "Level_2");

        var lines = FileLines();
        Assert.Equal(4, lines.Length);
        var parsed = lines.Select(l => Line.Match(l)).ToArray();
        Assert.All(parsed, m => Assert.True(m.Success));
        Assert.Equal(new[] { "start", "complete", "fail", "start" }, parsed.Select(m => m.Groups[1].Value));
        Assert.Equal("\"Game\",\"World \\u00222\\u0022\",\"Level_2\"", parsed[2].Groups[2].Value);
        var time = DateTime.Parse(parsed[0].Groups[3].Value, null, System.Globalization.DateTimeStyles.RoundtripKind);
        Assert.True((DateTime.UtcNow - time).Duration() < TimeSpan.FromMinutes(1));
    }

    [Fact]
    public void A_disk_that_fails_loses_only_its_events_with_a_warning_and_the_latest_events_are_kept_in_order()
    {
        var disk = new FaultyDisk();
        using var r = World(disk);
        var warnings = new List<string>();
        r.Log.LineWritten += l => { if (l.Level == LogLevel.Warning) warnings.Add(l.Value); };
        var analytics = r.Services.Analytics;
        analytics.Progression(ProgressionStatus.Start, "Game", "Level_1");
        disk.Full = true;
        analytics.Progression(ProgressionStatus.Complete, "Game", "Level_1");
        disk.Full = false;
        analytics.Progression(ProgressionStatus.Start, "Game", "Level_2");
        Assert.Equal(2, FileLines().Length);
        Assert.Contains(warnings, w => w.StartsWith("Analytics event not recorded: No space left on device"));

        for (int i = 3; i <= AnalyticsClient.SentKept; i++) analytics.Progression(ProgressionStatus.Start, "Game", $"Level_{i}");
        var sent = analytics.Sent;
        Assert.Equal(AnalyticsClient.SentKept, sent.Count);
        Assert.Equal(new[] { "Game", "Level_1" }, sent[0].Path); // the complete, the oldest kept
        Assert.Equal(ProgressionStatus.Complete, sent[0].Status);
        Assert.Equal($"Level_{AnalyticsClient.SentKept}", sent[^1].Path[1]);
        Assert.Equal(sent.Count, sent.Count());
    }
}

[Collection(AllocationMeasurements.Name)]
public sealed class AnalyticsAllocationTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hs-analytics-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void An_event_once_the_first_is_written_allocates_nothing()
    {
        using var r = new Runner(new RunnerOptions { DataFolder = _folder, EchoToStandardError = false });
        var analytics = r.Services.Analytics;
        string[] names = ["Level_1", "Level_2", "Level_3"];
        for (int i = 0; i < AnalyticsClient.SentKept; i++) analytics.Progression(ProgressionStatus.Start, "Game", names[i % 3]);
        using var quiet = QuietCount.Begin();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) analytics.Progression((ProgressionStatus)(i % 3), "Game", names[i % 3]);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal(AnalyticsClient.SentKept + 100, File.ReadAllLines(Path.Combine(_folder, AnalyticsClient.FileName)).Length);
    }
}
