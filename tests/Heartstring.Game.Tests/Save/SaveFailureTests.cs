/*
 * Starts the game on data folders that refuse writes, hold a bad save or fill up, and checks that
 * play goes on, the old save stays and the player is told. Start builds the main scene and returns
 * the notice, NoticeText reads what it shows, and Saved reads the save document back from the
 * folder. Writes finish on another thread, so tests call WaitForWrites before they look at the
 * result, and step a frame more before they look at the notice.
 */
using Heartstring.Engine;
using Heartstring.Engine.Tests.Core;

namespace Heartstring.Game.Tests.Save;

/// <summary>The game on a data folder that will not take its saves.</summary>
public class SaveFailureTests
{
    private static string Prefs(GameWorld w) => Path.Combine(w.Folder!, KeyValueStore.FileName);

    /// <summary>
    /// Opens a second store on the folder, so it sees what reached the disk and not what the
    /// running game holds in memory. Pending writes must be finished first.
    /// </summary>
    private static string Saved(string folder) => new KeyValueStore(folder, new Log(null, false)).GetString(SaveLoadSystem.DataKey);

    private static SaveNotice Start(GameWorld w)
    {
        GameBoot.BuildMainScene(w.Runner);
        w.StepUntil(() => LevelsController.Instance?.GetComponent<PrefabLevelsProvider>()?.currentLevel != null, "the first level to be live");
        return w.Runner.FindFirst<SaveNotice>()!;
    }

    /// <summary>
    /// Null means that the panel is hidden, whatever text it last held.
    /// </summary>
    private static string? NoticeText(SaveNotice notice) =>
        notice.panel!.ActiveSelf ? notice.text!.Text : null;

    [Fact]
    public void An_unreadable_save_in_a_folder_that_cannot_be_written_starts_on_defaults_and_says_so_on_screen()
    {
        var folder = GameWorld.TempFolder();
        // The same key twice makes the file unreadable to the store.
        File.WriteAllText(Path.Combine(folder, KeyValueStore.FileName), "{\"Data\":\"x\",\"Data\":\"y\"}");
        using var w = GameWorld.OnDisk(new FaultyDisk { ReadOnly = true }, folder);
        var notice = Start(w);
        Assert.Equal(0, SLS.Data.Game.Level.Value);
        Assert.Equal($"Progress can't be saved: the data folder {folder} is not writable", NoticeText(notice));
        Assert.Contains(w.Runner.Log.WindowLines, l => l.Level == LogLevel.Warning && l.Value.Contains("progress cannot be saved"));
        // The file is the player's only copy, so it must come through unchanged.
        Assert.Equal("{\"Data\":\"x\",\"Data\":\"y\"}", File.ReadAllText(Prefs(w)));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(-32)]
    [InlineData(int.MinValue)]
    public void A_saved_level_below_0_plays_the_first_level_keeps_the_rest_says_so_once_and_saves_level_0(int level)
    {
        var folder = GameWorld.TempFolder();
        var store = new KeyValueStore(folder, new Log(null, false));
        // Starts from a fresh game's document and sets the level and 40 coins. If that document
        // changes and the text is no longer found, the check for 40 coins below fails.
        store.SetString(SaveLoadSystem.DataKey, SaveDocumentTests.FreshGame.Replace("\"Level\":{\"Value\":0},\"Coins\":{\"Value\":0}", $"\"Level\":{{\"Value\":{level}}},\"Coins\":{{\"Value\":40}}"));
        // The file must be on disk before the world below opens the folder.
        store.Flush();
        using var w = GameWorld.OnDisk(folder);
        var notice = Start(w);
        var provider = LevelsController.Instance!.GetComponent<PrefabLevelsProvider>()!;
        // Only the level goes back to 0; the coins show that the rest of the save was kept.
        Assert.Equal((0, 0, 40), (provider.currentLevelIndex, SLS.Data.Game.Level.Value, SLS.Data.Game.Coins.Value));
        Assert.Contains("starts from level 1", NoticeText(notice));
        Assert.DoesNotContain(w.Lines, l => l.Level == LogLevel.Error);

        SLS.Data.Game.Coins.Value = 41;
        w.Runner.Store.WaitForWrites();
        // The mended level goes to disk with the next ordinary save, so the next start finds
        // nothing to complain about.
        Assert.Contains("\"Level\":{\"Value\":0},\"Coins\":{\"Value\":41}", Saved(folder));
        // Up to eight seconds for the notice to go, then one more to see that it does not come
        // back.
        w.StepUntil(() => NoticeText(notice) == null, "the notice to go", cap: 60 * 8);
        w.Steps(60);
        Assert.Null(NoticeText(notice));
    }

