/*
 * Tests trigger reports and fixed joints, mostly through an arrow that sticks to what it hits.
 * ArrowAndLimb sets up the shot, and StickOnEntry answers the arrow's trigger callback by joining
 * it to the body it entered. HookRecorder components on the objects keep the colliders reported to
 * them, which the tests count afterwards. The remaining tests cover triggers passed through
 * repeatedly, and joints whose bodies arrive late, are destroyed or were never named.
 */
using System.Numerics;
using Heartstring.Engine;
using static Heartstring.Engine.Tests.Physics.PhysicsFixture;

namespace Heartstring.Engine.Tests.Physics;

/// <summary>Sticks into the first solid thing its trigger enters, the way an arrow does.</summary>
internal sealed class StickOnEntry : Component
{
    public int Entries;
    public FixedJoint? Joint;

    protected internal override void OnTriggerEntry(Collider other)
    {
        // Counted before the early return, so an entry reported after the arrow has stuck still
        // shows up in the tests.
        Entries++;
        // Only the first collider that has a body gets the joint; one without a body is counted
        // but not stuck to.
        if (Joint != null || other.AttachedBody is not { } target) return;
        var own = GetComponent<RigidBody>()!;
        // The flight speed is cleared first, so the joint has no momentum to absorb and the arrow
        // stays where it entered.
        own.Velocity = Vector3.Zero;
        // The joint lives on the struck object and names the arrow as its connected body, so the
        // joint goes when that object is destroyed.
        Joint = target.Object.AddComponent<FixedJoint>();
        Joint.ConnectedBody = own;
    }
}

public class TriggerAndJointTests
{
    /// <summary>
    /// Puts the arrow at the origin and a kinematic limb down the -z axis, centred at z -19.3, with
    /// a recorder on each. A limb 1 thick has its near face at z -18.8. The arrow is a small
    /// trigger sphere without gravity, so it flies level at the height of the limb's centre.
    /// </summary>
    private static (SceneObject Arrow, SceneObject Limb) ArrowAndLimb(Runner r, float thickness, float mass = 0.3f)
    {
        var limb = Box(r, "Limb", new Vector3(0, 5, -19.3f), new Vector3(1, 4, thickness), kinematic: true);
        limb.Layer = PhysicsSettings.BodyPartLayer;
        limb.AddComponent<HookRecorder>();
        var arrow = r.Create("Arrow");
        arrow.Layer = PhysicsSettings.ArrowLayer;
        arrow.Transform.Position = new Vector3(0, 5, 0);
        var tip = arrow.AddComponent<SphereCollider>();
        tip.Radius = 0.05f;
        tip.IsTrigger = true;
        var body = arrow.AddComponent<RigidBody>();
        body.Mass = mass;
        body.UseGravity = false;
        arrow.AddComponent<HookRecorder>();
        arrow.AddComponent<StickOnEntry>();
        return (arrow, limb);
    }

    /// <summary>
    /// At 100 units/s the arrow covers 2 units in a frame of 0.02 s, far more than limbs of 0.3 or
    /// 0.12, so checking for overlap at frame ends alone could miss them.
    /// </summary>
    [Theory]
    [InlineData(1f, 30f)]
    [InlineData(0.3f, 100f)]
    [InlineData(0.12f, 100f)]
    public void A_fired_trigger_enters_a_kinematic_limb_once_on_both_sides_and_sticks(float thickness, float speed)
    {
        using var r = NewRunner();
        var (arrow, limb) = ArrowAndLimb(r, thickness);
        r.Step(Frame);
        var body = arrow.GetComponent<RigidBody>()!;
        // Fired as the game fires it: (target - position) x 1.5 as an instantaneous impulse.
        var impulse = new Vector3(0, 0, -20) * 1.5f;
        // The impulse has length 30, so dividing by the wanted speed gives the mass: 1 for 30
        // units/s and 0.3 for 100.
        body.Mass = impulse.Length() / speed;
        r.Step(Frame);
        body.ApplyImpulse(impulse);
        var stick = arrow.GetComponent<StickOnEntry>()!;
        StepUntil(r, () => stick.Entries > 0, "the arrow's trigger to enter the limb", 100);
        // Further frames with the arrow resting inside the limb, in which a second entry would
        // show up.
        Steps(r, 30);

        Assert.Equal(1, stick.Entries);
        var limbHooks = limb.GetComponent<HookRecorder>()!;
        var arrowHooks = arrow.GetComponent<HookRecorder>()!;
        Assert.Single(arrowHooks.Triggers);
        // Each side must be handed the other's collider, not its own.
        Assert.Same(limb.GetComponent<BoxCollider>(), arrowHooks.Triggers[0]);
        Assert.Single(limbHooks.Triggers);
        Assert.Same(arrow.GetComponent<SphereCollider>(), limbHooks.Triggers[0]);
        Assert.Empty(limbHooks.Contacts);
        Assert.True(stick.Joint!.IsHolding);

        // Fastened: the arrow rides along when the limb is moved.
        var offset = arrow.Transform.Position - limb.Transform.Position;
        // The arrow's origin is the centre of its tip, so it may lie half the thickness plus the
        // tip's radius of 0.05 from the limb's centre, with 0.01 to spare.
        Assert.True(MathF.Abs(offset.Z) < thickness / 2 + 0.06f, $"the arrow stuck in the limb, not behind it: offset {offset}");
        // Carries the limb 5 units along x and 1 up. The arrow has no gravity and no speed of its
        // own, so only the joint can bring it along.
        for (int i = 0; i < 50; i++)
        {
            limb.Transform.Position += new Vector3(0.1f, 0.02f, 0);
            r.Step(Frame);
        }
        Steps(r, 5);
        var moved = arrow.Transform.Position - limb.Transform.Position;
        Assert.True(Vector3.Distance(offset, moved) < 0.05f, $"the arrow keeps its place on the limb: {offset} then {moved}");
        Assert.Equal(1, stick.Entries);
    }

