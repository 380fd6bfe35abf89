/*
 * Lets bodies fall onto each other and examines which contacts are reported, to whom and with what
 * normal, and how collision groups suppress them. Chain builds the jointed ragdolls, and
 * HookRecorder components collect contacts that the tests read after stepping. Bodies with the
 * same group neither touch nor become candidate pairs, while differing groups collide as usual. A
 * contact is delivered to both objects involved, with the normal pointing into the one that
 * receives it.
 */
using System.Numerics;
using Heartstring.Engine;
using static Heartstring.Engine.Tests.Physics.PhysicsFixture;

namespace Heartstring.Engine.Tests.Physics;

public class RagdollContactTests
{
    /// <summary>A limp chain of capsules along X, each part a child of the one before, jointed at their ends.</summary>
    private static List<SceneObject> Chain(Runner r, string name, Vector3 start, int group, int parts = 4)
    {
        var list = new List<SceneObject>();
        SceneObject? parent = null;
        for (int i = 0; i < parts; i++)
        {
            var o = r.Create($"{name}{i}", parent);
            o.Layer = PhysicsSettings.BodyPartLayer;
            // Sets the world position, so the offset counts from start even though the part is a
            // child of the one before.
            o.Transform.Position = start + new Vector3(1.6f * i, 0, 0);
            var c = o.AddComponent<CapsuleCollider>();
            c.Axis = CapsuleAxis.X;
            c.Radius = 0.3f;
            c.Height = 1.6f;
            var body = o.AddComponent<RigidBody>();
            body.Group = group;
            if (parent != null)
            {
                var j = o.AddComponent<LimbJoint>();
                j.ConnectedBody = parent.GetComponent<RigidBody>();
                // Parts stand 1.6 apart, so 0.8 back from this centre is also 0.8 ahead of the
                // parent's centre, where the two ends meet.
                j.Anchor = new Vector3(-0.8f, 0, 0);
                j.Axis = Vector3.UnitX;
                j.SwingLimit = 60;
                // The third part gets a hinge about Z in place of the default joint kind, so a
                // chain of four covers both kinds. The axis set above is replaced here.
                if (i == 2) { j.Kind = LimbJointKind.Hinge; j.Axis = Vector3.UnitZ; j.SetHingeLimits(-90, 90); }
            }
            o.AddComponent<HookRecorder>();
            list.Add(o);
            parent = o;
        }
        return list;
    }

    [Fact]
    public void Two_chains_that_meet_report_contact_begin_on_both_sides_and_none_within_a_chain()
    {
        using var r = NewRunner();
        Ground(r);
        // A height of 0.3 equals the capsule radius, so this chain starts lying on the ground
        // while the other drops from 4.
        var lying = Chain(r, "A", new Vector3(-2, 0.3f, 0), group: 1);
        var falling = Chain(r, "B", new Vector3(-2, 4f, 0.2f), group: 2);
        Steps(r, 150);

        bool BelongsTo(Collider c, List<SceneObject> chain) => chain.Contains(c.Object);
        int aSeesB = 0, bSeesA = 0;
        foreach (var part in lying)
            foreach (var contact in part.GetComponent<HookRecorder>()!.Contacts)
            {
                Assert.False(BelongsTo(contact.Other, lying), "a chain's parts never touch each other");
                Assert.Same(part.GetComponent<CapsuleCollider>(), contact.Self);
                if (BelongsTo(contact.Other, falling)) aSeesB++;
            }
        foreach (var part in falling)
            foreach (var contact in part.GetComponent<HookRecorder>()!.Contacts)
            {
                Assert.False(BelongsTo(contact.Other, falling), "a chain's parts never touch each other");
                // The falling chain may also strike the ground; those contacts say nothing about
                // the two chains and are skipped.
                if (!BelongsTo(contact.Other, lying)) continue;
                bSeesA++;
                Assert.True(contact.Normal.Y > 0.5f, $"the normal points out of the lower chain into the upper one: {contact.Normal}");
                Assert.True(contact.RelativeSpeed > 1f, $"they met at speed: {contact.RelativeSpeed}");
                Assert.InRange(contact.Point.Y, 0f, 1.5f);
            }
        Assert.True(aSeesB > 0, "the lying chain was told it was struck");
        // Each meeting is told to both parts, so the two counts must agree, however many times the
        // chains touch.
        Assert.Equal(aSeesB, bSeesA);

        // The joints held: neighbouring ends stay together after the fall.
        for (int i = 1; i < falling.Count; i++)
        {
            var gap = falling[i].Transform.TransformPoint(new Vector3(-0.8f, 0, 0)) - falling[i - 1].Transform.TransformPoint(new Vector3(0.8f, 0, 0));
            Assert.True(gap.Length() < 0.05f, $"joint {i} opened by {gap.Length()}");
        }
    }

