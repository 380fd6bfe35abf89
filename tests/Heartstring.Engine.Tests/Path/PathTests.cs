/*
 * Covers movement along a path at two levels: Spline, which is asked for points by distance along
 * its curve, and PathFollower, which advances a distance on each step and puts its object there.
 * The spline tests need no runner. The follower tests step a world from TestWorld and compare both
 * the stored distance and the resulting position, on straight paths where the expected values can
 * be worked out by hand.
 */
using System.Numerics;
using Heartstring.Engine.Tests.Core;

namespace Heartstring.Engine.Tests.Paths;

public class SplineTests
{
    /// <summary>
    /// The gaps between these points run from 1 to about 32 units, so a curve that gave each
    /// segment an equal share of the distance would fail the equal-step test.
    /// </summary>
    private static readonly Vector3[] Winding =
    {
        new(0, 0, 0), new(10, 0, -2), new(12, 0, -20), new(11, 3, -21), new(-15, 0, -40), new(-15, 0, -41),
    };

    [Fact]
    public void Equal_distances_along_a_winding_spline_are_equal_steps_and_the_curve_passes_its_points()
    {
        var s = new Spline(Winding);
        const int n = 200, fine = 16;
        float step = s.Length / n;
        for (int i = 0; i < n; i++)
        {
            // The curve's own length over each step, measured finely, is the same everywhere.
            float arc = 0;
            // Sixteen short chords add up to nearly the arc length of one step. A single chord
            // would come out short wherever the curve bends.
            for (int k = 0; k < fine; k++)
                arc += Vector3.Distance(s.PointAt((i + k / (float)fine) * step), s.PointAt((i + (k + 1) / (float)fine) * step));
            Assert.InRange(arc, step * 0.99f, step * 1.01f);
        }
        foreach (var control in Winding)
            Assert.True(Vector3.Distance(control, s.PointAt(s.ClosestDistance(control))) < 0.02f, $"the curve misses {control}");
        // An open spline clamps: a distance below zero gives the first point, and one past the
        // length gives the last.
        Assert.Equal(Winding[0], s.PointAt(-5));
        Assert.True(Vector3.Distance(Winding[^1], s.PointAt(s.Length + 5)) < 1e-3f);
    }

    [Fact]
    public void A_straight_spline_measures_exactly_and_its_tangent_points_along_it()
    {
        var s = new Spline(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, -10), new Vector3(0, 0, -30) });
        Assert.Equal(30f, s.Length, 3);
        // The segments are 10 and 20 long, so 17 lies 7 units into the second. The uneven spacing
        // must not shift the point.
        Assert.True(Vector3.Distance(new Vector3(0, 0, -17), s.PointAt(17)) < 1e-3f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, s.TangentAt(17)) < 1e-4f);
    }

    [Fact]
    public void A_closed_spline_wraps_distances_and_returns_to_its_first_point()
    {
        // Closing adds the stretch from the last point back to the first, and the length includes
        // it. That makes the length the period: L + 3 is the same place as 3, and -3 the same as L
        // - 3.
        var s = new Spline(new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, -10), new Vector3(0, 0, -10) }, closed: true);
        Assert.True(Vector3.Distance(s.PointAt(3), s.PointAt(s.Length + 3)) < 1e-3f);
        Assert.True(Vector3.Distance(s.PointAt(s.Length - 3), s.PointAt(-3)) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.Zero, s.PointAt(s.Length)) < 1e-3f);
    }

    [Fact]
    public void Degenerate_point_lists_are_handled_or_refused_plainly()
    {
        var one = new Spline(new[] { new Vector3(1, 2, 3) });
        Assert.Equal(0f, one.Length);
        Assert.Equal(new Vector3(1, 2, 3), one.PointAt(4));
        // The repeated point makes a segment of zero length, where a division by length would give
        // NaN; hence the finite check below.
        var doubled = new Spline(new[] { Vector3.Zero, Vector3.Zero, new Vector3(5, 0, 0) });
        Assert.Equal(5f, doubled.Length, 2);
        Assert.True(float.IsFinite(doubled.PointAt(2).X));
        // An empty spline may be built but not asked for a point, whereas a NaN coordinate is
        // refused at construction.
        Assert.Throws<InvalidOperationException>(() => new Spline().PointAt(0));
        Assert.Throws<ArgumentException>(() => new Spline(new[] { new Vector3(float.NaN, 0, 0) }));
    }
}

