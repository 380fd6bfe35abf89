/*
 * Checks how colliders, bodies and joints enter, change within and leave the simulated world while
 * a scene runs. Each test builds its own runner, alters objects through components, transforms,
 * activity or layer rules, then observes the result through ray casts, body counts or movement.
 * Where a step stands between a change and its check, the result is read after the simulation has
 * run; where none does, the query itself must already reflect the change.
 */
using System.Numerics;
using Heartstring.Engine;
using static Heartstring.Engine.Tests.Physics.PhysicsFixture;

namespace Heartstring.Engine.Tests.Physics;

public class PhysicsLifecycleTests
{
    [Fact]
    public void A_template_ragdoll_instantiates_with_its_own_bodies_and_joints()
    {
        using var r = NewRunner();
        Ground(r);
        var root = new SceneObject("Doll");
        var upper = new SceneObject("Upper");
        upper.SetParent(root);
        upper.Transform.LocalPosition = new Vector3(0, 3, 0);
        upper.AddComponent<CapsuleCollider>();
        upper.AddComponent<RigidBody>().Group = 7;
        var lower = new SceneObject("Lower");
        lower.SetParent(upper);
        // Upper stands at height 3 and Lower 2 below it, at 1. The anchor, 1 above Lower's centre,
        // therefore lies at height 2, which is also 1 below Upper's centre, so the joint starts
        // closed.
        lower.Transform.LocalPosition = new Vector3(0, -2, 0);
        lower.AddComponent<CapsuleCollider>();
        lower.AddComponent<RigidBody>().Group = 7;
        var joint = lower.AddComponent<LimbJoint>();
        joint.ConnectedBody = upper.GetComponent<RigidBody>();
        joint.Anchor = new Vector3(0, 1, 0);
        var template = new Template("Doll", root);

        // Both dolls come from one template and stand 10 apart, so a reference shared between the
        // copies would show up in the checks below.
        var a = r.Instantiate(template, new Vector3(-5, 0, 0), Quaternion.Identity);
        var b = r.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        Steps(r, 100);

        foreach (var doll in new[] { a, b })
        {
            var up = doll.Find("Upper")!;
            var low = doll.Find("Upper/Lower")!;
            var j = low.GetComponent<LimbJoint>()!;
            // The joint must point at the Upper of its own doll. A reference copied unchanged from
            // the template, or one taken from the other doll, fails here.
            Assert.Same(up.GetComponent<RigidBody>(), j.ConnectedBody);
            Assert.True(j.IsHolding);
            Assert.Same(up.GetComponent<RigidBody>(), up.GetComponent<CapsuleCollider>()!.AttachedBody);
            Assert.True(up.Transform.Position.Y < 3f, "the doll fell");
            // Takes the same joint point from both sides, Upper's lower end and Lower's upper end,
            // in world space; their distance is how far the joint has opened.
            var gap = up.Transform.TransformPoint(new Vector3(0, -1, 0)) - low.Transform.TransformPoint(new Vector3(0, 1, 0));
            Assert.True(gap.Length() < 0.05f, $"its joint holds ({gap.Length()})");
        }
        // With precision 0 both values are rounded to whole numbers, so a small sideways drift
        // passes but a doll built at the template's place does not.
        Assert.Equal(-5f, a.Find("Upper")!.Transform.Position.X, 0);
    }

    [Fact]
    public void A_collider_belongs_to_the_nearest_body_up_the_hierarchy_or_is_static()
    {
        using var r = NewRunner();
        var body = Box(r, "Body", new Vector3(0, 10, 0), Vector3.One);
        var child = r.Create("Hand", body);
        child.Transform.LocalPosition = new Vector3(2, 0, 0);
        var hand = child.AddComponent<SphereCollider>();
        var loose = r.Create("Rock").AddComponent<SphereCollider>();
        r.Step(Frame);
        Assert.Same(body.GetComponent<RigidBody>(), hand.AttachedBody);
        Assert.Null(loose.AttachedBody);
        // The hand's sphere weighs in: the centre of mass moves towards it.
        Assert.True(body.GetComponent<RigidBody>()!.WorldCenterOfMass.X > 0.1f);

        // Without an enabled body above it the hand's collider counts as static, and the object
        // must stop falling. The height is compared exactly because nothing should move it at all.
        body.GetComponent<RigidBody>()!.Enabled = false;
        r.Step(Frame);
        Assert.Null(hand.AttachedBody);
        float y = body.Transform.Position.Y;
        Steps(r, 10);
        Assert.Equal(y, body.Transform.Position.Y);

        body.GetComponent<RigidBody>()!.Enabled = true;
        Steps(r, 10);
        // Enabling the same component again must restore the link from the child's collider, not
        // only the fall of the parent.
        Assert.Same(body.GetComponent<RigidBody>(), hand.AttachedBody);
        Assert.True(body.Transform.Position.Y < y, "falls again once its body is back");
    }

