/*
 * Checks when the save system writes the game's data and how it reads it back. The first change is
 * written at once and opens a window; later changes wait until it closes, SLS.Save is called or
 * the program quits. Boot puts the system in a world's scene, after which SLS.Data is the live
 * data, and Stored shows the document last handed to the store. Worlds in memory serve for timing;
 * worlds on disk serve where files or a restart matter, and a restart is a second world on the
 * same folder.
 */
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Save;

public class SaveLoadSystemTests
{
    /// <summary>
    /// The delay is set before the object joins the scene, so it is in place when the system
    /// starts. The result is the current Instance, which is the new system only if there was none
    /// before.
    /// </summary>
    private static SaveLoadSystem Boot(GameWorld w, float saveDelay = 1f)
    {
        var o = new SceneObject("SaveLoadSystem");
        o.AddComponent<SaveLoadSystem>().saveDelay = saveDelay;
        w.Runner.ActiveScene.Add(o);
        return SaveLoadSystem.Instance!;
    }

    /// <summary>
    /// Reads the store's memory, which can be ahead of the file on disk.
    /// </summary>
    private static string Stored(GameWorld w) => w.Runner.Store.GetString(SaveLoadSystem.DataKey);

    [Fact]
    public void A_fresh_install_has_the_defaults_and_writes_nothing_until_the_first_change()
    {
        using var w = GameWorld.OnDisk();
        var system = Boot(w);
        var d = SLS.Data;
        Assert.Same(system.Data, d);
        Assert.Equal((0, 0, false, true, true, 0), (d.Game.Level.Value, d.Game.Coins.Value, d.Game.TutorialShown.Value, d.Settings.SoundEnabled.Value, d.Settings.VibrationEnabled.Value, d.TutorialData.Passed.Value.Count));
        // Two seconds, twice the save delay, so a write held back by a window would have shown.
        w.Steps(120);
        Assert.False(w.Runner.Store.HasKey("Data"));
        Assert.False(File.Exists(Path.Combine(w.Folder!, KeyValueStore.FileName)));
        // Boot put the object in the active scene, and the system moved it to the persistent one.
        Assert.Same(w.Runner.Persistent, system.Object.Scene);
    }

    [Fact]
    public void Changes_inside_a_window_are_written_together_when_it_closes_and_that_write_opens_another()
    {
        using var w = GameWorld.OnDisk();
        Boot(w);
        var coins = SLS.Data.Game.Coins;
        // No window is open yet, so this change is written at once and opens one.
        coins.Value = 1;
        Assert.Contains("\"Coins\":{\"Value\":1}", Stored(w));
        // Each write is handed to the writer thread at once and lands by itself, so a crash keeps it.
        w.Runner.Store.WaitForWrites();
        Assert.Contains("Coins", File.ReadAllText(Path.Combine(w.Folder!, KeyValueStore.FileName)));

        w.Steps(18); // 0.3 s
        coins.Value = 2;
        Assert.Contains("\"Coins\":{\"Value\":1}", Stored(w));
        w.Steps(40); // 0.97 s after the first write
        Assert.Contains("\"Coins\":{\"Value\":1}", Stored(w));
        // 58 of the window's 60 frames are gone, so the cap lets it close by frame 63 at the
        // latest.
        w.StepUntil(() => Stored(w).Contains("\"Coins\":{\"Value\":2}"), "the window to close and write the second change", cap: 5);

        // The closing write opened a window of its own.
        coins.Value = 3;
        Assert.Contains("\"Coins\":{\"Value\":2}", Stored(w));
        // A full window is 60 frames; the cap leaves ten to spare.
        w.StepUntil(() => Stored(w).Contains("\"Coins\":{\"Value\":3}"), "the next window to close", cap: 70);
    }

