/*
 * Runs the game's command line inside the test process and checks what a caller would see: the
 * exit code, the text on the two output streams and the files left in the data folder. Nearly
 * every test goes through Run, which hands the arguments to App.Run and captures both streams.
 * Tests that look at saved files pass a fresh temporary folder as --data-dir and read the
 * analytics, preferences or log file from it afterwards. Two tests add a scene to the shared
 * GameBoot.Scenes table, choose it with --scene, and take it out again in a finally block.
 */
using System.Text.Json;
using Heartstring.Desktop;
using Heartstring.Desktop.CommandLine;
using Heartstring.Engine;
using Heartstring.Game.Tests.Save;

namespace Heartstring.Game.Tests.Program;

public class ProgramTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        EventAggregator.UseOwnHubInThisFlow(); // the program empties the hub it starts on: not another test's
        int code = App.Run(args, output, error);
        // Switches hub once more, so that whatever the test does next does not share a hub with
        // the run that just ended.
        EventAggregator.UseOwnHubInThisFlow();
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void A_headless_run_starts_the_first_level_and_reports_it()
    {
        // The "data" folder is only named here, not created, so the run has to make it before it
        // can write there.
        var dir = Path.Combine(GameWorld.TempFolder(), "data");
        var (code, _, err) = Run("--headless", "--frames", "120", "--data-dir", dir);
        Assert.Equal(0, code);
        Assert.Equal("", err);
        var lines = File.ReadAllLines(Path.Combine(dir, AnalyticsClient.FileName));
        // The analytics file holds one JSON object per line, and 120 frames must leave exactly
        // one: the start of the first level.
        var only = Assert.Single(lines);
        using var doc = JsonDocument.Parse(only);
        Assert.Equal("start", doc.RootElement.GetProperty("status").GetString());
        Assert.Equal(new[] { "Game", "Level_1" }, doc.RootElement.GetProperty("path").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public void A_chosen_level_is_saved_as_the_fresh_game_document_with_that_level()
    {
        var dir = GameWorld.TempFolder();
        var (code, _, _) = Run("--headless", "--frames", "120", "--data-dir", dir, "--level", "3");
        Assert.Equal(0, code);
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, KeyValueStore.FileName)));
        // "Data" is itself a JSON document stored as a string. Comparing the whole text means that
        // a field other than the level changing, or the fields coming in another order, fails the
        // test too.
        Assert.Equal(SaveDocumentTests.FreshGame.Replace("\"Level\":{\"Value\":0}", "\"Level\":{\"Value\":3}"),
            prefs.RootElement.GetProperty("Data").GetString());
    }

    [Fact]
    public void A_level_index_past_the_last_level_says_on_standard_output_which_level_it_plays()
    {
        int count = Playthrough.AutoplayPlaythroughTests.ShippedLevelCount();
        var dir = GameWorld.TempFolder();
        // The expected text fits an index that wraps round by the number of levels. With 10
        // levels, index 12 comes to 12 - 10 = 2, which is level 3 when counted from 1. This needs
        // at least three shipped levels.
        var (code, output, _) = Run("--headless", "--frames", "30", "--data-dir", dir, "--level", (count + 2).ToString());
        Assert.Equal(0, code);
        var line = $"Level index {count + 2} is past the last level (there are {count}); it plays level 3 (index 2).";
        Assert.Equal(line, output.Trim());
        // The log may put something in front of the message, so only the end of the line is
        // compared.
        Assert.Contains(File.ReadAllLines(Path.Combine(dir, "log.txt")), l => l.EndsWith(line));
        // Within the levels nothing is said.
        Assert.Equal("", Run("--headless", "--frames", "5", "--data-dir", GameWorld.TempFolder(), "--level", (count - 1).ToString()).Out);
    }

    [Fact]
    public void Help_lists_the_options_and_exits_cleanly()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--headless", "--frames", "--data-dir", "--level", "--time-scale", "--window", "--screenshot", "--scene", "--dev", "--autoplay", "--quit-after-levels", "--record-audio" })
            Assert.Contains(option, output);
    }

    public static TheoryData<string[]> BadCommandLines()
    {
        // An ordinary file stands where a folder is needed, so the data folder "below" it can't be
        // created.
        var file = Path.Combine(GameWorld.TempFolder(), "a-file");
        File.WriteAllText(file, "");
        // The headless rows with --screenshot and --window carry a well-formed value; what is
        // refused is its use together with --headless. The last two rows leave --headless out, so
        // there the window size itself is at fault.
        return new()
        {
            new[] { "--headless", "--frames", "-1" },
            new[] { "--headless", "--frames", "many" },
            new[] { "--headless", "--level", "-2" },
            new[] { "--headless", "--time-scale", "-0.5" },
            new[] { "--headless", "--quit-after-levels", "0" },
            new[] { "--headless", "--no-such-option" },
            new[] { "--headless", "--frames", "1", "--data-dir", Path.Combine(file, "below") },
            new[] { "--headless", "--frames", "1", "--scene", "nowhere", "--data-dir", GameWorld.TempFolder() },
            new[] { "--headless", "--frames", "1", "--screenshot", "shot.png", "--data-dir", GameWorld.TempFolder() },
            new[] { "--headless", "--frames", "1", "--window", "450x800", "--data-dir", GameWorld.TempFolder() },
            new[] { "--frames", "1", "--window", "wide" },
            new[] { "--frames", "1", "--window", "100x100" },
        };
    }

    /// <summary>
    /// 1e38 still fits in a float, so only the range check can refuse it. The comma cases make sure
    /// that "1,5" and "1,000" are read neither as a decimal nor with a thousands separator.
    /// 2147483648 and 16385 are each one past the upper end.
    /// </summary>
    [Theory]
    [InlineData("--time-scale", "1e38", "from 0 to 20")]
    [InlineData("--time-scale", "1,5", "from 0 to 20")]
    [InlineData("--time-scale", "1,000", "from 0 to 20")]
    [InlineData("--time-scale", "20.5", "from 0 to 20")]
    [InlineData("--time-scale", "Infinity", "from 0 to 20")]
    [InlineData("--frames", "0", "from 1 to 2147483647")]
    [InlineData("--frames", "1,000", "from 1 to 2147483647")]
    [InlineData("--level", "2147483648", "from 0 to 2147483647")]
    [InlineData("--quit-after-levels", "0", "from 1 to 2147483647")]
    [InlineData("--window", "16385x800", "180x240 to 16384x16384")]
    public void A_number_out_of_its_range_or_not_written_plainly_is_refused_with_the_range(string option, string value, string range)
    {
        var (code, _, err) = Run("--headless", option, value, "--data-dir", GameWorld.TempFolder());
        Assert.Equal(App.BadOptions, code);
        Assert.Contains(range, err);
    }

    [Fact]
    public void The_ends_of_each_range_are_taken_and_help_states_the_ranges()
    {
        // Level 2147483647 lies past the last level, yet that is no error: standard error must
        // stay empty.
        var (code, _, err) = Run("--headless", "--frames", "1", "--time-scale", "20", "--level", "2147483647", "--quit-after-levels", "1", "--data-dir", GameWorld.TempFolder());
        Assert.Equal((0, ""), (code, err));
        // Time scale 0 needs a run of its own, and that run must still count its one frame and
        // end.
        Assert.Equal(0, Run("--headless", "--frames", "1", "--time-scale", "0", "--data-dir", GameWorld.TempFolder()).Code);
        var help = Run("--help").Out;
        foreach (var range in new[] { "0 to 20", "1 to 2147483647", "0 to 2147483647", "180x240 to 16384x16384" })
            Assert.Contains(range, help);
    }

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void Bad_options_give_one_line_on_stderr_and_a_non_zero_exit(string[] args)
    {
        var (code, _, err) = Run(args);
        Assert.NotEqual(0, code);
        // TrimEnd drops the closing newline, which would otherwise count as a second, empty line.
        Assert.Single(err.TrimEnd().Split('\n'));
        Assert.StartsWith("Heartstring: ", err);
    }

    /// <summary>
    /// Makes two changes five frames apart and asks to quit in the same frame as the second, so
    /// that change has had no later frame in which to be saved.
    /// </summary>
    private sealed class QuitsAfterAChange : Component
    {
        protected override void OnFrame()
        {
            if (Runner.Clock.FrameCount == 5) SLS.Data.Game.Coins.Value = 1;
            if (Runner.Clock.FrameCount == 10) { SLS.Data.Game.Coins.Value = 2; Runner.RequestQuit(); }
        }
    }

    [Fact]
    public void A_run_without_a_frame_count_stops_when_asked_and_writes_the_change_still_in_its_save_window()
    {
        var dir = GameWorld.TempFolder();
        // Builds the normal main scene first, so the saved game data is in use as in a real run,
        // then adds the component that ends it.
        GameBoot.Scenes["quitter"] = r => { GameBoot.BuildMainScene(r); r.Create("quitter").AddComponent<QuitsAfterAChange>(); };
        try
        {
            // No --frames is given, so RequestQuit is what ends this run.
            var (code, _, err) = Run("--headless", "--scene", "quitter", "--data-dir", dir);
            Assert.Equal((0, ""), (code, err));
            using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, KeyValueStore.FileName)));
            // A value of 1 here would mean the first change was saved and the one made on quitting
            // was lost.
            Assert.Equal(2, SaveDocument.Read(prefs.RootElement.GetProperty("Data").GetString()!).Game.Coins.Value);
        }
        finally { GameBoot.Scenes.TryRemove("quitter", out _); }
    }

    [Fact]
    public void A_fault_while_running_gives_one_line_and_exit_code_1()
    {
        // Throws while the scene is being built, after the options themselves have been accepted.
        GameBoot.Scenes["broken"] = _ => throw new InvalidOperationException("the scene is broken");
        try
        {
            var (code, _, err) = Run("--headless", "--frames", "5", "--scene", "broken", "--data-dir", GameWorld.TempFolder());
            Assert.Equal(1, code);
            Assert.Equal("Heartstring: InvalidOperationException: the scene is broken", err.TrimEnd());
        }
        finally { GameBoot.Scenes.TryRemove("broken", out _); }
    }

    [Fact]
    public void Write_icon_writes_a_square_rgba_png_and_runs_no_game()
    {
        var dir = GameWorld.TempFolder();
        // The "icons" folder does not exist yet, so writing the icon has to create it.
        var path = Path.Combine(dir, "icons", "heartstring.png");
        var (code, _, err) = Run("--write-icon", path, "--data-dir", dir);
        Assert.Equal((0, ""), (code, err));
        var png = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, png[..4]);
        // A PNG starts with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
        // type. Width is therefore at byte 16, height at 20, bit depth at 24 and colour type at
        // 25. Depth 8 with type 6 is RGBA at 8 bits a channel.
        Assert.Equal((256, 256, 8, 6), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)),
            System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)), png[24], png[25]));
        // Playing would have left an analytics file in the data folder.
        Assert.False(File.Exists(Path.Combine(dir, AnalyticsClient.FileName)));
        // Its pixels are the painted icon: opaque in the middle, clear in the corners.
        var pixels = IconArt.Paint(32).ToRgba();
        // Pixels are 4 bytes each, row by row, with alpha last. Column 16 of row 16 is pixel 528,
        // so its alpha is at 528 * 4 + 3 = 2115; the top left corner's is at 3.
        Assert.Equal(255, pixels[(16 * 32 + 16) * 4 + 3]);
        Assert.Equal(0, pixels[3]);
    }

    [Fact]
    public void The_default_data_folder_follows_XDG_DATA_HOME_when_it_is_absolute()
    {
        if (OperatingSystem.IsWindows()) return;
        // The variable belongs to the whole process, so its old value is put back in the finally
        // block; setting null removes it again.
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg");
            Assert.Equal("/tmp/xdg/heartstring", DataFolder.Default());
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/dir");
            Assert.EndsWith(Path.Combine(".local", "share", "heartstring"), DataFolder.Default());
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved); }
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_in_one_line_and_a_killed_copy_blocks_nothing()
    {
        var dir = GameWorld.TempFolder();
        // The test holds the lock itself, so the run must be turned away even though both are in
        // one process.
        using (DataFolderLock.Take(dir))
        {
            var (code, _, err) = Run("--headless", "--frames", "120", "--data-dir", dir, "--level", "2");
            Assert.Equal(App.AlreadyRunning, code);
            Assert.Equal($"Heartstring: the game is already running with the data folder {dir}.", err.TrimEnd());
            // The refused run must stop before it saves the level it was given.
            Assert.False(File.Exists(Path.Combine(dir, KeyValueStore.FileName)));
        }

        // A copy killed while holding the folder leaves the lock file, but its lock dies with it.
        if (!File.Exists("/bin/sh") || !File.Exists("/usr/bin/flock")) return;
        var lockFile = Path.Combine(dir, DataFolderLock.FileName);
        // The shell opens the lock file as descriptor 9 and locks it. Then exec turns the shell
        // into sleep under the same process id with the descriptor still open, so Kill ends the
        // very process that holds the lock.
        using var holder = System.Diagnostics.Process.Start("/bin/sh", new[] { "-c", $"exec 9>'{lockFile}'; flock -x 9; exec sleep 30" });
        // Polls for about two seconds until the child has the lock. A probe that gets the lock
        // must release it before sleeping, or it would keep the child waiting.
        for (int i = 0; i < 200; i++)
        {
            using var probe = DataFolderLock.Take(dir);
            if (probe.Result == DataFolderLock.Outcome.Busy) break;
            probe.Dispose();
            Thread.Sleep(10);
        }
        Assert.Equal(App.AlreadyRunning, Run("--headless", "--frames", "1", "--data-dir", dir).Code);
        holder.Kill();
        holder.WaitForExit();
        // The file is still there, so the successful run below shows that the lock counts, not the
        // file's existence.
        Assert.True(File.Exists(lockFile));
        Assert.Equal(App.Ok, Run("--headless", "--frames", "1", "--data-dir", dir).Code);
    }

    [Fact]
    public void Screenshots_taken_in_the_same_moment_get_names_that_overwrite_none()
    {
        var dir = GameWorld.TempFolder();
        var now = new DateTime(2026, 12, 24, 5, 0, 0, 123);
        var names = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The time is fixed, so the names can differ only by what is already in the folder.
            // Each file is written before the next name is asked for, and the suffix starts at 2.
            names.Add(ScreenshotNames.Next(dir, now));
            File.WriteAllText(names[^1], "png");
        }
        Assert.Equal(new[] { "screenshot-20261224-050000-123.png", "screenshot-20261224-050000-123-2.png", "screenshot-20261224-050000-123-3.png" },
            names.Select(Path.GetFileName));
        Assert.All(names, n => Assert.Equal(dir, Path.GetDirectoryName(n)));
    }
}
