/*
 * Checks KeyValueStore on real files in temporary folders. Values stay in memory until Flush or
 * FlushInBackground writes them as one JSON object, and a second store opened on the same folder
 * shows what reached the disk. A file that cannot be read is moved aside under a .corrupt- name,
 * and a failed write leaves the old file in place with the reason in SaveProblem. FaultyDisk is
 * switched between failing and working to bring this about. The last test holds the log and the
 * analytics file to the same rule against waiting on a FIFO.
 */
using Heartstring.Engine;

namespace Heartstring.Engine.Tests.Core;

public sealed class StoreTests : IDisposable
{
    private readonly List<string> _folders = new();

    /// <summary>
    /// Creates a folder of its own for the test and records it for Dispose. As xunit makes a new
    /// instance for each test, the list holds that test's folders and they are deleted when it
    /// ends.
    /// </summary>
    private string TempFolder()
    {
        var d = Path.Combine(Path.GetTempPath(), "hs-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        _folders.Add(d);
        return d;
    }

    public void Dispose()
    {
        foreach (var d in _folders) Directory.Delete(d, recursive: true);
    }

    [Fact]
    public void Values_survive_a_flush_and_reload_and_the_file_is_one_json_object()
    {
        var dir = TempFolder();
        var log = new Log(null, false);
        var store = new KeyValueStore(dir, log);
        store.SetString("Data", "{\"a\":1}");
        store.SetInt("AH_GA_Level", 3);
        // Setting a value touches no file; just a flush does.
        Assert.False(File.Exists(Path.Combine(dir, KeyValueStore.FileName)));
        store.Flush();

        var again = new KeyValueStore(dir, log);
        Assert.Equal("{\"a\":1}", again.GetString("Data"));
        Assert.Equal(3, again.GetInt("AH_GA_Level"));
        Assert.Equal(7, again.GetInt("missing", 7));
        var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, KeyValueStore.FileName)));
        // Integers are stored as JSON numbers, not as quoted text.
        Assert.Equal(System.Text.Json.JsonValueKind.Number, doc.RootElement.GetProperty("AH_GA_Level").ValueKind);
        Assert.False(File.Exists(Path.Combine(dir, KeyValueStore.FileName + ".tmp")));
    }

    [Fact]
    public void A_value_set_as_utf8_reads_back_as_its_string_after_shrinking_and_after_a_reload()
    {
        var dir = TempFolder();
        var log = new Log(null, false);
        var store = new KeyValueStore(dir, log);
        store.SetUtf8("Data", "{\"a\":\"é long value\"}"u8);
        // The second value is shorter, 7 bytes after 21, so any bytes left over from the first
        // would show up in the string read back.
        store.SetUtf8("Data", "{\"a\":1}"u8);
        Assert.Equal("{\"a\":1}", store.GetString("Data"));
        store.SetInt("n", 1);
        store.SetInt("n", 2);
        store.Flush();

        var again = new KeyValueStore(dir, log);
        Assert.Equal("{\"a\":1}", again.GetString("Data"));
        Assert.Equal(2, again.GetInt("n"));
    }

    /// <summary>
    /// In order: text that is no JSON, a root that is not an object, a value that is itself an
    /// object, and a key that appears twice. The last two are valid JSON syntax and are refused all
    /// the same.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"k\": {\"nested\": true}}")]
    [InlineData("{\"Data\":\"x\",\"Data\":\"y\"}")]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty_with_a_warning(string content)
    {
        var dir = TempFolder();
        File.WriteAllText(Path.Combine(dir, KeyValueStore.FileName), content);
        var log = new Log(null, false);
        var warnings = new List<LogLine>();
        log.LineWritten += l => { if (l.Level == LogLevel.Warning) warnings.Add(l); };

        var store = new KeyValueStore(dir, log);
        Assert.False(store.HasKey("k"));
        Assert.Single(warnings);
        var aside = Directory.GetFiles(dir, KeyValueStore.FileName + ".corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
    }

    private static string Prefs(string dir) => Path.Combine(dir, KeyValueStore.FileName);

    [Fact]
    public void An_unreadable_file_that_cannot_be_moved_aside_is_never_written_over_until_it_can_be()
    {
        var dir = TempFolder();
        File.WriteAllText(Prefs(dir), "{\"Data\":\"x\",\"Data\":\"y\"}");
        // A read-only disk also prevents moving the bad file aside, so the store has to keep its
        // values in memory and leave that file alone.
        var disk = new FaultyDisk { ReadOnly = true };
        var log = new Log(null, false);
        var warnings = new List<string>();
        log.LineWritten += l => { if (l.Level == LogLevel.Warning) warnings.Add(l.Value); };

        var store = new KeyValueStore(dir, log, disk);
        Assert.False(store.HasKey("Data"));
        Assert.Contains("is not writable", store.SaveProblem);
        Assert.Contains("progress cannot be saved", Assert.Single(warnings));

        store.SetString("Data", "new");
        store.Flush();
        Assert.Equal("{\"Data\":\"x\",\"Data\":\"y\"}", File.ReadAllText(Prefs(dir)));

        disk.ReadOnly = false;
        // This flush does both steps: it moves the unreadable file aside and then writes the new
        // one. The asserts below find both contents.
        store.Flush();
        Assert.Null(store.SaveProblem);
        Assert.Equal("new", new KeyValueStore(dir, log).GetString("Data"));
        Assert.Equal("{\"Data\":\"x\",\"Data\":\"y\"}", File.ReadAllText(Assert.Single(Directory.GetFiles(dir, KeyValueStore.FileName + ".corrupt-*"))));
    }

    [Fact]
    public void A_full_disk_keeps_the_old_file_whole_says_why_and_the_next_flush_tries_again()
    {
        var dir = TempFolder();
        var disk = new FaultyDisk();
        var log = new Log(null, false);
        var store = new KeyValueStore(dir, log, disk);
        store.SetString("Data", "old");
        store.Flush();

        disk.Full = true;
        store.SetString("Data", "new");
        store.Flush();
        Assert.Equal("the disk is full", store.SaveProblem);
        // Staying dirty is what makes the later flush write again without another Set call.
        Assert.True(store.IsDirty);
        // Opened without the faulty disk, this store reads what is really in the folder.
        Assert.Equal("old", new KeyValueStore(dir, log).GetString("Data"));
        Assert.False(File.Exists(Prefs(dir) + ".tmp"));

        disk.Full = false;
        store.Flush();
        Assert.Null(store.SaveProblem);
        Assert.Equal("new", new KeyValueStore(dir, log).GetString("Data"));
    }

    [Fact]
    public void Background_flushes_land_the_latest_document_and_a_failed_one_is_logged_and_written_again()
    {
        var dir = TempFolder();
        var disk = new FaultyDisk();
        var log = new Log(null, false);
        var errors = new List<string>();
        log.LineWritten += l => { if (l.Level == LogLevel.Error) errors.Add(l.Value); };
        var store = new KeyValueStore(dir, log, disk);
        // The flushes follow each other without waiting. Just the last document, n = 49, is
        // required; whether each earlier one reached the disk is left open.
        for (int i = 0; i < 50; i++)
        {
            store.SetInt("n", i);
            store.FlushInBackground();
        }
        store.WaitForWrites();
        Assert.Equal(49, new KeyValueStore(dir, log).GetInt("n"));
        Assert.False(store.IsDirty);

        disk.Full = true;
        store.SetInt("n", 50);
        store.FlushInBackground();
        // The write happens outside the FlushInBackground call, so its outcome can be checked only
        // after this wait.
        store.WaitForWrites();
        Assert.Equal("the disk is full", store.SaveProblem);
        Assert.Single(errors, e => e.StartsWith("Could not save prefs.json"));
        Assert.True(store.IsDirty);
        Assert.Equal(49, new KeyValueStore(dir, log).GetInt("n"));
        Assert.False(File.Exists(Prefs(dir) + ".tmp"));

        disk.Full = false;
        store.FlushInBackground();
        store.Flush(); // waits for the write on its way, and has nothing left to write
        Assert.Null(store.SaveProblem);
        Assert.Equal(50, new KeyValueStore(dir, log).GetInt("n"));
    }

    [Fact]
    public void A_folder_where_the_file_should_be_is_reported_at_start_and_flushes_fail_soft()
    {
        var dir = TempFolder();
        Directory.CreateDirectory(Prefs(dir));
        var store = new KeyValueStore(dir, new Log(null, false));
        Assert.Contains("is a folder", store.SaveProblem);
        store.SetInt("AH_GA_Level", 2);
        // Must return without throwing: the failure is reported through SaveProblem, and the
        // folder stays where it is.
        store.Flush();
        Assert.Contains("is a folder", store.SaveProblem);
        Assert.True(Directory.Exists(Prefs(dir)));
    }

    /// <summary>
    /// The C library call that creates a FIFO; it returns 0 on success, which the callers assert.
    /// The mode they pass, 0x1b6, is octal 666, written in hex because C# has no octal literals.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo")]
    private static extern int MakeFifo(string path, uint mode);

    // The odd things a prefs.json can be, each made in a fresh folder; the last word says what is left there after a save.
    public static TheoryData<string> OddPrefs() => new() { "fifo", "link to fifo", "link to /dev/zero", "oversized", "link to oversized" };

    [Theory]
    [MemberData(nameof(OddPrefs))]
    public async Task A_prefs_file_that_is_no_regular_file_or_too_large_is_kept_aside_unread_and_the_store_starts_empty(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = TempFolder();
        var prefs = Prefs(dir);
        var elsewhere = Path.Combine(dir, "elsewhere");
        switch (kind)
        {
            case "fifo": Assert.Equal(0, MakeFifo(prefs, 0x1b6)); break;
            case "link to fifo": Assert.Equal(0, MakeFifo(elsewhere, 0x1b6)); File.CreateSymbolicLink(prefs, elsewhere); break;
            case "link to /dev/zero": File.CreateSymbolicLink(prefs, "/dev/zero"); break;
            // The file is valid JSON and would load but for its size: the text around the x
            // characters puts it 11 bytes over the limit. The linked file in the next case is over
            // by a single byte.
            case "oversized": File.WriteAllText(prefs, "{\"Data\":\"" + new string('x', (int)KeyValueStore.MaxFileBytes) + "\"}"); break;
            case "link to oversized": File.WriteAllText(elsewhere, new string(' ', (int)KeyValueStore.MaxFileBytes + 1)); File.CreateSymbolicLink(prefs, elsewhere); break;
        }
        var lines = new List<LogLine>();
        var log = new Log(null, false);
        log.LineWritten += lines.Add;
        // A FIFO read waits for a writer forever: the start must not.
        var start = Task.Run(() => new KeyValueStore(dir, log));
        // Racing the start against a ten-second delay turns a blocked read into a failed test with
        // a message instead of a run that hangs.
        Assert.True(await Task.WhenAny(start, Task.Delay(TimeSpan.FromSeconds(10))) == start, $"the store did not start with prefs.json a {kind}");
        var store = await start;
        Assert.False(store.HasKey("Data"));
        var warning = Assert.Single(lines, l => l.Level == LogLevel.Warning);
        var aside = Assert.Single(Directory.GetFileSystemEntries(dir, KeyValueStore.FileName + ".corrupt-*"));
        Assert.Contains($"kept it as {Path.GetFileName(aside)}", warning.Value);
        Assert.Contains(kind.Contains("oversized") ? "more than a save can be" : "not a regular file", warning.Value);

        store.SetInt("AH_GA_Level", 2);
        store.Flush();
        Assert.Null(store.SaveProblem);
        // Reading the value back shows that a regular file has taken the place of the odd one.
        Assert.Equal(2, new KeyValueStore(dir, log).GetInt("AH_GA_Level"));
        if (kind.StartsWith("link", StringComparison.Ordinal)) Assert.NotNull(new FileInfo(aside).LinkTarget); // the link was moved, not what it names
    }

    [Fact]
    public void A_prefs_link_to_a_folder_is_named_a_folder_and_neither_the_link_nor_the_folder_is_touched()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = TempFolder();
        var folder = Path.Combine(dir, "saves");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "mine.txt"), "mine");
        Directory.CreateSymbolicLink(Prefs(dir), folder);
        var store = new KeyValueStore(dir, new Log(null, false));
        Assert.Contains("is a folder", store.SaveProblem);
        // Both kinds of flush are tried, since either could replace the link or write into the
        // folder behind it. The asserts check that the link's target and the folder's content are
        // unchanged.
        store.SetInt("AH_GA_Level", 2);
        store.Flush();
        store.FlushInBackground();
        store.WaitForWrites();
        Assert.Contains("is a folder", store.SaveProblem);
        Assert.Equal(folder, new DirectoryInfo(Prefs(dir)).LinkTarget);
        Assert.Equal(new[] { Path.Combine(folder, "mine.txt") }, Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void A_store_too_large_to_save_is_not_written_and_says_why()
    {
        var dir = TempFolder();
        var log = new Log(null, false);
        var store = new KeyValueStore(dir, log);
        store.SetInt("AH_GA_Level", 1);
        store.Flush();
        var before = File.ReadAllText(Prefs(dir));
        // The value alone is as long as the largest file allowed, so with its key and quotes the
        // document goes over.
        store.SetString("Big", new string('x', (int)KeyValueStore.MaxFileBytes));
        store.Flush();
        store.FlushInBackground();
        store.WaitForWrites();
        Assert.Contains("more than a save can be", store.SaveProblem);
        Assert.Equal(before, File.ReadAllText(Prefs(dir)));
        // Replacing the large value is enough to recover: the next flush fits and clears the
        // problem.
        store.SetString("Big", "small again");
        store.Flush();
        Assert.Null(store.SaveProblem);
    }

    [Fact]
    public async Task A_fifo_where_the_log_or_the_analytics_file_should_be_is_refused_rather_than_waited_on()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = TempFolder();
        Assert.Equal(0, MakeFifo(Path.Combine(dir, Log.FileName), 0x1b6));
        Assert.Equal(0, MakeFifo(Path.Combine(dir, AnalyticsClient.FileName), 0x1b6));
        // Receives the log's own complaint, which cannot go into the file that was refused.
        var errors = new StringWriter();
        var start = Task.Run(() => new Log(dir, false, errors: errors));
        Assert.True(await Task.WhenAny(start, Task.Delay(TimeSpan.FromSeconds(10))) == start, "the log waited on its FIFO");
        (await start).Dispose();
        Assert.Contains("log.txt is not a regular file", errors.ToString());
        var append = Task.Run(() => DataDisk.Real.Append(Path.Combine(dir, AnalyticsClient.FileName)));
        Assert.True(await Task.WhenAny(append, Task.Delay(TimeSpan.FromSeconds(10))) == append, "appending waited on a FIFO");
        // The append had to finish within the time limit, and it must have done so by failing, not
        // by opening the FIFO.
        await Assert.ThrowsAsync<IOException>(() => append);
        // A character device takes appends: a log sent to /dev/null stays a choice.
        DataDisk.Real.Append("/dev/null").Dispose();
    }
}
