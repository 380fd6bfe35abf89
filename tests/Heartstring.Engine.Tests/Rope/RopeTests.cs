/*
 * Checks how a simulated rope keeps its points between two anchors, changes length at a cursor,
 * sleeps, and is copied from a template. Fixture puts a Rope and a RopeLengthCursor on one object
 * in a Runner's scene; the tests then step frames and read Points. Point 0 belongs to the start
 * anchor and the last point to the end anchor. Several expected counts follow from segments of 0.5
 * units, with one point more than there are segments.
 */
using System.Numerics;
using Heartstring.Engine.Tests.Core;

namespace Heartstring.Engine.Tests.Ropes;

public class RopeTests
{
    /// <summary>
    /// A runner with a rope between two anchors. Disposing it disposes the runner, so tests hold it
    /// with using.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly Runner Runner = TestWorld.New();
        public readonly SceneObject Start, End;
        public readonly Rope Rope;
        public readonly RopeLengthCursor Cursor;

        public Fixture(float restLength, Vector3 end, Vector3 gravity, float cursorAt = 0f)
        {
            Start = Runner.Create("start");
            End = Runner.Create("end");
            End.Transform.Position = end;
            var o = new SceneObject("rope");
            Rope = o.AddComponent<Rope>();
            Rope.StartAnchor = Start.Transform;
            Rope.EndAnchor = End.Transform;
            Rope.RestLength = restLength;
            Rope.Gravity = gravity;
            Cursor = o.AddComponent<RopeLengthCursor>();
            Cursor.Position = cursorAt;
            // The object joins the scene last, once anchors, length, gravity and cursor position
            // are set, so the rope starts from these values and not from defaults.
            Runner.ActiveScene.Add(o);
        }

