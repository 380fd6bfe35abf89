/*
 * Tests how a rigid body and its object's transform drive each other. A dynamic body writes its
 * simulated pose to the transform, while a kinematic one is led by it, and a transform set by hand
 * overrides the simulation for both. Each test builds a fresh runner, places boxes or colliders,
 * steps by frames or until a condition is met, and then reads the transform and body. Velocity,
 * impulses, sleep and centre of mass are checked along the way.
 */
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
        // Sleep is the sign of rest here, as a height alone could be read in mid-bounce.
        StepUntil(r, () => !body.IsAwake, "the crate to come to rest", 400);
        // A unit crate on ground whose top is at y 0 rests with its centre at 0.5, and the margin
        // allows for a little sinking or gap.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
    }

    /// <summary>
    /// Covers both switches on a live body, so the kinematic state must be picked up in
    /// mid-simulation and not just at creation.
    /// </summary>
    [Fact]
    public void A_kinematic_body_switched_to_dynamic_falls_and_switched_back_stops()
    {
        using var r = NewRunner();
        Ground(r);
        var box = Box(r, "Limb", new Vector3(0, 20, 0), Vector3.One, kinematic: true);
        var body = box.GetComponent<RigidBody>()!;
        // Gravity must not move the body while it is kinematic, so the height is still 20 before
        // the switch.
        Steps(r, 20);
        Assert.Equal(20f, box.Transform.Position.Y, 3);

        body.IsKinematic = false;
        StepUntil(r, () => box.Transform.Position.Y < 15f, "the limp body to fall 5 units");

        // The body is moving fast by now. The switch has to clear that speed as well as stop the
        // fall, which the zero velocity below confirms.
        body.IsKinematic = true;
        float stoppedAt = box.Transform.Position.Y;
        Steps(r, 20);
        Assert.Equal(stoppedAt, box.Transform.Position.Y, 3);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_a_dynamic_one()
    {
        using var r = NewRunner();
        Ground(r);
        var pusher = Box(r, "Pusher", new Vector3(-3, 1, 0), new Vector3(1, 2, 1), kinematic: true);
        var crate = Box(r, "Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        Steps(r, 10);
        // The pusher goes from x -3 to 2 in steps of 0.05. Its front face starts 2 units from the
        // crate, so it meets the crate after about 40 frames and pushes for the rest.
        for (int i = 0; i < 100; i++)
        {
            pusher.Transform.Position += new Vector3(0.05f, 0, 0);
            r.Step(Frame);
        }
        var pusherBody = pusher.GetComponent<RigidBody>()!;
        Assert.Equal(pusher.Transform.Position.X, pusherBody.WorldCenterOfMass.X, 2);
        Assert.True(crate.Transform.Position.X > 1.5f, $"the crate was pushed along, at {crate.Transform.Position.X}");
        // Both are 1 unit wide along x, so touching centres are 1 apart. The limit of 0.9 allows a
        // slight overlap but not the pusher passing through.
        Assert.True(crate.Transform.Position.X - pusher.Transform.Position.X >= 0.9f, "the crate stays in front of the pusher");
    }

    [Fact]
    public void A_kinematic_body_that_fell_asleep_wakes_when_moved_and_pushes_a_sleeping_one()
    {
        using var r = NewRunner();
        Ground(r);
        var pusher = Box(r, "Pusher", new Vector3(-3, 1, 0), new Vector3(1, 2, 1), kinematic: true);
        var crate = Box(r, "Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var pusherBody = pusher.GetComponent<RigidBody>()!;
        // Both have to be asleep first, or the test would not show that writing the transform
        // wakes the pusher and that its touch wakes the crate.
        StepUntil(r, () => !pusherBody.IsAwake && !crate.GetComponent<RigidBody>()!.IsAwake, "both bodies to fall asleep", 600);
        for (int i = 0; i < 100; i++)
        {
            pusher.Transform.Position += new Vector3(0.05f, 0, 0);
            r.Step(Frame);
        }
        Assert.Equal(pusher.Transform.Position.X, pusherBody.WorldCenterOfMass.X, 2);
        Assert.True(crate.Transform.Position.X > 1.5f, $"the crate was pushed along, at {crate.Transform.Position.X}");
    }

    /// <summary>
    /// An impulse of 15 should give 15 units/s at mass 1, 60 at 0.25 and 3.75 at 4.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    [InlineData(4f)]
    public void An_impulse_changes_velocity_by_impulse_over_mass(float mass)
    {
        using var r = NewRunner();
        var o = Box(r, "Arrow", new Vector3(0, 5, 0), new Vector3(0.1f, 0.1f, 1f));
        var body = o.GetComponent<RigidBody>()!;
        body.Mass = mass;
        body.UseGravity = false;
        r.Step(Frame);
        body.ApplyImpulse(new Vector3(0, 0, 15));
        // Read before the next step: the impulse has to show in the velocity at once.
        Assert.Equal(15f / mass, body.Velocity.Z, 3);
        r.Step(Frame);
        Assert.Equal(15f / mass, body.Velocity.Z, 2);
        // One frame of travel from z 0, which also shows that the new speed is used in the very
        // step that follows.
        Assert.Equal(15f / mass * Frame, o.Transform.Position.Z, 3);
    }

    [Fact]
    public void An_impulse_off_centre_spins_the_body_and_a_kinematic_body_ignores_impulses()
    {
        using var r = NewRunner();
        var free = Box(r, "Free", new Vector3(0, 5, 0), Vector3.One).GetComponent<RigidBody>()!;
        var held = Box(r, "Held", new Vector3(5, 5, 0), Vector3.One, kinematic: true).GetComponent<RigidBody>()!;
        free.UseGravity = false;
        // The second argument is a world point, 0.5 to the side of the centre at (0, 5, 0). The
        // push along z therefore gives a torque of (0.5, 0, 0) x (0, 0, 1) = (0, -0.5, 0), a spin
        // about y. Both impulses are given before the first step and must still count.
        free.ApplyImpulse(new Vector3(0, 0, 1), new Vector3(0.5f, 5, 0));
        held.ApplyImpulse(new Vector3(0, 0, 10));
        r.Step(Frame);
        Assert.Equal(1f, free.Velocity.Z, 3);
        Assert.True(MathF.Abs(free.AngularVelocity.Y) > 0.1f, "an off-centre impulse spins the body");
        Assert.Equal(Vector3.Zero, held.Velocity);
    }

    /// <summary>
    /// The shin is a child of the hips and both are simulated, so each must be given a local pose
    /// that yields its own world pose under a parent that may have moved in the same step.
    /// </summary>
    [Fact]
    public void A_dynamic_child_writes_its_world_pose_under_a_turned_parent()
    {
        using var r = NewRunner();
        Ground(r);
        var parent = r.Create("Character");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var hips = Box(r, "Hips", new Vector3(10, 6, 0), Vector3.One, parent: parent);
        var shin = Box(r, "Shin", new Vector3(12, 6, 0), Vector3.One, parent: hips);
        StepUntil(r, () => !shin.GetComponent<RigidBody>()!.IsAwake && !hips.GetComponent<RigidBody>()!.IsAwake, "both parts to rest", 600);
        // The children's fall must not leak into the parent, which has no body.
        Assert.Equal(new Vector3(10, 0, 0), parent.Transform.Position);
        Assert.InRange(hips.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(shin.Transform.Position.Y, 0.45f, 0.55f);
        // The shin started at world x 12 and fell straight down. A pose written as if it were
        // local would be shifted and turned by the parents.
        Assert.Equal(12f, shin.Transform.Position.X, 1);
        Assert.True(Vector3.Distance(hips.GetComponent<RigidBody>()!.WorldCenterOfMass, hips.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Moving_a_dynamic_body_by_hand_places_it_there()
    {
        using var r = NewRunner();
        var box = Box(r, "Crate", new Vector3(0, 50, 0), Vector3.One);
        Steps(r, 5);
        // Written after the body has begun to fall, so the next step must start from here and not
        // from the simulated pose.
        box.Transform.Position = new Vector3(7, 100, 0);
        r.Step(Frame);
        Assert.Equal(7f, box.Transform.Position.X, 3);
        // The body goes on falling from the new place, so it may be a little under 100 but no
        // longer near 50.
        Assert.InRange(box.Transform.Position.Y, 99f, 100f);
    }

    [Fact]
    public void The_centre_of_mass_follows_off_centre_colliders()
    {
        using var r = NewRunner();
        var limb = r.Create("Thigh");
        limb.Transform.Position = new Vector3(0, 10, 0);
        var capsule = limb.AddComponent<CapsuleCollider>();
        // With the object at y 10, this puts the mass at y 9, one unit below the object's origin.
        capsule.Center = new Vector3(0, -1, 0);
        var body = limb.AddComponent<RigidBody>();
        r.Step(Frame);
        Assert.Equal(new Vector3(0, 9, 0).Y, body.WorldCenterOfMass.Y, 2);
        // Hung from its top by a joint, the limb stays below its pivot instead of balancing on it.
        limb.AddComponent<LimbJoint>().Kind = LimbJointKind.Socket;
        // The knock starts a swing, so a limb wrongly balanced on its pivot would not stay there
        // unnoticed.
        body.AngularVelocity = new Vector3(0, 0, 2f);
        Steps(r, 100);
        // The centre is 1 below the pivot at y 10, so a height of 9.2 means a lean of about 37
        // degrees.
        Assert.True(body.WorldCenterOfMass.Y < 9.2f, $"the limb hangs, its centre at {body.WorldCenterOfMass}");
        Assert.Equal(10f, limb.Transform.Position.Y, 1);
    }
}
