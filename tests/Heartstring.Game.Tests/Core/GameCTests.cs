/*
 * Drives the game controller through its level cycle and checks the order of its events, the saved
 * level index and the analytics it sends. Most tests build the main scene in an in-memory world,
 * attach handlers and step frames: the first step runs the start-up, the second announces
 * init-complete and the first level. One test adds the controller alone, to show that it can do
 * without a save system. The controller is reached through its static Instance.
 */
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Core;

public class GameCTests
{
    private sealed class Recorder
    {
        public readonly List<string> Calls = new();

        public void Attach(GameC game)
        {
            game.OnInitComplite += () => Calls.Add("init");
            game.OnLevelStart += i => Calls.Add($"start {i}");
            game.OnLevelEnd += w => Calls.Add($"end {w}");
        }
    }

    [Fact]
    public void First_run_starts_level_zero_one_frame_after_start_after_every_init_handler()
    {
        using var w = GameWorld.InMemory();
        GameBoot.BuildMainScene(w.Runner);
        var game = GameC.Instance!;
        var rec = new Recorder();
        // Handlers have to be attached before the first steps, or the start-up events would be
        // missed.
        rec.Attach(game);
        // A handler added inside init-complete is present before the first level start.
        game.OnInitComplite += () => game.OnLevelStart += i => rec.Calls.Add($"late start {i}");

        w.Steps(1);
        Assert.Equal(60, w.Runner.Clock.TargetFrameRate);
        Assert.Empty(rec.Calls);
        w.Steps(1);
        // The late handler joined after the recorder's own, so its entry comes last.
        Assert.Equal(new[] { "init", "start 0", "late start 0" }, rec.Calls);
        Assert.Single(w.Runner.Services.Analytics.Sent);
        Assert.True(w.Runner.Services.Analytics.IsInitialised);
        w.Steps(5);
        Assert.Equal(3, rec.Calls.Count);
    }

    [Fact]
    public void Level_cycle_raises_the_saved_index_restarts_in_place_and_reports_outcomes()
    {
        using var w = GameWorld.InMemory();
        GameBoot.BuildMainScene(w.Runner);
        var game = GameC.Instance!;
        var rec = new Recorder();
        rec.Attach(game);
        int savedWhenAnnounced = -1;
        // Reading the save inside the event shows that the index is raised before the new level is
        // announced.
        game.OnLevelStart += _ => savedWhenAnnounced = SLS.Data.Game.Level.Value;
        w.Steps(2);

        game.LevelEnd(true);
        game.NextLevel();
        Assert.Equal(1, SLS.Data.Game.Level.Value);
        Assert.Equal(1, savedWhenAnnounced);
        // The tutorial's pass at the level end has just written the save and opened a save
        // window, so the new index is written when that window closes.
        w.StepUntil(() => w.Runner.Store.GetString("Data").Contains("\"Level\":{\"Value\":1}"), "the new level index in the save", 90);

        game.RestartLevel();
        game.LevelEnd(false);
        // A restart announces level 1 again without raising the index.
        Assert.Equal(new[] { "init", "start 0", "end True", "start 1", "start 1", "end False" }, rec.Calls);

        var sent = w.Runner.Services.Analytics.Sent;
        // A restart reports a Start of its own, with no Complete or Fail before it.
        Assert.Equal(new[] { ProgressionStatus.Start, ProgressionStatus.Complete, ProgressionStatus.Start, ProgressionStatus.Start, ProgressionStatus.Fail },
            sent.Select(s => s.Status));
    }

    [Fact]
    public void The_first_controller_stays_the_instance_and_a_self_removing_handler_does_not_skip_others()
    {
        using var w = GameWorld.InMemory();
        GameBoot.BuildMainScene(w.Runner);
        var first = GameC.Instance;
        w.Add<GameC>("second");
        Assert.Same(first, GameC.Instance);

        var calls = new List<string>();
        Action<int>? once = null;
        // The variable is declared before the lambda is assigned so that the handler can name
        // itself when it leaves.
        once = i => { calls.Add("once"); first!.OnLevelStart -= once; };
        first!.OnLevelStart += once;
        first.OnLevelStart += _ => calls.Add("other");
        first.LoadLevel();
        first.LoadLevel();
        Assert.Equal(new[] { "once", "other", "other" }, calls);
    }

    [Fact]
    public void Without_a_save_system_the_game_logs_it_and_goes_on()
    {
        using var w = GameWorld.InMemory();
        w.Add<GameC>("game");
        var starts = new List<int>();
        GameC.Instance!.OnLevelStart += starts.Add;
        w.Steps(2);
        GameC.Instance.NextLevel();
        // The index still goes up from 0 to 1 with nothing to save it in.
        Assert.Equal(new[] { 0, 1 }, starts);
        Assert.Single(w.Lines, l => l.Value.Contains("No save system"));
    }

    [Fact]
    public void A_saved_level_at_the_largest_count_stays_there_and_a_negative_one_is_explained_once()
    {
        using var w = GameWorld.InMemory();
        GameBoot.BuildMainScene(w.Runner);
        w.Steps(2);
        var level = SLS.Data.Game.Level;
        level.Value = int.MaxValue;
        GameC.Instance!.NextLevel();
        // Adding one to int.MaxValue would wrap round to a negative index, so the count stays put.
        Assert.Equal(int.MaxValue, level.Value);

        level.Value = -1;
        GameC.Instance.RestartLevel();
        GameC.Instance.RestartLevel();
        // Two restarts meet the same bad index, but Assert.Single accepts only one warning.
        var told = Assert.Single(w.Lines, l => l.Level == LogLevel.Warning && l.Value.StartsWith("The saved level is -1"));
        Assert.Contains("--level 0", told.Value);
    }
}