    [Fact]
    public void A_store_too_large_to_save_breaks_no_hook_and_the_notice_says_progress_cannot_be_saved()
    {
        using var w = GameWorld.OnDisk();
        // Hooks rethrow in a test world: a save that threw would fail the coin change below.
        w.Runner.Store.SetString("Extra", new string('x', (int)KeyValueStore.MaxFileBytes));
        var notice = Start(w);
        SLS.Data.Game.Coins.Value = 5;
        GameC.Instance!.LevelEnd(true);
        w.Steps(2);
        Assert.StartsWith("Progress can't be saved: the settings would take", NoticeText(notice));
        // Nothing was written, not even a shortened file.
        Assert.False(File.Exists(Prefs(w)));
    }

    [Fact]
    public void Saving_that_stops_shows_one_small_notice_and_the_next_save_tries_again()
    {
        var disk = new FaultyDisk();
        using var w = GameWorld.OnDisk(disk);
        var notice = Start(w);
        Assert.Null(NoticeText(notice));

        // The disk fills only after a quiet start, so the notice below comes from this failed
        // save.
        disk.Full = true;
        SLS.Data.Game.Coins.Value = 5;
        w.Steps(2);
        w.Runner.Store.WaitForWrites(); // the write fails on the writer thread; the notice shows it next frame
        w.Steps(1);
        Assert.Equal("Progress can't be saved: the disk is full", NoticeText(notice));
        w.StepUntil(() => NoticeText(notice) == null, "the notice to go", cap: 60 * 8);

        disk.Full = false;
        SLS.Data.Game.Coins.Value = 6;
        // Waiting for the writer on each frame makes SaveProblem the result of a finished write.
        // The frames let a change held back by the save window get its turn.
        w.StepUntil(() => { w.Runner.Store.WaitForWrites(); return w.Runner.Store.SaveProblem == null; }, "a save to get through", cap: 120);
        Assert.Contains("\"Coins\":{\"Value\":6}", Saved(w.Folder!));

        // Failing again is only in the log: the notice came once.
        disk.Full = true;
        SLS.Data.Game.Coins.Value = 7;
        w.Steps(90);
        w.Runner.Store.WaitForWrites();
        // The store still reports the problem, so the missing notice does not mean that the save
        // went through.
        Assert.NotNull(w.Runner.Store.SaveProblem);
        Assert.Null(NoticeText(notice));
    }

    [Fact]
    public void A_disk_that_fills_up_keeps_the_old_save_logs_the_failure_once_with_a_count_and_quits_cleanly()
    {
        var disk = new FaultyDisk();
        var folder = GameWorld.TempFolder();
        Log log;
        using (var w = GameWorld.OnDisk(disk, folder))
        {
            // Taken out of the world because the repeat count is logged only when the world is
            // disposed, after which the log is still read.
            log = w.Runner.Log;
            Start(w);
            SLS.Data.Game.Coins.Value = 1;
            w.Runner.Store.WaitForWrites(); // the last save the disk takes
            disk.Full = true;
            // 38 changes, each given 70 frames, over a second, so that its save is tried before
            // the next change comes.
            for (int i = 2; i < 40; i++)
            {
                SLS.Data.Game.Coins.Value = i;
                w.Steps(70);
                w.Runner.Store.WaitForWrites();
            }
            // While the game runs, the first failure has a line and the later ones are only
            // counted.
            Assert.Single(w.Runner.Log.WindowLines, l => l.Value.StartsWith("Could not save prefs.json"));
        }
        // Quitting tried once more, and the count comes when the log closes.
        var counted = Assert.Single(log.WindowLines, l => l.Value.StartsWith("Could not save prefs.json") && l.Value.Contains("(repeated "));
        // The first of 38 failures has its own line, which leaves 37, and the try at quitting
        // makes 38. The pattern takes 38 to 49, to allow for further tries.
        Assert.Matches(@"\(repeated (3[89]|4\d) more times\)$", counted.Value);
        // The last save made before the disk filled is still whole.
        Assert.Contains("\"Coins\":{\"Value\":1}", Saved(folder));
    }
}
