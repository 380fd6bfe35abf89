using Heartstring.Game.Tests;
using System.Numerics;
using Heartstring.Engine;
using Heartstring.Engine.Tests;

[Collection(AllocationMeasurements.Name)]
public sealed class ShootingAllocationTests : IDisposable
{
    private readonly ShootingWorld _world = new();

    public void Dispose() => _world.Dispose();

    private long AllocatedOver(int frames)
    {
        using var quiet = QuietCount.Begin();
        long before = GC.GetAllocatedBytesForCurrentThread();
        _world.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Flight_letting_out_pulling_and_hauling_in_allocate_nothing_per_frame()
    {
        var left = _world.Part(new Vector3(-30, 0, -60), "Left", kinematic: false);
        var right = _world.Part(new Vector3(30, 0, -60), "Right", kinematic: false);
        _world.StepUntil(() => _world.Bow.IsReloaded, "the entry reload");
        _world.Step(20);
        Assert.Equal(0, AllocatedOver(30)); // idle bow, string and waiting rope

        var shooting = _world.Shooting;
        shooting.Shoot(_world.ScreenOf(left.Transform.Position));
        _world.Step(2);
        Assert.Equal(0, AllocatedOver(5)); // the arrow in flight, the rope letting out
        _world.StepUntil(() => shooting.ShootedArrows == 1, "the first arrow sticking");
        _world.StepUntil(() => _world.Bow.IsReloaded, "the second arrow's reload");
        shooting.Shoot(_world.ScreenOf(right.Transform.Position));
        _world.StepUntil(() => _world.Captions.Count == 1, "the pair being judged");
        _world.Step(3);
        Assert.True(left.GetComponent<RigidBody>()!.Velocity.Length() > 70f, "the pull is running");
        Assert.Equal(0, AllocatedOver(10)); // both pulls and the haul-in
    }
}
