using System.Numerics;
using Heartstring.Engine;
using static Heartstring.Engine.Tests.Physics.PhysicsFixture;

namespace Heartstring.Engine.Tests.Physics;

public class RigidBodyTests
{
    [Fact]
    public void A_body_falls_under_gravity_and_comes_to_rest_on_a_static_box()
    {
        using var r = NewRunner();
        Ground(r);
        var box = Box(r, "Crate", new Vector3(0, 10, 0), Vector3.One);
        var body = box.GetComponent<RigidBody>()!;
        Steps(r, 5);
        Assert.True(box.Transform.Position.Y < 10f, "the crate falls");
        Assert.True(body.Velocity.Y < 0);
        StepUntil(r, () => !body.IsAwake, "the crate to come to rest", 400);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
    }
}
