using System.Numerics;
using Heartstring.Engine;
using static Heartstring.Engine.Tests.Physics.PhysicsFixture;

namespace Heartstring.Engine.Tests.Physics;

[Collection(AllocationMeasurements.Name)]
public class PhysicsAllocationTests
{
    [Fact]
    public void Steps_with_triggers_contacts_kinematic_drive_and_rays_allocate_nothing_once_settled()
    {
        using var r = NewRunner();
        Ground(r);
        var volume = r.Create("Volume");
        volume.Transform.Position = new Vector3(0, 2, 0);
        var v = volume.AddComponent<BoxCollider>();
        v.Size = new Vector3(6, 4, 6);
        v.IsTrigger = true;
        volume.AddComponent<HookRecorder>();
        var rig = Box(r, "Rig", new Vector3(0, 2, 0), Vector3.One, kinematic: true);
        var stuck = Box(r, "StuckArrow", new Vector3(0, 2, 0.4f), new Vector3(0.1f, 0.1f, 1));
        stuck.GetComponent<BoxCollider>()!.IsTrigger = true;
        stuck.AddComponent<FixedJoint>().ConnectedBody = rig.GetComponent<RigidBody>();
        for (int i = 0; i < 5; i++) Box(r, $"Crate{i}", new Vector3(3 + i * 1.5f, 0.5f, 0), Vector3.One);

        float x = 0;
        void Frame()
        {
            x = x > 2 ? -2 : x + 0.01f; // the rig keeps moving inside the volume
            rig.Transform.Position = new Vector3(x, 2, 0);
            r.Physics.Step(PhysicsFixture.Frame);
            r.Physics.CastRay(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out _);
        }
        for (int i = 0; i < 300; i++) Frame();
        using var quiet = QuietCount.Begin();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Frame();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
    }
}
