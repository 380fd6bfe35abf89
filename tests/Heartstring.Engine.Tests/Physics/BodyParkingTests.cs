/*
 * Checks what becomes of bodies and static colliders that are switched off and on again: the
 * Jitter body is kept, but it takes no part in contacts, triggers, rays or joints until it
 * returns. The tests build small worlds with PhysicsFixture, toggle objects or components between
 * steps, and compare the outcome with a fresh body or with the number of bodies Jitter holds.
 * Crate makes the usual subject, whose box and offset trigger have to leave and return together.
 * Removal of a destroyed body is checked only after a further step.
 */
using System.Numerics;
using Heartstring.Engine;
using static Heartstring.Engine.Tests.Physics.PhysicsFixture;

namespace Heartstring.Engine.Tests.Physics;

/// <summary>A body switched off keeps its Jitter body out of play; switched on, it is what a fresh one would be.</summary>
public class BodyParkingTests
{
    /// <summary>A crate with a solid box and, off its centre, a trigger: the shape of an arrow.</summary>
    private static SceneObject Crate(Runner r, Vector3 at)
    {
        var crate = Box(r, "Crate", at, Vector3.One);
        crate.AddComponent<HookRecorder>();
        var tip = r.Create("Tip", crate);
        // With radius 0.3 the tip spans z -1.8 to -1.2 from the crate's centre, clear of the box
        // face at -0.5, so a ray or volume can meet one without the other.
        tip.Transform.LocalPosition = new Vector3(0, 0, -1.5f);
        var trigger = tip.AddComponent<SphereCollider>();
        trigger.Radius = 0.3f;
        trigger.IsTrigger = true;
        return crate;
    }

