/*
 * Runs Log against a temporary folder and checks what reaches its file, its in-memory window and
 * its LineWritten listeners. xUnit builds a new instance for each test, so the constructor and
 * Dispose give each one a folder of its own. Tests that read the file dispose the log first,
 * because closing can still add lines.
 */
using Heartstring.Engine;

namespace Heartstring.Engine.Tests.Core;

public sealed class LogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hs-log-" + Guid.NewGuid().ToString("N"));

    public LogTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string[] FileLines() => File.ReadAllLines(Path.Combine(_dir, Log.FileName));

    [Fact]
    public void A_repeated_error_is_written_and_shown_once_and_counted_at_close_while_listeners_hear_every_one()
    {
        var log = new Log(_dir, false);
        int heard = 0;
        log.LineWritten += _ => heard++;
        for (int i = 0; i < 1000; i++) log.Error("Could not save prefs.json: No space left on device");
        log.Info("between");
        // Same text as the error but another level, so it must get a line of its own and not count
        // as a repeat.
        log.Warning("Could not save prefs.json: No space left on device");
        log.Dispose();

        Assert.Equal(new[]
        {
            "ERROR Could not save prefs.json: No space left on device",
            "INFO between",
            "WARNING Could not save prefs.json: No space left on device",
            "ERROR Could not save prefs.json: No space left on device (repeated 999 more times)",
        }, FileLines());
        // 1000 errors, the info, the warning and the summary that Dispose writes make 1003.
        Assert.Equal(1003, heard);
        Assert.Equal(4, log.WindowLines.Count());
    }

    [Fact]
    public void The_window_keeps_the_latest_lines_in_order_once_full()
    {
        var log = new Log(null, false);
        for (int i = 0; i < Log.WindowCapacity + 10; i++) log.Info("line " + i);
        var lines = log.WindowLines.Select(l => l.Value).ToArray();
        Assert.Equal(Log.WindowCapacity, lines.Length);
        Assert.Equal("line 10", lines[0]);
        Assert.Equal("line " + (Log.WindowCapacity + 9), lines[^1]);
        Assert.All(log.WindowLines, l => Assert.Equal("Info", l.Key));
    }

    [Fact]
    public void A_full_disk_never_stops_the_log_and_closing_it_does_not_throw()
    {
        var disk = new FaultyDisk();
        var log = new Log(_dir, false, disk);
        log.Info("before");
        disk.Full = true;
        log.Error("the disk filled up");
        log.Info("after");
        log.Flush();
        log.Dispose();
        // Only the line written before the disk filled is in the file, while the window has all
        // three.
        Assert.Equal(new[] { "INFO before" }, FileLines());
        Assert.Equal(3, log.WindowLines.Count());
    }

    [Fact]
    public void One_run_writes_at_most_its_cap_to_the_file()
    {
        var log = new Log(_dir, false);
        var line = new string('x', 1000);
        // About 3 MB is offered, and the number at the end keeps each line distinct, so the size
        // does not depend on how repeats are treated.
        for (int i = 0; i < 3000; i++) log.Info(line + i);
        log.Dispose();
        long size = new FileInfo(Path.Combine(_dir, Log.FileName)).Length;
        // The lower slack covers a last line of about 1010 bytes that did not fit, the upper one
        // the closing notice.
        Assert.InRange(size, Log.MaxRunBytes - 2000, Log.MaxRunBytes + 200);
        Assert.Contains("is full for this run", FileLines()[^1]);
    }
}