    [Fact]
    public void Destroying_the_fixed_joint_lets_the_arrow_go()
    {
        using var r = NewRunner();
        var (arrow, limb) = ArrowAndLimb(r, 1f);
        r.Step(Frame);
        arrow.GetComponent<RigidBody>()!.ApplyImpulse(new Vector3(0, 0, -9));
        var stick = arrow.GetComponent<StickOnEntry>()!;
        // Waits for the joint to hold and not merely to exist, because it is created inside a
        // callback, before it has taken effect.
        StepUntil(r, () => stick.Joint is { IsHolding: true }, "the arrow to stick", 100);
        // Gravity is switched on only once the arrow is stuck, so the shot stays level and the
        // joint alone keeps the arrow up until it is destroyed.
        arrow.GetComponent<RigidBody>()!.UseGravity = true;
        Steps(r, 10);
        float y = arrow.Transform.Position.Y;
        stick.Joint!.Destroy();
        Steps(r, 10);
        Assert.True(arrow.Transform.Position.Y < y - 0.5f, "the loose arrow falls");
    }

    [Fact]
    public void A_trigger_reports_again_only_after_leaving_and_not_for_other_triggers_or_static_pairs()
    {
        using var r = NewRunner();
        var volume = r.Create("BattleTrigger");
        volume.Transform.Position = new Vector3(0, 2, 0);
        var v = volume.AddComponent<BoxCollider>();
        v.Size = new Vector3(4, 4, 4);
        v.IsTrigger = true;
        var volumeHooks = volume.AddComponent<HookRecorder>();
        Ground(r); // static, touching the static volume: never reported

        var rig = r.Create("Rig");
        rig.Layer = PhysicsSettings.PlayerRigLayer;
        rig.Transform.Position = new Vector3(-10, 2, 0);
        rig.AddComponent<CapsuleCollider>();
        rig.AddComponent<RigidBody>().IsKinematic = true;
        var rigHooks = rig.AddComponent<HookRecorder>();

        // Sits in the middle of the volume the whole time. It has a body, so the pair is not a
        // static one, and only the rule that triggers ignore each other keeps it unreported.
        var otherTrigger = r.Create("OtherTrigger");
        otherTrigger.Transform.Position = new Vector3(0, 2, 0);
        var ot = otherTrigger.AddComponent<SphereCollider>();
        ot.IsTrigger = true;
        otherTrigger.AddComponent<RigidBody>().IsKinematic = true;

        // Takes the rig from x -10 to 10 and back in steps of 0.5. It spends several frames inside
        // the volume on each pass, yet each pass should give a single report.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < 40; i++)
            {
                rig.Transform.Position += new Vector3(pass == 0 ? 0.5f : -0.5f, 0, 0);
                r.Step(Frame);
            }

        Assert.Equal(2, volumeHooks.Triggers.Count);
        Assert.All(volumeHooks.Triggers, c => Assert.Same(rig.GetComponent<CapsuleCollider>(), c));
        // The rig met both triggers on each pass; the triggers never met each other.
        Assert.Equal(2, rigHooks.Triggers.Count(c => c == v));
        Assert.Equal(2, rigHooks.Triggers.Count(c => c == ot));
        // The total leaves no room for reports about anything other than the two triggers, such as
        // the ground.
        Assert.Equal(4, rigHooks.Triggers.Count);
    }