    [Fact]
    public void A_switched_off_body_meets_nothing_and_nothing_finds_it()
    {
        using var r = NewRunner();
        Ground(r);
        var crate = Crate(r, new Vector3(0, 0.5f, 0));
        var volume = r.Create("Volume");
        volume.Transform.Position = new Vector3(0, 0.5f, 0);
        var v = volume.AddComponent<BoxCollider>();
        // Two units deep, it reaches z = -1, short of the tip's nearest point at -1.2.
        v.Size = new Vector3(2, 1, 2); // the box, not the tip
        v.IsTrigger = true;
        var seen = volume.AddComponent<HookRecorder>();
        Steps(r, 30);
        // Shows that the volume did notice the crate while it was on; otherwise the later check
        // that it sees no crate could pass for the wrong reason.
        Assert.NotEmpty(seen.Triggers);
        var parked = crate.GetComponent<RigidBody>()!;

        crate.SetActive(false);
        // Cleared after the switch-off, so the check below covers only what the following steps
        // report.
        seen.Triggers.Clear();
        var ball = Box(r, "Ball", new Vector3(0, 3, 0), new Vector3(0.5f));
        var ballHooks = ball.AddComponent<HookRecorder>();
        Steps(r, 80);

        Assert.True(r.Physics.CastRay(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out var hit, hitTriggers: true));
        Assert.NotEqual("Crate", hit.Collider.Object.Name);
        // Ending at z = -1.4, the ray would run through the tip, which starts at -1.8, but stops
        // before the volume at -1. A hit could only mean the tip was still there.
        Assert.False(r.Physics.CastRay(new Vector3(0, 0.5f, -10), Vector3.UnitZ, 8.6f, out _, hitTriggers: true)); // the tip is gone too
        // A ball of size 0.5 rests with its centre at 0.25 on the ground; on top of the crate it
        // would have stopped near 1.25.
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f); // fell through where the crate was, onto the ground
        Assert.All(ballHooks.Contacts, c => Assert.Equal("Ground", c.Other.Object.Name));
        Assert.DoesNotContain(seen.Triggers, c => c.Object.Name == "Crate");
        // The ball alone is counted; a parked body is not.
        Assert.Equal(1, r.Physics.BodyCount);
        // Kept, but asleep and shapeless: the step has nothing to do with it.
        Assert.NotNull(parked.ParkedBody);
        Assert.Empty(parked.ParkedBody!.Shapes);
        Assert.False(parked.ParkedBody.IsActive);
    }

    /// <summary>
    /// The same crate, once fresh at a pose and once made elsewhere, switched off, moved, given a
    /// layer, a motion and a velocity while off, then switched on at that pose.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_switched_on_again_moves_and_meets_exactly_as_a_fresh_one(bool kinematic)
    {
        var at = new Vector3(2, 4, 1);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        var velocity = new Vector3(1, 2, 0);

        using var fresh = NewRunner();
        Ground(fresh);
        var a = Crate(fresh, at);
        a.Transform.Rotation = turn;
        var ab = a.GetComponent<RigidBody>()!;
        ab.IsKinematic = kinematic;
        ab.Velocity = velocity;

        using var again = NewRunner();
        Ground(again);
        var b = Crate(again, new Vector3(-20, 9, 5));
        var bb = b.GetComponent<RigidBody>()!;
        // A different mass, a different place and twenty steps of falling give this body a past
        // that must leave no trace after it is parked.
        bb.Mass = 7f;
        Steps(again, 20);
        var jitterBody = bb.Body;
        b.SetActive(false);
        Steps(again, 3);
        // Pose, mass, motion kind and velocity are all set while the body is off, so they have to
        // be applied when it comes back.
        b.Transform.Position = at;
        b.Transform.Rotation = turn;
        bb.Mass = 1f;
        bb.IsKinematic = kinematic;
        bb.Velocity = velocity;
        b.SetActive(true);
        Assert.Same(jitterBody, bb.Body);

        for (int i = 0; i < 120; i++)
        {
            fresh.Step(Frame);
            again.Step(Frame);
            // Compared exactly, without tolerance: both worlds take the same steps, so a leftover
            // speed, mass or contact would make them drift apart.
            Assert.Equal(a.Transform.Position, b.Transform.Position);
            Assert.Equal(a.Transform.Rotation, b.Transform.Rotation);
            Assert.Equal(ab.Velocity, bb.Velocity);
        }
        var ah = a.GetComponent<HookRecorder>()!;
        var bh = b.GetComponent<HookRecorder>()!;
        Assert.Equal(ah.Contacts.Count, bh.Contacts.Count);
        Assert.Equal(kinematic ? 0 : 1, bh.Contacts.Count); // landed on the ground once; kinematic ones never meet statics
        bb.ApplyImpulse(new Vector3(0, 0, 3));
        // The impulse of 3 on mass 1 adds 3 to the speed. Had the old mass of 7 stayed in the
        // Jitter body, it would add only about 0.43.
        Assert.Equal(kinematic ? 0f : 3f, bb.Velocity.Z, 4);
    }

    [Fact]
    public void A_layer_changed_while_off_holds_when_the_body_is_back()
    {
        using var r = NewRunner();
        Ground(r);
        var crate = Crate(r, new Vector3(0, 0.5f, 0));
        // The crate first rests on the ground, so there is an existing contact that must not hold
        // it up later under the new layer.
        Steps(r, 30);
        crate.SetActive(false);
        crate.Layer = PhysicsSettings.BodyPartLayer;
        r.Physics.Settings.SetLayersCollide(PhysicsSettings.BodyPartLayer, PhysicsSettings.GroundLayer, false);
        crate.SetActive(true);
        StepUntil(r, () => crate.Transform.Position.Y < -3f, "the crate to fall through the ground its new layer does not meet", 100);
    }

    [Fact]
    public void A_joint_lets_go_of_a_switched_off_body_and_takes_hold_again_when_it_is_back()
    {
        using var r = NewRunner();
        // The limb is kinematic and stays put, while the arrow is free to fall, so the arrow's
        // height shows whether the joint really holds it.
        var limb = Box(r, "Limb", new Vector3(0, 5, 0), Vector3.One, kinematic: true);
        var arrow = Box(r, "Arrow", new Vector3(0, 5, 0.6f), new Vector3(0.1f, 0.1f, 1));
        var joint = limb.AddComponent<FixedJoint>();
        joint.ConnectedBody = arrow.GetComponent<RigidBody>();
        Steps(r, 5);
        Assert.True(joint.IsHolding);

        arrow.SetActive(false);
        r.Step(Frame);
        Assert.False(joint.IsHolding);
        // The parked body must drop the joint's constraints too, not just be reported as not held.
        Assert.Empty(arrow.GetComponent<RigidBody>()!.ParkedBody!.Constraints);

        arrow.SetActive(true);
        Steps(r, 30);
        Assert.True(joint.IsHolding);
        Assert.Equal(5f, arrow.Transform.Position.Y, 2); // held up, not falling

        // Off, moved and on again between two steps: it takes hold afresh where it was put.
        arrow.SetActive(false);
        arrow.Transform.Position = new Vector3(0, 5, 1.2f);
        arrow.SetActive(true);
        Steps(r, 30);
        Assert.True(joint.IsHolding);
        // No step ran while the arrow was off, yet the joint has to take the new offset; keeping
        // the old one would pull the arrow back to z = 0.6.
        Assert.Equal(1.2f, arrow.Transform.Position.Z, 2);
        Assert.Equal(5f, arrow.Transform.Position.Y, 2);
    }

    [Fact]
    public void Destroying_a_switched_off_body_removes_its_Jitter_body_for_good()
    {
        using var r = NewRunner();
        Ground(r);
        r.Step(Frame);
        var jitter = r.Physics.JitterWorld;
        // Taken after a step with the ground in place, so the counts below are measured against
        // everything already in the world.
        int before = jitter.RigidBodies.Count;
        var crate = Crate(r, new Vector3(0, 0.5f, 0));
        var loose = Box(r, "Loose", new Vector3(3, 0.5f, 0), Vector3.One);
        Steps(r, 3);
        // One each for the crate and the loose box; the crate's tip adds no body of its own.
        Assert.Equal(before + 2, jitter.RigidBodies.Count);

        crate.SetActive(false);
        var looseBody = loose.GetComponent<RigidBody>()!;
        looseBody.Enabled = false; // its box stays, static now: a body of its own
        Steps(r, 3);
        Assert.Equal(before + 3, jitter.RigidBodies.Count); // the two parked, not gone
        looseBody.Destroy();
        r.Step(Frame);
        // Destroying the component removes its parked body. The static body of the box and the
        // parked crate remain.
        Assert.Equal(before + 2, jitter.RigidBodies.Count);
        crate.Destroy();
        r.Step(Frame);
        // What is left above the start is the loose box's static body, which the body count on the
        // next line leaves out.
        Assert.Equal(before + 1, jitter.RigidBodies.Count);
        Assert.Equal(0, r.Physics.BodyCount);
    }

    [Fact]
    public void A_static_collider_switched_off_and_on_keeps_its_Jitter_body_and_is_found_again()
    {
        using var r = NewRunner();
        var wall = r.Create("Wall");
        wall.Transform.Position = new Vector3(0, 0, -10);
        var box = wall.AddComponent<BoxCollider>();
        r.Step(Frame);
        var jitter = r.Physics.JitterWorld;
        int count = jitter.RigidBodies.Count;
        var kept = box.StaticBody;

        box.Enabled = false;
        // Cast without a step in between, so switching a collider off has to reach the ray query
        // at once.
        Assert.False(r.Physics.CastRay(Vector3.Zero, -Vector3.UnitZ, 100, out _));
        wall.Transform.Position = new Vector3(0, 0, -20);
        box.Enabled = true;
        Assert.True(r.Physics.CastRay(Vector3.Zero, -Vector3.UnitZ, 100, out var hit));
        // The wall was moved while off. The box reaches 0.5 from its centre, so its near face is
        // 19.5 away, and the ray must not find it at the old place.
        Assert.Equal(19.5f, hit.Distance, 3);
        Assert.Same(kept, box.StaticBody);
        Assert.Equal(count, jitter.RigidBodies.Count);

        // Switched off before it is destroyed, so that the kept body, and not a live one, is what
        // has to be removed.
        box.Enabled = false;
        box.Destroy();
        r.Step(Frame);
        Assert.Equal(count - 1, jitter.RigidBodies.Count);
    }
}