public class PathFollowerTests
{
    /// <summary>
    /// Sets a follower on a straight 10-unit path down -Z, so that distance d is the point (0, 0,
    /// -d). The caller disposes the returned runner.
    /// </summary>
    private static (Runner, PathFollower) Ride(PathEnd end, float speed)
    {
        var r = TestWorld.New();
        var path = r.Create("path").AddComponent<SplinePath>();
        path.Points.AddRange(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, -10) });
        var rig = r.Create("rig");
        var f = rig.AddComponent<PathFollower>();
        f.Path = path;
        f.speed = speed;
        f.EndBehaviour = end;
        return (r, f);
    }

    [Fact]
    public void Distance_grows_by_speed_times_the_scaled_frame_time_and_only_the_position_is_set()
    {
        var (r, f) = Ride(PathEnd.Stop, speed: 2f);
        using var _ = r;
        var turned = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        f.Transform.Rotation = turned;
        float[] frames = { 0.01f, 0.05f, 0.02f, 0.5f, 0.033f }; // 0.5 is clipped to the clock's 0.1 cap
        float expected = 0;
        // With the 0.5 cut to 0.1 the frames add up to 0.213 seconds, so the follower ends at
        // 0.426.
        foreach (var dt in frames) { r.Step(dt); expected += 2f * MathF.Min(dt, Clock.MaxFrameDelta); }
        Assert.Equal(expected, f.distance, 4);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -expected), f.Transform.Position) < 1e-3f);
        Assert.True(Quaternion.Dot(turned, f.Transform.Rotation) > 0.9999f);

        r.Clock.TimeScale = 0;
        r.Frames(10);
        Assert.Equal(expected, f.distance, 4);
        r.Clock.TimeScale = 0.5f;
        r.Step(0.1f);
        // Half time scale over a 0.1 second step at speed 2 adds 0.5 * 0.1 * 2 = 0.1.
        Assert.Equal(expected + 0.1f, f.distance, 4);
    }

    [Theory]
    [InlineData(PathEnd.Stop, 3f, 10f, 1f, 1)]   // 12 along a 10-unit path stops at its end
    [InlineData(PathEnd.Loop, 3f, 2f, 1f, 1)]    // wraps to 2
    [InlineData(PathEnd.PingPong, 3f, 8f, -1f, 1)] // reflects back to 8, heading home
    [InlineData(PathEnd.PingPong, 6f, 4f, 1f, 2)]  // 24: out, back, and out again to 4
    public void End_behaviours(PathEnd end, float speed, float distance, float direction, int endsReached)
    {
        var (r, f) = Ride(end, speed);
        using var _ = r;
        int ends = 0;
        f.EndReached += _ => ends++;
        // Speed 3 covers 12 units in this time and speed 6 covers 24. Frames of 0.1 sit right at
        // the clock's cap, so none of the time is cut off.
        r.Frames(40, 0.1f); // 4 seconds
        Assert.Equal(distance, f.distance, 3);
        Assert.Equal(direction, f.Direction);
        // The stopping follower arrives after about 3.3 seconds and is stepped on past that, yet
        // it must report the end once and not on each later frame.
        Assert.Equal(endsReached, ends);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -distance), f.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void A_path_made_of_child_objects_follows_them_when_they_move()
    {
        using var r = TestWorld.New();
        var pathObject = r.Create("path");
        var a = r.Create("a", pathObject);
        var b = r.Create("b", pathObject);
        b.Transform.LocalPosition = new Vector3(10, 0, 0);
        var f = r.Create("rig").AddComponent<PathFollower>();
        // No points are listed on this path, so it takes them from the children a and b.
        f.Path = pathObject.AddComponent<SplinePath>();
        f.distance = 5;
        r.Step(1 / 60f);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), f.Transform.Position) < 1e-3f);

        pathObject.Transform.Position = new Vector3(0, 7, 0);
        b.Transform.LocalPosition = new Vector3(0, 0, -10);
        r.Step(1 / 60f);
        // The parent's move lifts both ends to y = 7 and b now lies 10 units down -Z, so distance
        // 5 is halfway between. The path must notice the moved transforms by itself.
        Assert.True(Vector3.Distance(new Vector3(0, 7, -5), f.Transform.Position) < 1e-3f);
        _ = a;
    }

    [Fact]
    public void A_follower_can_start_where_it_stands_and_one_without_a_path_warns_once()
    {
        using var r = TestWorld.New();
        var f = r.Create("rig").AddComponent<PathFollower>();
        f.Spline = new Spline(new[] { Vector3.Zero, new Vector3(20, 0, 0) });
        f.StartAtNearest = true;
        f.Transform.Position = new Vector3(6, 3, 0);
        r.Step(1 / 60f);
        // The point of the line nearest to (6, 3, 0) is (6, 0, 0), which is 6 units along.
        Assert.Equal(6f, f.distance, 1);

        var lost = r.Create("lost").AddComponent<PathFollower>();
        lost.speed = 5;
        int warnings = 0;
        // Subscribed before the first step of the pathless follower, so a warning from any of the
        // three frames is counted.
        r.Log.LineWritten += line => { if (line.Value.Contains("no path")) warnings++; };
        r.Frames(3);
        Assert.Equal(1, warnings);
        Assert.Equal(0f, lost.distance);
    }
}