    [Fact]
    public void A_write_through_SLS_Save_inside_a_window_opens_another_countdown_on_the_same_delay_so_the_window_closes_sooner()
    {
        using var w = GameWorld.InMemory();
        Boot(w);
        SLS.Data.Game.Coins.Value = 1; // the first countdown
        w.Steps(30);
        SLS.Save(); // written at once; a second countdown starts on the delay, set back to a whole second
        SLS.Data.Game.Coins.Value = 2;
        Assert.Contains("\"Coins\":{\"Value\":1}", Stored(w));
        // Two countdowns take the second off in half of it: one alone would keep the change a second.
        w.Steps(28);
        Assert.Contains("\"Coins\":{\"Value\":1}", Stored(w));
        // Two countdowns each take a 60th of a second off per frame, so a second lasts 30 frames.
        // 28 have passed, and the cap ends the wait at 32.
        w.StepUntil(() => Stored(w).Contains("\"Coins\":{\"Value\":2}"), "the shortened window to close", cap: 4);
    }

    [Fact]
    public void The_same_value_is_no_change_and_subscribers_hear_of_real_changes_after_the_write()
    {
        using var w = GameWorld.InMemory();
        Boot(w);
        var sound = SLS.Data.Settings.SoundEnabled;
        var heard = new List<(bool Value, string Document)>();
        // The store is read inside the handler, so the captured document shows what had been
        // written at the moment of the call.
        sound.OnValueChanged += v => heard.Add((v, Stored(w)));
        sound.Value = true;
        // Sound is on by default, so setting it to true must neither announce nor save anything.
        Assert.Empty(heard);
        Assert.False(w.Runner.Store.HasKey("Data"));

        sound.Value = false;
        Assert.Single(heard);
        Assert.False(heard[0].Value);
        Assert.Contains("\"SoundEnabled\":{\"Value\":false}", heard[0].Document);
    }

    [Fact]
    public void A_list_changed_in_place_is_not_saved_until_SLS_Save_which_writes_even_inside_a_window()
    {
        using var w = GameWorld.InMemory();
        Boot(w);
        SLS.Data.Game.Coins.Value = 5; // opens a window
        // Add changes the list without assigning Value, so the save system hears nothing of it.
        SLS.Data.TutorialData.Passed.Value.Add(0);
        w.Steps(2);
        Assert.Contains("\"Passed\":{\"Value\":[]}", Stored(w));
        // The coins' window is still open here, and an explicit save does not wait for it.
        SLS.Save();
        Assert.Contains("\"Passed\":{\"Value\":[0]}", Stored(w));
    }

    [Fact]
    public void With_no_save_delay_every_change_is_written_at_once()
    {
        using var w = GameWorld.InMemory();
        // With a delay of 0 no window holds a change back, so each value is in the store right
        // after it is set.
        Boot(w, saveDelay: 0);
        for (int i = 1; i <= 3; i++)
        {
            SLS.Data.Game.Coins.Value = i;
            Assert.Contains($"\"Coins\":{{\"Value\":{i}}}", Stored(w));
            w.Steps(1);
        }
    }

    [Fact]
    public void At_time_scale_zero_a_window_stays_open_until_time_runs_again()
    {
        using var w = GameWorld.InMemory();
        Boot(w);
        SLS.Data.Game.Coins.Value = 1;
        // Held back by the window the first change opened; this is the change that must wait out
        // the pause.
        SLS.Data.Game.Coins.Value = 2;
        w.Runner.Clock.TimeScale = 0;
        // Ten seconds of frames, in which the countdown must not move because it runs on scaled
        // time.
        w.Steps(600);
        Assert.Contains("\"Coins\":{\"Value\":1}", Stored(w));
        w.Runner.Clock.TimeScale = 1;
        w.StepUntil(() => Stored(w).Contains("\"Coins\":{\"Value\":2}"), "the window to close once time runs", cap: 70);
    }

    [Fact]
    public void A_change_waiting_in_an_open_window_is_written_when_the_program_quits()
    {
        var folder = GameWorld.TempFolder();
        using (var w = GameWorld.OnDisk(folder))
        {
            Boot(w);
            SLS.Data.Game.Coins.Value = 1;
            // Ten frames into a window of 60, so the 9 below is still waiting when the program
            // shuts down.
            w.Steps(10);
            SLS.Data.Game.Coins.Value = 9;
            w.Runner.Shutdown();
        }
        // A new world on the same folder has only the file to read, so the 9 must have reached the
        // disk.
        using var again = GameWorld.OnDisk(folder);
        Boot(again);
        Assert.Equal(9, SLS.Data.Game.Coins.Value);
    }