        public void Dispose() => Runner.Dispose();
    }

    /// <summary>
    /// After moving an anchor, run a frame before calling this: the tests expect the ends to follow
    /// through stepping.
    /// </summary>
    private static void AssertEndsOnAnchors(Fixture f)
    {
        var pts = f.Rope.Points;
        Assert.True(Vector3.Distance(f.Start.Transform.Position, pts[0]) < 1e-4f, $"start end at {pts[0]}");
        Assert.True(Vector3.Distance(f.End.Transform.Position, pts[^1]) < 1e-4f, $"far end at {pts[^1]}");
    }

    [Fact]
    public void Rope_is_paid_out_and_taken_in_at_the_cursor_with_even_spacing()
    {
        using var f = new Fixture(restLength: 8f, end: new Vector3(10, 0, 0), gravity: Vector3.Zero, cursorAt: 0f);
        f.Runner.Frames(30);
        Assert.Equal(17, f.Rope.PointCount); // 8 / 0.5 segments
        var before = f.Rope.Points.ToArray();

        f.Cursor.ChangeLength(12f);
        Assert.Equal(12f, f.Rope.RestLength);
        Assert.Equal(12f, f.Cursor.CurrentLength);
        // 12 / 0.5 gives 24 segments and so 25 points, 8 more than before, and the count changes
        // without a frame being run.
        Assert.Equal(25, f.Rope.PointCount);
        Assert.Equal(0.5f, f.Rope.Spacing, 5);
        // New rope comes in next to the start end; the rest of the chain is untouched.
        var after = f.Rope.Points;
        // With 8 points let in at the start, old point i is now point i + 8. Index 0 is left out
        // because it stays on the anchor.
        for (int i = 1; i < before.Length; i++) Assert.Equal(before[i], after[i + 8]);

        f.Cursor.ChangeLength(3f);
        Assert.Equal(7, f.Rope.PointCount);
        Assert.Equal(0.5f, f.Rope.Spacing, 5);
        AssertEndsOnAnchors(f);
    }

    [Fact]
    public void A_taut_rope_lies_on_the_line_between_its_anchors_and_follows_them_without_pulling_them()
    {
        // A rest length of 6 cannot span the 10 units between the anchors, so the rope is
        // stretched.
        using var f = new Fixture(restLength: 6f, end: new Vector3(10, 0, 0), gravity: Vector3.Zero);
        f.Runner.Frames(60);
        AssertEndsOnAnchors(f);
        foreach (var p in f.Rope.Points)
        {
            Assert.InRange(p.X, -1e-3f, 10.001f);
            Assert.True(MathF.Abs(p.Y) < 1e-3f && MathF.Abs(p.Z) < 1e-3f, $"point {p} off the line");
        }

        f.End.Transform.Position = new Vector3(0, 0, -12);
        f.Runner.Frames(5);
        AssertEndsOnAnchors(f);
        Assert.Equal(new Vector3(0, 0, -12), f.End.Transform.Position);
        Assert.Equal(Vector3.Zero, f.Start.Transform.Position);

        Assert.Equal(new[] { f.Rope }, Rope.AllOf(f.Runner));
        f.Rope.Object.Destroy();
        // The destroyed rope is expected to leave the list once a step has run.
        f.Runner.Step(1 / 60f);
        Assert.Empty(Rope.AllOf(f.Runner));
    }

    [Fact]
    public void A_slack_rope_sags_under_gravity_between_its_anchors_and_settles_near_its_rest_length()
    {
        using var f = new Fixture(restLength: 14f, end: new Vector3(10, 0, 0), gravity: new Vector3(0, -25, 0));
        f.Rope.Damping = 0.1f;
        f.Runner.Frames(240);
        AssertEndsOnAnchors(f);
        var pts = f.Rope.Points;
        for (int i = 1; i < pts.Length - 1; i++)
        {
            Assert.InRange(pts[i].X, 0f, 10f);
            Assert.True(pts[i].Y < 0f, $"point {i} at {pts[i]} does not hang");
        }
        // Within 3 percent of 14, so between 13.58 and 14.42.
        Assert.InRange(f.Rope.CurrentLength, 14f * 0.97f, 14f * 1.03f);
        Assert.True(pts[pts.Length / 2].Y < -3f, "the middle should hang well below the anchors");
    }

    [Fact]
    public void A_rope_at_rest_sleeps_with_its_ends_on_the_anchors_and_wakes_when_an_anchor_moves_away_or_its_length_changes()
    {
        using var f = new Fixture(restLength: 12f, end: new Vector3(10, 0, 0), gravity: new Vector3(0, -25, 0));
        f.Runner.Frames(240);
        Assert.True(f.Rope.IsSleeping, "a hanging rope should have come to rest");
        var rest = f.Rope.Points.ToArray();

        // A small drift of an anchor: the end follows, the rest stays asleep and still.
        f.End.Transform.Position = new Vector3(10.05f, 0, 0);
        f.Runner.Frames(3);
        Assert.True(f.Rope.IsSleeping);
        AssertEndsOnAnchors(f);
        Assert.Equal(rest[rest.Length / 2], f.Rope.Points[rest.Length / 2]);

        // Moved away: the rope swings again and settles into the new sag.
        f.End.Transform.Position = new Vector3(6, 2, 0);
        f.Runner.Frames(2);
        Assert.False(f.Rope.IsSleeping);
        Assert.NotEqual(rest[rest.Length / 2], f.Rope.Points[rest.Length / 2]);
        f.Runner.Frames(600);
        Assert.True(f.Rope.IsSleeping);
        AssertEndsOnAnchors(f);

        f.Cursor.ChangeLength(8f);
        // Changing the length wakes the rope at once, before a frame runs.
        Assert.False(f.Rope.IsSleeping);
        f.Runner.Frames(300);
        Assert.True(f.Rope.IsSleeping);
        Assert.InRange(f.Rope.CurrentLength, 8f * 0.97f, 8f * 1.03f);
    }

    [Fact]
    public void Letting_out_from_65_by_a_frame_of_400_units_per_second_reaches_73_and_long_ropes_keep_their_point_cap()
    {
        using var f = new Fixture(restLength: 65f, end: new Vector3(0, 0, -60), gravity: new Vector3(0, -25, 0));
        f.Runner.Step(0.02f);
        // 0.02 * 400 lets out 8 units, taking 65 to 73, which is 146 segments of 0.5 and 147
        // points.
        f.Cursor.ChangeLength(f.Rope.RestLength + 0.02f * 400f);
        Assert.Equal(73f, f.Rope.RestLength, 4);
        Assert.Equal(147, f.Rope.PointCount);

        var capped = new SceneObject("capped");
        var rope = capped.AddComponent<Rope>();
        rope.MaxPoints = 64;
        rope.RestLength = 1000f;
        f.Runner.ActiveScene.Add(capped);
        Assert.Equal(64, rope.PointCount);
        // 1000 units would need 2001 points at 0.5, so the cap of 64 stretches the 63 segments to
        // about 15.87 each.
        Assert.Equal(1000f / 63f, rope.Spacing, 3);
        rope.MaxPoints = 500; // the pool was made at creation; a bigger cap waits for a reshape
        rope.RestLength = 5000f;
        Assert.Equal(64, rope.PointCount);
        // ResetShape brings in the cap of 500; until then the count stays at 64 although the
        // length has grown.
        rope.ResetShape();
        Assert.Equal(500, rope.PointCount);
    }

    [Fact]
    public void A_rope_with_no_end_anchor_hangs_from_its_start_and_bad_lengths_are_refused()
    {
        using var r = TestWorld.New();
        var top = r.Create("top");
        top.Transform.Position = new Vector3(0, 10, 0);
        var o = new SceneObject("rope");
        var rope = o.AddComponent<Rope>();
        rope.StartAnchor = top.Transform;
        rope.RestLength = 5f;
        r.ActiveScene.Add(o);
        r.Frames(120);
        Assert.Equal(new Vector3(0, 10, 0), rope.Points[0]);
        // The free end should hang 5 below y = 10, near y = 5, with some room for stretch and
        // swing.
        Assert.InRange(rope.Points[^1].Y, 4.8f, 5.3f);

        var cursor = o.AddComponent<RopeLengthCursor>();
        Assert.Throws<ArgumentOutOfRangeException>(() => cursor.ChangeLength(-1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => cursor.ChangeLength(float.NaN));
        // A refused length leaves the old one in place.
        Assert.Equal(5f, rope.RestLength);

        // This cursor has no Rope on its object, and the error must name that object.
        var lonely = r.Create("lonely").AddComponent<RopeLengthCursor>();
        var e = Assert.Throws<InvalidOperationException>(() => lonely.ChangeLength(3f));
        Assert.Contains("lonely", e.Message);
    }

    [Fact]
    public void Each_rope_made_from_a_template_hangs_between_its_own_anchors_with_its_own_points()
    {
        using var r = TestWorld.New();
        var root = new SceneObject("rope with arrows");
        // The anchors are children of the template's root, so that each copy can have its
        // references pointed at its own children.
        var first = new SceneObject("first");
        first.SetParent(root);
        var second = new SceneObject("second");
        second.SetParent(root);
        second.Transform.LocalPosition = new Vector3(4, 0, 0);
        var rope = root.AddComponent<Rope>();
        rope.StartAnchor = first.Transform;
        rope.EndAnchor = second.Transform;
        rope.RestLength = 5f;
        root.AddComponent<RopeLengthCursor>();
        var template = new Template("rope", root);

        var a = r.Instantiate(template).GetComponent<Rope>()!;
        var b = r.Instantiate(template, new Vector3(0, 0, -20), Quaternion.Identity).GetComponent<Rope>()!;
        Assert.Same(a.Object.Find("first")!.Transform, a.StartAnchor);
        Assert.Same(b.Object.Find("second")!.Transform, b.EndAnchor);
        b.GetComponent<RopeLengthCursor>()!.ChangeLength(9f);
        r.Frames(10);
        Assert.Equal(5f, a.RestLength);
        // a keeps 5 / 0.5 + 1 = 11 points while b, let out to 9, has 19.
        Assert.Equal(11, a.PointCount);
        Assert.Equal(19, b.PointCount);
        // The second anchor sits 4 along x from its root, and b's root was placed at z = -20.
        Assert.Equal(new Vector3(4, 0, -20), b.Points[^1]);
        Assert.Equal(new Vector3(4, 0, 0), a.Points[^1]);
    }
}
