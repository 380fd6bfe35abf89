/*
 * Checks a fixed joint that carries its own body along with the connected one by comparing their
 * poses after each frame. StuckInSwingingLimb builds the scene that two of the tests share:
 * kinematic hips, a limb socketed under them, and an arrow joined to the limb. Those tests shake
 * the hips through their transform, step the runner, and measure how the limb and arrow answer.
 * The third test builds its own scene and takes one joint through its whole life, from disabled to
 * holding, released, holding again and losing its part.
 */
using System.Numerics;
using Heartstring.Engine;
using Xunit.Abstractions;
using static Heartstring.Engine.Tests.Physics.PhysicsFixture;

namespace Heartstring.Engine.Tests.Physics;

/// <summary>A fixed joint whose own body rides the connected one, against the solver's weld.</summary>
public class RidingJointTests(ITestOutputHelper output)
{
    /// <summary>A limb hanging from shaken hips, and an arrow of half a kilo stuck in its side.</summary>
    private static (SceneObject Hips, SceneObject Limb, SceneObject Arrow, FixedJoint Hold) StuckInSwingingLimb(Runner r, bool rides)
    {
        var hips = Box(r, "Hips", new Vector3(0, 5, 0), new Vector3(1, 0.5f, 0.5f), kinematic: true);
        var limb = Box(r, "Limb", new Vector3(0, 4, 0), new Vector3(0.3f, 1.5f, 0.3f));
        limb.GetComponent<RigidBody>()!.Mass = 3f;
        var socket = limb.AddComponent<LimbJoint>();
        // Half the limb's height of 1.5 puts the pivot at its top, y 4.75, which is also the
        // underside of the hips.
        socket.Anchor = new Vector3(0, 0.75f, 0);
        socket.Axis = -Vector3.UnitY;
        socket.SwingLimit = 80f;
        socket.ConnectedBody = hips.GetComponent<RigidBody>();
        var arrow = Box(r, "Arrow", new Vector3(0.1f, 3.6f, 0.5f), new Vector3(0.2f, 0.2f, 1));
        arrow.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        // The arrow overlaps the limb, so it has to be a trigger: a solid box would be pushed out
        // by contacts and blur what the joint does.
        arrow.GetComponent<BoxCollider>()!.IsTrigger = true;
        var body = arrow.GetComponent<RigidBody>()!;
        body.UseGravity = false;
        body.Mass = 0.5f;
        var hold = arrow.AddComponent<FixedJoint>();
        hold.AnchorAtOwnBody = true;
        hold.RidesConnectedBody = rides;
        hold.ConnectedBody = limb.GetComponent<RigidBody>();
        return (hips, limb, arrow, hold);
    }

    /// <summary>
    /// Runs the same swing with the riding joint and with the solver's weld, each with its own
    /// allowance for drift.
    /// </summary>
    [Theory]
    [InlineData(true, 1e-4f)]
    [InlineData(false, 0.5f)] // the solver's weld gives way under so hard a swing, but holds
    public void An_arrow_stays_where_it_struck_a_limb_swung_hard(bool rides, float most)
    {
        using var r = NewRunner();
        var (hips, limb, arrow, hold) = StuckInSwingingLimb(r, rides);
        // The joint takes hold during this step, so the pose to compare against is read only
        // afterwards, in the limb's own space.
        r.Step(Frame);
        Assert.True(hold.IsHolding);
        var local = limb.Transform.InverseTransformPoint(arrow.Transform.Position);
        var turn = Quaternion.Inverse(limb.Transform.Rotation) * arrow.Transform.Rotation;

        float drift = 0f, angle = 0f, swing = 0f;
        var start = limb.Transform.Position;
        for (int i = 1; i <= 300; i++)
        {
            // The hips sweep 2 units to either side one and a half times a second.
            hips.Transform.Position = new Vector3(2f * MathF.Sin(i * Frame * MathF.Tau * 1.5f), 5, 0);
            r.Step(Frame);
            drift = MathF.Max(drift, Vector3.Distance(arrow.Transform.Position, limb.Transform.TransformPoint(local)));
            // This is the identity while the arrow keeps its turn relative to the limb, whatever
            // the limb itself does.
            var off = Quaternion.Inverse(limb.Transform.Rotation) * arrow.Transform.Rotation * Quaternion.Inverse(turn);
            // The vector part of a unit quaternion has length sin(angle/2), so a turn of 0.001 rad
            // reads as 0.0005 and comes back doubled. The cap at 1 keeps a rounding excess from
            // making Asin return NaN.
            angle = MathF.Max(angle, 2f * MathF.Asin(MathF.Min(1f, new Vector3(off.X, off.Y, off.Z).Length())));
            swing = MathF.Max(swing, Vector3.Distance(limb.Transform.Position, start));
        }
        output.WriteLine($"rides {rides}: drift {drift * 1000:F2} mm, {angle * 180 / MathF.PI:F2}°, the limb swung {swing:F1}");
        // Without a real swing, a small drift would prove nothing.
        Assert.True(swing > 1.5f, $"the limb swung only {swing}");
        Assert.InRange(drift, 0f, most);
        if (rides) Assert.InRange(angle, 0f, 1e-3f);
    }
    /// <summary>
    /// Plays the same two-legged run of 100 frames with and without the arrow, and compares where
    /// the limb ends up.
    /// </summary>
    [Fact]
    public void A_rider_weighs_nothing_on_its_part()
    {
        Vector3 LimbAfterSwing(bool withArrow)
        {
            using var r = NewRunner();
            var (hips, limb, arrow, _) = StuckInSwingingLimb(r, rides: true);
            // Destroyed before the first step, so the arrow never takes part in this run.
            if (!withArrow) arrow.Destroy();
            for (int i = 1; i <= 100; i++)
            {
                hips.Transform.Position = new Vector3(2f * MathF.Sin(i * Frame * MathF.Tau * 1.5f), 5, 0);
                r.Step(Frame);
            }
            return limb.Transform.Position;
        }
        // The comparison is exact, without tolerance, so even a slight pull from the arrow fails
        // it. It also relies on equal input giving equal results from run to run.
        Assert.Equal(LimbAfterSwing(withArrow: false), LimbAfterSwing(withArrow: true));
    }

