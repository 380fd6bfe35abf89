/*
 * Checks that analytics events are appended to a file in the runner's data folder, that a failing
 * disk loses just the events it refused, and that a warm client allocates nothing. Both test
 * classes make their own temporary folder, hand it to a Runner as DataFolder, send events through
 * Services.Analytics and read the file back. xUnit makes a new instance of the class for each
 * test, so no test sees another's lines. Runners are scoped inside the test methods and so are
 * disposed before Dispose deletes the folder.
 */
using System.Text.RegularExpressions;
using Heartstring.Engine;
using Heartstring.Engine.Tests.Core;

namespace Heartstring.Engine.Tests.Services;

public sealed class AnalyticsClientTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hs-analytics-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Repeated calls share the folder, which lets a test act out a second run of the game. Without
    /// a disk argument it writes to the real one.
    /// </summary>
    private Runner World(DataDisk? disk = null) =>
        new(new RunnerOptions { DataFolder = _folder, EchoToStandardError = false, Disk = disk ?? DataDisk.Real });

    private string[] FileLines() => File.ReadAllLines(Path.Combine(_folder, AnalyticsClient.FileName));

    /// <summary>
    /// The fields must come in this order, and the time must be UTC with seven decimals. Group 2
    /// holds the path's JSON text still escaped.
    /// </summary>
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
        // RoundtripKind keeps the parsed time in UTC, so it can be compared with UtcNow; Duration
        // drops the sign.
        Assert.True((DateTime.UtcNow - time).Duration() < TimeSpan.FromMinutes(1));
    }

    [Fact]
    public void A_disk_that_fails_loses_only_its_events_with_a_warning_and_the_next_event_is_written()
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

        // Sent holds the event that the disk refused as well, so it has three entries against two
        // lines in the file.
        var sent = analytics.Sent;
        Assert.Equal(new[] { ProgressionStatus.Start, ProgressionStatus.Complete, ProgressionStatus.Start }, sent.Select(e => e.Status));
        Assert.Equal(new[] { "Game", "Level_2" }, sent[^1].Path);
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
        // The caller keeps its path, as the game's analytics helper does for a level.
        string[][] paths = [["Game", "Level_1"], ["Game", "Level_2"], ["Game", "Level_3"]];
        // Fills the kept events up to MaxKept first, so that the measured ones meet a full
        // history.
        for (int i = 0; i < AnalyticsClient.MaxKept; i++) analytics.Progression(ProgressionStatus.Start, paths[i % 3]);
        using var quiet = QuietCount.Begin();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) analytics.Progression((ProgressionStatus)(i % 3), paths[i % 3]);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // Confirms that the measured events reached the file, so zero bytes does not come from
        // doing nothing.
        Assert.Equal(AnalyticsClient.MaxKept + 100, File.ReadAllLines(Path.Combine(_folder, AnalyticsClient.FileName)).Length);
    }
}
