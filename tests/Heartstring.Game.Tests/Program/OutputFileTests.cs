/*
 * Runs the whole program in the test's process with options that name output files, and checks the
 * exit code, the error text and what is left on disk. Run makes the call, DataWithProgress fills a
 * data folder beforehand, and AssertUntouched compares it afterwards, so the two helpers must
 * agree on names and contents. The last test works on OutputFile directly, to show how a file is
 * swapped in only when it is whole.
 */
using Heartstring.Desktop.CommandLine;
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Program;

/// <summary>
/// A file an option names never hurts the save: the game's own data is refused by any path to
/// it, a second copy touches nothing, and a file is replaced only once it is whole.
/// </summary>
public class OutputFileTests
{
    /// <summary>
    /// A save as the store keeps it: JSON whose Data is itself a string of JSON, here level 2 with
    /// 40 coins. It is compared as text, so even an equal save written in another layout counts as
    /// a change.
    /// </summary>
    private const string Progress = "{\"Data\":\"{\\\"Game\\\":{\\\"Level\\\":{\\\"Value\\\":2},\\\"Coins\\\":{\\\"Value\\\":40}}}\"}";

    /// <summary>
    /// Gives back the exit code and what went to the error output; the standard output is dropped.
    /// </summary>
    private static (int Code, string Err) Run(params string[] args)
    {
        var error = new StringWriter();
        EventAggregator.UseOwnHubInThisFlow(); // the program empties the hub it starts on: not another test's
        int code = App.Run(args, new StringWriter(), error);
        EventAggregator.UseOwnHubInThisFlow();
        return (code, error.ToString());
    }

    // A data folder with progress in it, and what a run may not change there.
    private static string DataWithProgress()
    {
        var dir = GameWorld.TempFolder();
        File.WriteAllText(Path.Combine(dir, KeyValueStore.FileName), Progress);
        // Each file holds its own name as its text, so one that is overwritten, emptied or swapped
        // with another shows up.
        foreach (var name in new[] { Log.FileName, Log.OldFileName, AnalyticsClient.FileName, DataFolderLock.FileName, "prefs.json.tmp", "prefs.json.corrupt-20270104-101010-000", "save-corrupt-20270104-101010-000.json" })
            File.WriteAllText(Path.Combine(dir, name), name);
        return dir;
    }

    /// <summary>
    /// The lock file is left out of the list, so a run may take and rewrite it; the save and the
    /// other files must read as they were made.
    /// </summary>
    private static void AssertUntouched(string dir)
    {
        Assert.Equal(Progress, File.ReadAllText(Path.Combine(dir, KeyValueStore.FileName)));
        foreach (var name in new[] { Log.FileName, Log.OldFileName, AnalyticsClient.FileName, "prefs.json.tmp", "prefs.json.corrupt-20270104-101010-000", "save-corrupt-20270104-101010-000.json" })
            Assert.Equal(name, File.ReadAllText(Path.Combine(dir, name)));
    }

    /// <summary>
    /// Each row is an option and the name of a file in the data folder. A file name newly kept by
    /// the game needs a row here and a place in both lists above.
    /// </summary>
    public static TheoryData<string, string> OwnFiles() => new()
    {
        { "--record-audio", KeyValueStore.FileName },
        { "--record-audio", "prefs.json.tmp" },
        { "--record-audio", "prefs.json.corrupt-20270104-101010-000" },
        { "--record-audio", "save-corrupt-20270104-101010-000.json" },
        { "--record-audio", Log.FileName },
        { "--record-audio", Log.OldFileName },
        { "--record-audio", AnalyticsClient.FileName },
        { "--record-audio", DataFolderLock.FileName },
        { "--screenshot", KeyValueStore.FileName },
        { "--screenshot", AnalyticsClient.FileName },
        { "--write-icon", KeyValueStore.FileName },
        { "--write-icon", Log.FileName },
    };

    [Theory]
    [MemberData(nameof(OwnFiles))]
    public void An_option_naming_the_games_own_data_is_refused_with_exit_2_and_the_data_stays_as_it_was(string option, string name)
    {
        var dir = DataWithProgress();
        // By another spelling of the path, too.
        var target = Path.Combine(dir, "..", Path.GetFileName(dir), name);
        // The path goes out of the folder and back in, so comparing the text of paths would not
        // recognise it. The icon is written without a game run; the other options get 30 frames,
        // in which a target that was let through could be written.
        var args = option == "--write-icon"
            ? new[] { option, target, "--data-dir", dir }
            : new[] { "--frames", "30", "--autoplay", "--data-dir", dir, option, target };
        if (option == "--record-audio") args = [.. args, "--headless"];
        var (code, err) = Run(args);
        Assert.Equal(App.BadOptions, code);
        // One line only: a plain message to the player, not a stack trace.
        Assert.Single(err.TrimEnd().Split('\n'));
        Assert.Contains("is the game's own data", err);
        AssertUntouched(dir);
    }