    [Fact]
    public void Resting_contact_does_not_report_again_and_a_ground_hit_reports_on_the_ground_too()
    {
        using var r = NewRunner();
        var ground = Ground(r);
        // The ground has no RigidBody, so this also shows that a static collider's object receives
        // the hook.
        var groundHooks = ground.AddComponent<HookRecorder>();
        var crate = Box(r, "Crate", new Vector3(0, 3, 0), Vector3.One);
        var crateHooks = crate.AddComponent<HookRecorder>();
        StepUntil(r, () => crateHooks.Contacts.Count > 0, "the crate to land");
        Steps(r, 100);
        // After landing, 100 further frames of resting must add nothing, because a contact is
        // reported when it begins and not on each step.
        Assert.Single(crateHooks.Contacts);
        Assert.Single(groundHooks.Contacts);
        Assert.Same(ground.GetComponent<BoxCollider>(), crateHooks.Contacts[0].Other);
        Assert.True(crateHooks.Contacts[0].Normal.Y > 0.9f, $"the crate is pushed up: {crateHooks.Contacts[0].Normal}");
        // The same contact seen from the ground has the opposite normal, pointing down into it.
        Assert.True(groundHooks.Contacts[0].Normal.Y < -0.9f);
    }

    [Fact]
    public void Bodies_that_share_a_group_pass_through_each_other_until_one_leaves_the_group()
    {
        using var r = NewRunner();
        Ground(r);
        var lower = Box(r, "Lower", new Vector3(0, 0.5f, 0), Vector3.One);
        var upper = Box(r, "Upper", new Vector3(0.2f, 1.2f, 0), Vector3.One); // already overlapping
        lower.GetComponent<RigidBody>()!.Group = 5;
        upper.GetComponent<RigidBody>()!.Group = 5;
        var hooks = upper.AddComponent<HookRecorder>();
        // Resting on the lower box would hold the upper centre near 1.5. Getting below 0.6 means
        // it passed through and nearly reached its own resting height of 0.5.
        StepUntil(r, () => upper.Transform.Position.Y < 0.6f, "the upper box to sink through the lower one to the ground");
        Assert.DoesNotContain(hooks.Contacts, c => c.Other.Object == lower);

        // Put back overlapping, the pair is the same one the broad phase judged before: a new group must still count.
        upper.Transform.Position = new Vector3(0.2f, 1.2f, 0);
        // This step runs with the groups still equal, so the overlapping pair has been judged and
        // rejected before the group changes.
        r.Step(Frame);
        upper.GetComponent<RigidBody>()!.Group = 6;
        StepUntil(r, () => hooks.Contacts.Exists(c => c.Other.Object == lower), "the boxes to touch once their groups differ");
        Steps(r, 60);
        // The upper box was put back at 1.2, sunk 0.3 into the lower one; ending above that shows
        // it was pushed out rather than merely slowed.
        Assert.True(upper.Transform.Position.Y > 1.2f, $"the upper box rests on the lower one: {upper.Transform.Position}");
    }

    [Fact]
    public void The_parts_of_one_group_are_never_kept_as_candidate_pairs()
    {
        using var r = NewRunner();
        // Six parts of one group piled in one place, and a box of no group through them all.
        for (int i = 0; i < 6; i++)
        {
            var part = Box(r, $"Part{i}", new Vector3(0, 50 + 0.1f * i, 0), Vector3.One);
            part.GetComponent<RigidBody>()!.Group = 9;
        }
        // Spanning 48.5 to 51.5, this box overlaps all six parts, whose centres run from 50 to
        // 50.5.
        Box(r, "Through", new Vector3(0, 50, 0), new Vector3(0.5f, 3f, 0.5f));
        r.Step(Frame);
        // The second value is the number of pairs held by the broad phase. Had the group been
        // filtered only later, it would be 21 instead of 6.
        var (_, candidates) = r.Physics.JitterWorld.DynamicTree.HashSetInfo;
        Assert.Equal(6, candidates); // the box with each part; the 15 pairs within the group are not kept
    }
}
