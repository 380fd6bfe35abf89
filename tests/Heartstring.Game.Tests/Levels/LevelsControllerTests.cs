/*
 * Drives LevelsController in a simulated main scene and checks which level it asks its provider
 * for, when it announces loading and loaded, and what becomes of the old level. A typical test
 * builds a LevelWorld with a chosen provider, calls StartAt to write the saved index and step to
 * the first level start, then restarts or advances through the game controller. Journal entries
 * end in '@' and a frame number, which the order checks cut off.
 */
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Levels;

public class LevelsControllerTests
{
    private static LevelWorld Prefabs(int n) => LevelWorld.Create(o => o.AddComponent<PrefabLevelsProvider>().levels = LevelWorld.Templates(n));

    /// <summary>
    /// A destroyed object stays alive until the frame ends, so levels already being destroyed are
    /// left out. Right after a restart this gives just the new one.
    /// </summary>
    private static List<SceneObject> LiveLevels(LevelWorld w)
    {
        var marks = new List<LevelMark>();
        w.Runner.FindAll(marks);
        return marks.Where(m => m.IsAlive && !m.Object.IsDestroying).Select(m => m.Object).ToList();
    }

    /// <summary>
    /// With five templates 7 becomes 7 % 5 = 2, 5 becomes 0, and 0 and 4 stay as they are. The
    /// journal still reads "start 7", because the start event carries the saved index and not the
    /// wrapped one.
    /// </summary>
    [Theory]
    [InlineData(7, 2)]
    [InlineData(5, 0)]
    [InlineData(0, 0)]
    [InlineData(4, 4)]
    public void The_saved_index_wraps_onto_five_template_levels(int saved, int expected)
    {
        using var w = Prefabs(5);
        w.StartAt(saved);
        var level = Assert.Single(LiveLevels(w));
        Assert.Equal(expected, level.GetComponent<LevelMark>()!.Number);
        Assert.Equal(expected, w.Provider<PrefabLevelsProvider>().currentLevelIndex);
        Assert.Same(level, w.Provider<PrefabLevelsProvider>().currentLevel);
        Assert.Equal(w.Runner.ActiveScene, level.Scene);
        Assert.Null(level.Transform.Parent);
        // Loading start, then loaded, both inside the level-start raise (before its later handlers).
        Assert.Equal(new[] { "loading", "loaded", $"start {saved}" }, w.Journal.Select(j => j.Split('@')[0]));
        Assert.Equal(5, w.Controller.LevelsCount);
    }

    /// <summary>
    /// Count 5 turns 12 into 2, count 0 leaves 3 unchanged, and count -1 turns 9 into 0. C#'s
    /// remainder keeps the sign, so -6 % 5 is -1: a negative index stays negative and does not wrap
    /// round to a valid level.
    /// </summary>
    [Theory]
    [InlineData(7, 5, 2)]
    [InlineData(12, 5, 2)]
    [InlineData(3, 0, 3)]
    [InlineData(9, -1, 0)]
    [InlineData(-1, 5, -1)]
    [InlineData(-6, 5, -1)]
    public void Wrapping_keeps_the_sign_of_the_index(int index, int count, int expected) =>
        Assert.Equal(expected, LevelsController.WrapIndex(index, count));

    [Theory]
    [InlineData(0, 3, 3)]
    [InlineData(-1, 9, 0)]
    public void Counts_of_zero_and_minus_one_pass_the_index_through_or_ask_for_level_zero(int count, int saved, int requested)
    {
        // CountingProvider records the index and announces at once, so the test sees exactly what
        // the controller asked for: 3 with count 0, and 0 with count -1 although 9 was saved.
        using var w = LevelWorld.Create(o => o.AddComponent<CountingProvider>().Count = count);
        w.StartAt(saved);
        Assert.Equal(new[] { requested }, w.Provider<CountingProvider>().Requested);
        Assert.Equal(1, w.Count("loaded"));
    }

    [Fact]
    public void The_in_scene_provider_announces_at_once()
    {
        using var w = LevelWorld.Create(o => o.AddComponent<CustomLevelsProvider>());
        w.StartAt(3);
        Assert.Equal(0, w.Controller.LevelsCount);
        Assert.Equal(new[] { "loading", "loaded", "start 3" }, w.Journal.Select(j => j.Split('@')[0]));
    }

