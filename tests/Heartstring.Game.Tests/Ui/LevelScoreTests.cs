/*
 * Checks how LevelScore rates a level and how it places a level number among the worlds. Worlds
 * builds a small level list whose roots carry world names; the tests then post shot results
 * through EventAggregator, restart or advance the game, and read LevelScore.Instance. The last
 * test asks the same questions of the shipped main scene.
 */
using GameEvents;
using Heartstring.Engine;
using Heartstring.Game.Tests.Levels;

namespace Heartstring.Game.Tests.Ui;

public class LevelScoreTests
{
    /// <summary>
    /// Stars depend on the share of perfect pairs among all judged: 2 of 4 is half and gives two
    /// stars, 1 of 3 gives one. Good and bad weigh the same, and with nothing judged the result is
    /// one star, not three.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 0, 3)]
    [InlineData(1, 0, 0, 3)]
    [InlineData(4, 1, 0, 2)]
    [InlineData(2, 1, 1, 2)] // exactly half perfect
    [InlineData(1, 1, 1, 1)]
    [InlineData(2, 0, 3, 1)]
    [InlineData(0, 3, 0, 1)]
    [InlineData(0, 0, 0, 1)] // nothing judged earns nothing
    public void Stars_are_three_for_all_perfect_two_for_at_least_half_one_otherwise(int perfect, int good, int bad, int stars) =>
        Assert.Equal(stars, LevelScore.StarsFor(perfect, good, bad));

    /// <summary>Levels in worlds a a b b b c (a c level of one), each root naming its world as a plan's does.</summary>
    private static LevelWorld Worlds(params string[] worlds)
    {
        // The provider and the score sit on the same object, and the index in the array is the
        // level number the tests use.
        var w = LevelWorld.Create(o =>
        {
            var list = new List<Template>();
            for (int i = 0; i < worlds.Length; i++)
            {
                var root = Levels.LevelWorld.LevelRoot(i);
                root.AddComponent<LevelRoot>().World = worlds[i];
                list.Add(new Template($"L{i}", root));
            }
            o.AddComponent<PrefabLevelsProvider>().levels = list;
            o.AddComponent<LevelScore>();
        });
        return w;
    }

    [Fact]
    public void Pairs_are_counted_by_result_from_each_level_start_and_a_restart_counts_again()
    {
        using var w = Worlds("a", "a");
        w.StartAt(1);
        var score = LevelScore.Instance!;
        Assert.Equal(1, score.Level);
        foreach (var caption in new[] { ShootingControll.PerfectCaption, ShootingControll.PerfectCaption, ShootingControll.GoodCaption, ShootingControll.BadCaption })
            EventAggregator.Post(this, new TwoArrowsShooted { MatchResult = caption });
        // Two of four pairs are perfect, just enough for the second star.
        Assert.Equal((2, 1, 1, 4, 2), (score.Perfect, score.Good, score.Bad, score.Pairs, score.Stars));

        w.Game.RestartLevel();
        // The counts go back to zero while the level stays the same.
        Assert.Equal((0, 1), (score.Pairs, score.Level));
        EventAggregator.Post(this, new TwoArrowsShooted { MatchResult = ShootingControll.PerfectCaption });
        // Had the earlier pairs been kept, this would be 3 perfect of 5 and only two stars.
        Assert.Equal(3, score.Stars);
        w.Game.NextLevel();
        // Only two levels exist, so 2 is already past the end: the level number keeps rising and
        // does not wrap.
        Assert.Equal((0, 2), (score.Pairs, score.Level));
    }

    [Theory]
    // level, world, last of its world, last shipped, lap
    [InlineData(0, "a", false, false, 0)]
    [InlineData(1, "a", true, false, 0)]
    [InlineData(2, "b", false, false, 0)]
    [InlineData(4, "b", true, false, 0)]
    [InlineData(5, "c", true, true, 0)]
    [InlineData(7, "a", true, false, 1)]  // the index has wrapped: level 2 of the second lap
    [InlineData(11, "c", true, true, 1)]
    [InlineData(-1, "", false, false, 0)] // no level
    public void A_level_knows_its_world_and_whether_it_ends_its_world_or_the_shipped_levels(int level, string world, bool lastOfWorld, bool lastShipped, int lap)
    {
        using var w = Worlds("a", "a", "b", "b", "b", "c");
        w.Step();
        var score = LevelScore.Instance!;
        Assert.Equal(6, score.LevelsCount);
        // Six levels make a lap, so level 7 is index 1 of lap 1 and level 11 is index 5, the last.
        // A negative level has an empty world, ends nothing and stays in lap 0.
        Assert.Equal((world, lastOfWorld, lastShipped, lap), (score.WorldOf(level), score.IsLastOfWorld(level), score.IsLastShipped(level), score.Lap(level)));
    }

    [Fact]
    public void The_shipped_main_scene_keeps_the_score_and_its_levels_name_their_worlds()
    {
        using var world = GameWorld.InMemory();
        GameBoot.BuildMainScene(world.Runner);
        world.Steps(3);
        var score = LevelScore.Instance!;
        Assert.Equal(0, score.Level);
        Assert.Equal("meadow", score.WorldOf(0));
        // Taken from the count, so the test still holds when levels are added.
        int last = score.LevelsCount - 1;
        Assert.True(score.IsLastShipped(last) && score.IsLastOfWorld(last));
        // An unnamed level would give an empty world name, so every shipped root must carry one.
        Assert.All(Enumerable.Range(0, score.LevelsCount), i => Assert.NotEqual("", score.WorldOf(i)));
    }
}
