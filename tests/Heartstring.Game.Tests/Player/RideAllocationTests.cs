using System.Numerics;
using GameEvents;
using Heartstring.Engine;
using Heartstring.Engine.Tests;

namespace Heartstring.Game.Tests.Player;

[Collection(AllocationMeasurements.Name)]
public sealed class RideAllocationTests
{
    private static T Trigger<T>(GameWorld world, float z) where T : Component, new()
    {
        var o = world.Runner.Create(typeof(T).Name);
        o.Transform.Position = new Vector3(0, 2, z);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(10, 6, 2);
        box.IsTrigger = true;
        return o.AddComponent<T>();
    }

    /// <summary>
    /// The ride through two stages of a level: a battle stop with its turn, the stage cleared (the
    /// wait, the turn towards the next stage and the departure), then a bend of the path. The
    /// second time through, none of it allocates; the physics step's own bookkeeping of a new
    /// trigger pair is not the ride's.
    /// </summary>
    [Fact]
    public void Stops_turns_departures_and_bends_allocate_nothing_the_second_time()
    {
        using var world = GameWorld.InMemory();
        world.Lines.Capacity = 256; // the test's own record of the log grows as it hears lines: not the game's bytes
        var path = world.Runner.Create("Path").AddComponent<SplinePath>();
        path.Points = new List<Vector3> { Vector3.Zero, new(0, 0, -300), new(0, 0, -600) };
        var rig = world.Runner.Instantiate(new Template("rig", PlayerRigTemplate.Build(bow: null)));
        var follower = rig.GetComponent<PathFollower>()!;
        follower.Path = path;
        world.Steps(1);

        var stops = new List<BattleTrigger>();
        var bends = new List<RotateThenMove>();
        for (int stage = 0; stage < 2; stage++)
        {
            var look = world.Runner.Create("Stage" + stage);
            look.Transform.Position = new Vector3(20, 2, -100 - 250 * stage);
            var stop = Trigger<BattleTrigger>(world, -60 - 250 * stage);
            stop._objectLookAt = look.Transform;
            stop._rotateDuration = 0.3f;
            stop._stopDuration = 0.2f;
            stops.Add(stop);
            var bend = Trigger<RotateThenMove>(world, -160 - 250 * stage);
            bend._objectLookAt = look.Transform;
            bend._rotationDuration = 0.2f;
            bends.Add(bend);
        }
        var next = world.Runner.Create("NextStage").Transform;
        next.Position = new Vector3(0, 2, -500);
        var cleared = new AllEnemiesOnCurrentBattleStageDead { ObjectToLook = next, RotationDuration = 0.3f, WaitTimeBeforeMove = 0.2f };
        world.Runner.Steps(5);
        follower.speed = 40f;

        for (int stage = 0; stage < 2; stage++)
        {
            var meter = stage == 1 ? world.Runner.Meter = new AllocationMeter() : null;
            var stop = stops[stage];
            world.StepUntil(() => stop == null && follower.speed == 0f, "the battle stop", cap: 900);
            world.Steps(30);
            long post;
            using (QuietCount.Begin())
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                EventAggregator.Post(this, cleared);
                post = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            world.StepUntil(() => follower.speed > 100f, "the departure after the stage", cap: 300);
            var bend = bends[stage];
            world.StepUntil(() => bend == null, "the bend", cap: 900);
            world.Steps(30);
            if (meter == null) continue;
            meter.Commit();
            Assert.Equal(0, post);
            Assert.Empty(meter.Sites().Where(s => !(s.Part == "physics" && s.Of == null)).Select(s => s.ToString()));
        }
    }
}