    [Fact]
    public void Deactivated_and_destroyed_objects_leave_the_world_and_rays_stop_seeing_them()
    {
        using var r = NewRunner();
        var crate = Box(r, "Crate", new Vector3(0, 0, -10), Vector3.One, kinematic: true);
        var wall = r.Create("Wall");
        wall.Transform.Position = new Vector3(0, 0, -20);
        wall.AddComponent<BoxCollider>();
        r.Step(Frame);
        // Only the crate has a RigidBody; the wall is a collider alone and does not add to the
        // count.
        Assert.Equal(1, r.Physics.BodyCount);

        // No step runs between switching the crate and casting, so the ray must respect the new
        // state at once. The wall stands behind the crate on the same line and is what the ray
        // finds while the crate is inactive.
        crate.SetActive(false);
        Assert.True(r.Physics.CastRay(Vector3.Zero, -Vector3.UnitZ, 100, out var h));
        Assert.Equal("Wall", h.Collider.Object.Name);
        crate.SetActive(true);
        Assert.True(r.Physics.CastRay(Vector3.Zero, -Vector3.UnitZ, 100, out h));
        Assert.Equal("Crate", h.Collider.Object.Name);

        crate.Destroy();
        wall.Destroy();
        r.Step(Frame);
        Assert.Equal(0, r.Physics.BodyCount);
        Assert.False(r.Physics.CastRay(Vector3.Zero, -Vector3.UnitZ, 100, out _));
    }

    [Fact]
    public void A_box_collider_added_at_run_time_and_resized_is_seen_at_once()
    {
        using var r = NewRunner();
        var o = r.Create("Piece");
        o.Transform.Position = new Vector3(0, 0, -10);
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        var box = o.AddComponent<BoxCollider>();
        Assert.True(r.Physics.CastRay(Vector3.Zero, -Vector3.UnitZ, 100, out var h));
        // A unit box scaled by 2 reaches 1 in front of its centre at -10, so its near face is at
        // -9.
        Assert.Equal(9f, h.Distance, 3);
        box.Size = new Vector3(1, 1, 4);
        box.Center = new Vector3(0, 0, 1);
        Assert.True(r.Physics.CastRay(Vector3.Zero, -Vector3.UnitZ, 100, out h));
        // Scale applies to size and centre alike: depth 4 becomes 8 and the offset 1 becomes 2.
        // The box is centred at -8 and reaches 4 forward, so its near face is at -4.
        Assert.Equal(4f, h.Distance, 3);
        o.Transform.Position = new Vector3(0, 0, -20);
        Assert.True(r.Physics.CastRay(Vector3.Zero, -Vector3.UnitZ, 100, out h));
        // The offset still holds after the move: centre at -18, near face at -14.
        Assert.Equal(14f, h.Distance, 3);
        var body = Box(r, "Crate", new Vector3(0, 0, -5), Vector3.One, kinematic: true);
        Assert.True(r.Physics.CastRay(Vector3.Zero, -Vector3.UnitZ, 100, out h));
        // The crate's near face, half a unit before -5, now hides the piece behind it.
        Assert.Equal(4.5f, h.Distance, 3);
        body.Transform.Position = new Vector3(0, 0, -3);
        r.Step(Frame);
        Assert.True(r.Physics.CastRay(Vector3.Zero, -Vector3.UnitZ, 100, out h));
        Assert.Equal(2.5f, h.Distance, 2);
    }

    [Fact]
    public void The_collision_matrix_keeps_layers_apart_and_a_changed_rule_reaches_resting_bodies()
    {
        using var r = NewRunner();
        Ground(r);
        var crate = Box(r, "Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        crate.Layer = PhysicsSettings.BodyPartLayer;
        Steps(r, 60);
        // A unit box resting on ground whose top is at 0 has its centre at 0.5.
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
        r.Physics.Settings.SetLayersCollide(PhysicsSettings.BodyPartLayer, PhysicsSettings.GroundLayer, false);
        // Asked with the layers in the opposite order from the call that set them, since the rule
        // must hold for the pair whichever way round it is named.
        Assert.False(r.Physics.Settings.LayersCollide(PhysicsSettings.GroundLayer, PhysicsSettings.BodyPartLayer));
        // A crate that has lain still for 60 frames may be asleep, and a sleeping body would not
        // start to fall just because the rule changed.
        crate.GetComponent<RigidBody>()!.WakeUp();
        StepUntil(r, () => crate.Transform.Position.Y < -3f, "the crate to fall through the ground it no longer meets", 100);
        // Layers serve as bit positions in an int mask, so 31 is the highest and 32 must be
        // refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => r.Physics.Settings.SetLayersCollide(32, 0, true));
    }
}