    [Fact]
    public void A_negative_saved_index_loads_nothing_but_still_announces_so_the_cover_lifts()
    {
        using var w = Prefabs(5);
        w.StartAt(2);
        var old = Assert.Single(LiveLevels(w));
        SLS.Data.Game.Level.Value = -1;
        // The restart raises the level start within this call, so the doomed level, the cleared
        // currentLevel and the second announcement can be checked before any step. The old level
        // dies only with the step further down.
        w.Game.RestartLevel();
        Assert.True(old.IsDestroying);
        Assert.Null(w.Provider<PrefabLevelsProvider>().currentLevel);
        Assert.True(w.Logged(LogLevel.Error, "Level index -1 is out of range: there are 5 levels"));
        Assert.Equal(2, w.Count("loaded"));
        Assert.Equal(2, w.Count("start")); // the level-start raise went on to its later handlers
        w.Step();
        Assert.False(old.IsAlive);
        Assert.Empty(LiveLevels(w));
    }

    [Fact]
    public void An_empty_level_list_reports_the_count()
    {
        using var w = Prefabs(0);
        w.StartAt(0); // count 0 passes 0 through; there is no level 0
        Assert.True(w.Logged(LogLevel.Error, "there are 0 levels"));
        Assert.Equal(1, w.Count("loaded"));
    }

    [Fact]
    public void Restarting_destroys_the_level_and_instantiates_a_fresh_one()
    {
        using var w = Prefabs(5);
        w.StartAt(2);
        w.Step();
        var first = Assert.Single(LiveLevels(w));
        first.GetComponent<LevelMark>()!.Number = 99; // a change the fresh copy must not have

        w.Game.RestartLevel();
        var second = w.Provider<PrefabLevelsProvider>().currentLevel!;
        Assert.NotSame(first, second);
        Assert.True(first.IsAlive, "the old level stays until the end of the frame");
        Assert.Equal(ComponentState.Created, second.GetComponent<LevelMark>()!.State); // created, not yet started
        w.Step();
        Assert.False(first.IsAlive);
        Assert.Same(second, Assert.Single(LiveLevels(w)));
        Assert.Equal(2, second.GetComponent<LevelMark>()!.Number);
        Assert.Equal((2, 2), (w.Count("loading"), w.Count("loaded")));
    }

    [Fact]
    public void Next_level_from_the_last_wraps_to_the_first()
    {
        using var w = Prefabs(5);
        w.StartAt(4);
        w.Game.NextLevel();
        w.Step();
        Assert.Equal(0, Assert.Single(LiveLevels(w)).GetComponent<LevelMark>()!.Number);
        // The saved number runs on past the last level and is not wrapped itself; only the level
        // picked from it is, as 5 % 5 = 0.
        Assert.Equal(5, SLS.Data.Game.Level.Value);
    }

    [Fact]
    public void Without_a_provider_it_warns_and_only_announces_loading()
    {
        using var w = LevelWorld.Create(_ => { });
        // The Russian text says that no provider is chosen and that it does not work like this. It
        // is logged while the main scene is being built, before any level start.
        Assert.True(w.Logged(LogLevel.Warning, "Провайдер не выбран! Так это не работает"));
        Assert.Equal(0, w.Controller.LevelsCount);
        w.StartAt(0);
        // Three more frames give a late "loaded" the chance to show up; with no provider there is
        // nothing to report one.
        w.Step(3);
        Assert.Equal(new[] { "loading", "start 0" }, w.Journal.Select(j => j.Split('@')[0]));
    }

    [Fact]
    public void The_first_controller_is_the_instance_and_coins_are_relayed()
    {
        using var w = Prefabs(1);
        Assert.Same(w.Controller, LevelsController.Instance);
        // Instance must stay with the controller from the main scene, so callers that go through
        // it still reach the one that has the provider.
        var second = w.Runner.Create("Second").AddComponent<LevelsController>();
        Assert.Same(w.Controller, LevelsController.Instance);
        int coins = 0;
        w.Controller.OnCoinAdd += () => coins++;
        w.Controller.AddCoin();
        w.Controller.AddCoin();
        Assert.Equal(2, coins);
        second.Object.Destroy();
    }

    [Fact]
    public void A_destroyed_controller_no_longer_loads()
    {
        using var w = Prefabs(2);
        w.StartAt(0);
        w.LevelsObject.Destroy();
        // The destruction takes effect at the end of this frame. The one "loading" entry counted
        // below therefore comes from StartAt, and the restart adds none.
        w.Step();
        w.Game.RestartLevel();
        Assert.Equal(1, w.Count("loading"));
    }
}