    [Fact]
    public void A_rider_takes_hold_where_it_was_put_follows_an_animated_part_and_lets_go()
    {
        using var r = NewRunner();
        var part = Box(r, "Part", new Vector3(0, 2, 0), Vector3.One, kinematic: true);
        var arrow = Box(r, "Arrow", new Vector3(5, 5, 5), new Vector3(0.2f, 0.2f, 1));
        arrow.GetComponent<BoxCollider>()!.IsTrigger = true;
        var body = arrow.GetComponent<RigidBody>()!;
        body.UseGravity = false;
        // Added disabled, since an enabled joint with no connected body holds to the world and
        // would pin the arrow at (5, 5, 5).
        var hold = new FixedJoint { Enabled = false, RidesConnectedBody = true };
        arrow.AddComponent(hold);
        r.Step(Frame);

        // Put into the part and stuck in the same frame, as a sweep sinks an arrow.
        arrow.Transform.Position = new Vector3(0.3f, 2.2f, 0.5f);
        // The hold has to start from the transform just written, not from where the body was in
        // the last step.
        hold.ConnectedBody = part.GetComponent<RigidBody>();
        hold.Enabled = true;
        r.Step(Frame);
        for (int i = 1; i <= 50; i++)
        {
            part.Transform.Position = new Vector3(0.1f * i, 2, 0);
            part.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.02f * i);
            r.Step(Frame);
        }
        Assert.True(hold.IsHolding);
        // The arrow was put at (0.3, 2.2, 0.5) with the part unturned at (0, 2, 0), hence this
        // local point. After 50 frames the part is at x 5 and turned by 1 rad, which puts the
        // point near (5.58, 2.2, 0.02).
        var expected = part.Transform.TransformPoint(new Vector3(0.3f, 0.2f, 0.5f));
        Assert.True(Vector3.Distance(expected, arrow.Transform.Position) < 1e-4f, $"the arrow is at {arrow.Transform.Position}, not {expected}");
        // It moves as that point of the part moves: 5 units/s along x, and the part's turn.
        var v = new Vector3(5, 0, 0) + Vector3.Cross(new Vector3(0, 1, 0), expected - part.Transform.Position);
        Assert.True(Vector3.Distance(v, body.Velocity) < 1e-2f, $"the arrow moves at {body.Velocity}, not {v}");

        // With gravity off, the released arrow should keep the velocity it was carried with and
        // cover it in a straight line.
        hold.Enabled = false;
        var at = arrow.Transform.Position;
        Steps(r, 10);
        Assert.False(hold.IsHolding);
        Assert.True(Vector3.Distance(at + body.Velocity * 10 * Frame, arrow.Transform.Position) < 1e-3f, "let go, the arrow flies on at its own speed");

        hold.Enabled = true;
        r.Step(Frame);
        Assert.True(hold.IsHolding);
        // Here the part goes while the joint is holding, so the joint must let go by itself, and
        // only the arrow's body may be left in the simulation.
        part.Destroy();
        Steps(r, 3);
        Assert.False(hold.IsHolding);
        Assert.Equal(1, r.Physics.BodyCount);
    }
}
