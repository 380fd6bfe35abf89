/*
 * Checks the work a levels provider does ahead once a level is in play: it builds the next level
 * and reports the others, or does neither after CopyNothingAhead.
 */
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Levels;

public class CopyAheadTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Once_in_play_the_next_level_is_copied_and_the_others_built_unless_the_world_copies_nothing_ahead(bool copyNothing)
    {
        // The start's throwaway world plays on to its first win: work begun from it would fall on
        // the player's loading cover.
        using var world = GameWorld.InMemory();
        var provider = world.Add<PrefabLevelsProvider>("Levels");
        // Counted with Interlocked and read with Volatile, as the callbacks may run off the test's
        // thread.
        int nextBuilt = 0, othersBuilt = 0;
        provider.levels.Add(new Template("A", new SceneObject("A")));
        provider.levels.Add(new Template("B", () => { Interlocked.Increment(ref nextBuilt); return new SceneObject("B"); }));
        provider.BuildOthersOnceInPlay(_ => Interlocked.Increment(ref othersBuilt));
        if (copyNothing) provider.CopyNothingAhead();
        provider.LoadLevel(0);
        world.Steps(PrefabLevelsProvider.CopyAheadAfterFrames + 5);
        // Waiting for nothing always takes the full 200 ms; otherwise the wait ends at the first
        // callback, within 5 seconds.
        SpinWait.SpinUntil(() => Volatile.Read(ref othersBuilt) > 0, copyNothing ? 200 : 5000);

        Assert.Equal(copyNothing ? (0, 0) : (1, 1), (Volatile.Read(ref nextBuilt), Volatile.Read(ref othersBuilt)));
        // The next level must load either way, copied ahead or not.
        provider.LoadLevel(1);
        world.Steps(1);
        Assert.Equal("B", provider.currentLevel!.Name);
    }
}
