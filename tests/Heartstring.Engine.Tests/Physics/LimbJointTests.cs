using System.Numerics;
using Heartstring.Engine;
using static Heartstring.Engine.Tests.Physics.PhysicsFixture;

namespace Heartstring.Engine.Tests.Physics;

public class LimbJointTests
{
    /// <summary>
    /// A hinge's limits are the limb's own right-handed turn about the axis against its parent:
    /// a shin whose knee may bend to -90 and not past 0 swings back to -90 and stops short of
    /// bending forwards. Given the other way round, knees and elbows bent the wrong way.
    /// </summary>
    [Theory]
    [InlineData(-1f, -90f)]
    [InlineData(1f, 0f)]
    public void A_hinge_stops_the_limb_at_its_own_turn_against_the_parent(float spin, float stopsAt)
    {
        using var r = NewRunner();
        var thigh = Box(r, "Thigh", new Vector3(0, 3, 0), new Vector3(0.4f, 1f, 0.4f), kinematic: true);
        var shin = r.Create("Shin", thigh);
        shin.Transform.LocalPosition = new Vector3(0, -1f, 0);
        var c = shin.AddComponent<CapsuleCollider>();
        c.Radius = 0.15f;
        c.Height = 1f;
        c.Center = new Vector3(0, -0.5f, 0);
        var body = shin.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.AngularDrag = 0f;
        var knee = shin.AddComponent<LimbJoint>();
        knee.ConnectedBody = thigh.GetComponent<RigidBody>();
        knee.Kind = LimbJointKind.Hinge;
        knee.Axis = Vector3.UnitX;
        knee.SetHingeLimits(-90f, 0f);
        Steps(r, 2);
        body.AngularVelocity = new Vector3(spin * 4f, 0, 0);
        // How far it swings the way it was spun, over three seconds (it swings at about a radian a second).
        float furthest = 0f;
        for (int i = 0; i < 150; i++)
        {
            r.Step(Frame);
            var turn = shin.Transform.LocalRotation;
            float angle = 2f * MathF.Atan2(turn.X, turn.W) * (180f / MathF.PI);
            furthest = spin < 0 ? MathF.Min(furthest, angle) : MathF.Max(furthest, angle);
        }
        Assert.InRange(furthest, stopsAt - 6f, stopsAt + 6f);
    }
}
