/*
 * Measures the managed bytes that LevelRoot.Detach allocates on the current thread while it moves
 * forty arrows from a nested stage to a level top that already has 256 children.
 */
using Heartstring.Engine;
using Heartstring.Engine.Tests;

namespace Heartstring.Game.Tests.Levels;

[Collection(AllocationMeasurements.Name)]
public sealed class LevelRootAllocationTests
{
    [Fact]
    public void Arrows_detached_to_the_top_of_a_full_level_allocate_nothing()
    {
        using var w = GameWorld.InMemory();
        var level = w.Runner.Create("Level");
        for (int i = 0; i < 255; i++) w.Runner.Create("Prop" + i, level);
        var stage = w.Runner.Create("Stage", level); // the top now holds exactly a list's worth
        level.AddComponent<LevelRoot>();
        var arrows = new List<Transform>();
        for (int i = 0; i < 40; i++) arrows.Add(w.Runner.Create("Arrow" + i, stage).Transform);
        // Detaching once before the count keeps one-time costs, such as JIT compilation, out of
        // the measured bytes.
        var earlier = w.Runner.Create("EarlierLevel");
        earlier.AddComponent<LevelRoot>();
        LevelRoot.Detach(w.Runner.Create("Arrow", w.Runner.Create("Stage", earlier)).Transform); // the path run once, in an earlier level

        long bytes;
        using (QuietCount.Begin())
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var arrow in arrows) LevelRoot.Detach(arrow);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Shows that the arrows really moved, since a Detach that did nothing would also allocate
        // zero bytes.
        Assert.All(arrows, a => Assert.Same(level.Transform, a.Parent));
        Assert.Equal(0, bytes);
    }
}