    [Fact]
    public void The_save_reached_through_a_linked_folder_a_link_to_it_or_a_hard_link_is_refused()
    {
        // The hard link is made through libc, which Windows does not have.
        if (OperatingSystem.IsWindows()) return;
        var dir = DataWithProgress();
        var save = Path.Combine(dir, KeyValueStore.FileName);
        var elsewhere = GameWorld.TempFolder();
        var linkedFolder = Path.Combine(elsewhere, "data-link");
        Directory.CreateSymbolicLink(linkedFolder, dir);
        var link = Path.Combine(elsewhere, "save-link.wav");
        File.CreateSymbolicLink(link, save);
        var hard = Path.Combine(elsewhere, "hard.wav");
        // A hard link is the same file under a second name, with no target to follow, so resolving
        // links alone would not find the save behind it.
        Assert.Equal(0, HardLink(save, hard));
        // A dangling link into the data folder names a file the game makes there.
        var dangling = Path.Combine(elsewhere, "dangling.wav");
        // DataWithProgress makes no file of this name, so the refusal has to come from where the
        // link points and not from a file found there.
        File.CreateSymbolicLink(dangling, Path.Combine(dir, "prefs.json.corrupt-20270105-000000-000"));

        foreach (var target in new[] { Path.Combine(linkedFolder, KeyValueStore.FileName), link, hard, dangling })
        {
            var (code, err) = Run("--headless", "--frames", "30", "--data-dir", dir, "--record-audio", target);
            // One assertion with its own message, so that a failure tells which of the four
            // targets got through.
            Assert.True(code == App.BadOptions && err.Contains("is the game's own data"), $"{target}: {code} {err}");
        }
        AssertUntouched(dir);
    }

    /// <summary>
    /// Returns 0 when the link was made.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "link")]
    private static extern int HardLink(string existing, string newName);

    [Fact]
    public void A_second_copy_that_finds_the_folder_in_use_leaves_the_file_it_names_alone()
    {
        var dir = DataWithProgress();
        var recording = Path.Combine(GameWorld.TempFolder(), "old.wav");
        File.WriteAllText(recording, "an older recording");
        // Holds the folder's lock for the length of the run, as a first copy of the game would.
        using (DataFolderLock.Take(dir))
        {
            var (code, _) = Run("--headless", "--frames", "30", "--data-dir", dir, "--record-audio", recording);
            Assert.Equal(App.AlreadyRunning, code);
        }
        Assert.Equal("an older recording", File.ReadAllText(recording));
        // The cue list goes beside the recording, so it must not appear either.
        Assert.False(File.Exists(Heartstring.Desktop.Audio.AudioRecorder.CuesPath(recording)));
        AssertUntouched(dir);
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_is_refused_at_start_before_anything_runs()
    {
        var dir = GameWorld.TempFolder();
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "");
        // Two ways to fail: a path below a plain file, where nothing can be created, and a path
        // that is itself a folder.
        foreach (var (target, says) in new[] { (Path.Combine(file, "shot.png"), "--screenshot cannot write"), (dir, "is a folder") })
        {
            var (code, err) = Run("--frames", "30", "--data-dir", dir, "--screenshot", target);
            Assert.True(code == App.BadOptions && err.StartsWith("Heartstring: ", StringComparison.Ordinal) && err.Contains(says), $"{target}: {code} {err}");
        }
        // The missing analytics file shows that the refusal came before the game began to keep its
        // data.
        Assert.False(File.Exists(Path.Combine(dir, AnalyticsClient.FileName)));
    }

    [Fact]
    public void A_file_is_replaced_only_when_complete_and_a_link_to_it_stays_a_link()
    {
        var dir = GameWorld.TempFolder();
        var target = Path.Combine(dir, "out.bin");
        File.WriteAllText(target, "old");
        using (var w = OutputFile.Begin(target))
        {
            // The writer is disposed with only part written and never told that it is complete,
            // which counts as giving up. Until then the bytes must go somewhere other than the
            // target, so a reader still sees the old text.
            w.Stream.Write("half"u8);
            Assert.Equal("old", File.ReadAllText(target));
        }
        // Given up: the old file stays and nothing is left beside it.
        Assert.Equal("old", File.ReadAllText(target));
        // The target is the only file left, so the unfinished one was removed.
        Assert.Equal(new[] { target }, Directory.GetFiles(dir));

        if (OperatingSystem.IsWindows()) return;
        var link = Path.Combine(dir, "link.bin");
        // The link's target is relative, so it has to be resolved from the link's own folder and
        // not from the current directory.
        File.CreateSymbolicLink(link, "out.bin");
        OutputFile.WriteAll(link, "new"u8);
        // Moving a finished file over the link itself would turn it into a plain file and leave
        // out.bin old; the write has to land on what the link names.
        Assert.Equal("out.bin", new FileInfo(link).LinkTarget);
        Assert.Equal("new", File.ReadAllText(target));
        // Just the file and its link: no temporary file stays after a successful write.
        Assert.Equal(2, Directory.GetFiles(dir).Length);
    }
}