    [Fact]
    public void A_saved_game_is_read_back_without_writing_or_announcing()
    {
        var folder = GameWorld.TempFolder();
        using (var w = GameWorld.OnDisk(folder))
        {
            Boot(w);
            SLS.Data.Game.Level.Value = 4;
            // Unlike an Add, a new list goes through Value. The window opened by the level is
            // still open, so SLS.Save is what writes it.
            SLS.Data.TutorialData.Passed.Value = new List<int> { 1 };
            SLS.Save();
        }
        using var again = GameWorld.OnDisk(folder);
        // Counted before Boot, so a write made while loading would show too.
        int writesBefore = again.Runner.Store.WriteCount;
        Boot(again);
        // Longer than the one-second window, so a delayed write would be counted as well.
        again.Steps(90);
        Assert.Equal(4, SLS.Data.Game.Level.Value);
        Assert.Equal(new[] { 1 }, SLS.Data.TutorialData.Passed.Value);
        Assert.Equal(writesBefore, again.Runner.Store.WriteCount);
    }

    [Fact]
    public void An_unreadable_saved_game_is_kept_aside_and_the_game_starts_from_defaults_with_a_warning()
    {
        var folder = GameWorld.TempFolder();
        // Cut off in the middle, with a word where the level's number belongs.
        const string broken = "{\"Game\":{\"Level\":{\"Value\":\"four\"";
        using (var w = GameWorld.OnDisk(folder))
        {
            // Goes straight into the store with no save system running, so nothing can replace it
            // before the next start.
            w.Runner.Store.SetString("Data", broken);
            w.Runner.Store.Flush();
        }
        using var again = GameWorld.OnDisk(folder);
        Boot(again);
        Assert.NotNull(SaveLoadSystem.Instance!.Data);
        Assert.Equal(0, SLS.Data.Game.Level.Value);
        var aside = Directory.GetFiles(folder, "save-corrupt-*.json");
        Assert.Single(aside);
        // The text kept aside must be exactly what was stored, or nothing could be recovered from
        // it.
        Assert.Equal(broken, File.ReadAllText(aside[0]));
        Assert.Contains(again.Lines, l => l.Level == LogLevel.Warning && l.Value.Contains(Path.GetFileName(aside[0])));

        // A whole document replaced the broken text, so the next start reads it quietly.
        Assert.Equal(SaveDocumentTests.FreshGame, again.Runner.Store.GetString("Data"));
        // Closed by hand before the third world opens the folder. The using disposes it again at
        // the end, so a second Dispose must do no harm.
        again.Dispose();
        using var third = GameWorld.OnDisk(folder);
        Boot(third);
        // Still the one file from the second start: a good document is not put aside.
        Assert.Single(Directory.GetFiles(folder, "save-corrupt-*.json"));
        Assert.DoesNotContain(third.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void Without_a_file_to_take_it_an_unreadable_saved_game_is_kept_in_the_store_past_the_next_save()
    {
        using var w = GameWorld.InMemory();
        w.Runner.Store.SetString("Data", "garbage");
        Boot(w);
        Assert.Equal(0, SLS.Data.Game.Level.Value);
        // Loading leaves the bad text where it was, and the next save is what replaces it.
        Assert.Equal("garbage", Stored(w));
        Assert.Contains(w.Lines, l => l.Level == LogLevel.Warning && l.Value.Contains("could not be read"));

        SLS.Data.Game.Coins.Value = 3;
        Assert.NotEqual("garbage", Stored(w));
        // With no folder for a file, the copy goes under a key of its own, which a save of the
        // game's data does not overwrite.
        Assert.Equal("garbage", w.Runner.Store.GetString(SaveLoadSystem.UnreadableKey));
    }

    [Fact]
    public void The_first_save_system_wins()
    {
        using var w = GameWorld.InMemory();
        var first = Boot(w);
        var o = new SceneObject("second");
        o.AddComponent<SaveLoadSystem>();
        w.Runner.ActiveScene.Add(o);
        // A second system must not take over, or SLS.Data would change under code that already
        // holds values from the first.
        Assert.Same(first, SaveLoadSystem.Instance);
    }
}