    [Fact]
    public void Arrows_pass_tied_characters_by()
    {
        using var r = NewRunner();
        var (arrow, limb) = ArrowAndLimb(r, 1f);
        // The layer is changed before the first step, so the limb has never been simulated as a
        // body part.
        limb.Layer = PhysicsSettings.TiedCharacterLayer;
        r.Step(Frame);
        arrow.GetComponent<RigidBody>()!.ApplyImpulse(new Vector3(0, 0, -9));
        // Mass 0.3 under an impulse of 9 gives 30 units/s, about 36 units in 60 frames, well
        // beyond the limb's far face at z -19.8.
        Steps(r, 60);
        Assert.True(arrow.Transform.Position.Z < -25f, "the arrow flew through");
        Assert.Equal(0, arrow.GetComponent<StickOnEntry>()!.Entries);
        Assert.Empty(limb.GetComponent<HookRecorder>()!.Triggers);
    }

    /// <summary>
    /// The joint is added to an object that has no body yet, so it has to wait and take hold once
    /// the body appears.
    /// </summary>
    [Fact]
    public void A_shattered_obstacle_built_at_run_time_holds_to_its_arrow_and_its_pieces_fall()
    {
        using var r = NewRunner();
        Ground(r);
        var arrow = Box(r, "Arrow", new Vector3(0, 6, 0), new Vector3(0.1f, 0.1f, 1f), kinematic: true);
        var top = r.Create("Shattered");
        top.Transform.Position = new Vector3(0, 5, 0);
        var piece = r.Create("Piece", top);
        piece.Transform.LocalPosition = new Vector3(2, 0, 0);
        r.Step(Frame);

        // As the shattered version does on start: the joint first, then a body and a box on each object.
        var joint = top.AddComponent<FixedJoint>();
        joint.ConnectedBody = arrow.GetComponent<RigidBody>();
        // The piece is a child of the held object but gets a body of its own, so it must fall
        // freely although its parent stays up.
        foreach (var o in new[] { top, piece })
        {
            o.AddComponent<RigidBody>();
            o.AddComponent<BoxCollider>();
        }
        Steps(r, 60);
        Assert.True(joint.IsHolding);
        Assert.Equal(5f, top.Transform.Position.Y, 1);
        // The piece comes down from y 5 and rests on the ground with its centre half a box above
        // it.
        Assert.InRange(piece.Transform.Position.Y, 0.4f, 0.6f);
    }

    /// <summary>
    /// The joint sits on the limb and outlives the arrow it holds, so losing the connected body
    /// must release it without removing it.
    /// </summary>
    [Fact]
    public void A_joint_whose_connected_body_is_destroyed_lets_go_and_waits()
    {
        using var r = NewRunner();
        var limb = Box(r, "Limb", new Vector3(0, 5, 0), Vector3.One, kinematic: true);
        var arrow = Box(r, "Arrow", new Vector3(0, 5, 0.6f), new Vector3(0.1f, 0.1f, 1));
        var joint = limb.AddComponent<FixedJoint>();
        joint.ConnectedBody = arrow.GetComponent<RigidBody>();
        Steps(r, 5);
        Assert.True(joint.IsHolding);
        // The arrow is dynamic and under gravity, so only the joint can be keeping it at this
        // height.
        Assert.Equal(5f, arrow.Transform.Position.Y, 2);
        arrow.Destroy();
        Steps(r, 5);
        Assert.False(joint.IsHolding);
        limb.Destroy();
        Steps(r, 2);
        // With both objects gone the simulation must be empty, which shows that the joint kept no
        // body alive.
        Assert.Equal(0, r.Physics.BodyCount);
    }

    /// <summary>
    /// With no connected body, the joint pins the box to the spot where it stands; otherwise 50
    /// frames of gravity would pull it well below y 8.
    /// </summary>
    [Fact]
    public void A_joint_without_a_connected_body_holds_to_the_world()
    {
        using var r = NewRunner();
        var box = Box(r, "Pinned", new Vector3(3, 8, 0), Vector3.One);
        box.AddComponent<FixedJoint>();
        Steps(r, 50);
        Assert.Equal(8f, box.Transform.Position.Y, 1);
    }
}
