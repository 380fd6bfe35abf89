/*
 * Checks Rotations.FromTo by applying its quaternion to vectors instead of comparing components.
 * The theory runs over pairs that include the parallel and opposite cases, where the cross product
 * is zero and gives no axis. A separate test pins which axis is chosen for opposite directions,
 * since any axis at right angles would satisfy the theory.
 */
using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Engine.Tests.Core;

public class RotationsTests
{
    public static TheoryData<Vector3, Vector3> Pairs => new()
    {
        { Vector3.UnitY, Vector3.UnitY },                                 // parallel
        { Vector3.UnitY, -Vector3.UnitY },                                // opposite, vertical
        { Vector3.UnitX, -Vector3.UnitX },                                // opposite, level
        { Vector3.Normalize(new Vector3(1, 2, 3)), Vector3.Normalize(new Vector3(-1, -2, -3)) },
        { Vector3.UnitY, Vector3.UnitX },                                 // general
        { -Vector3.UnitZ, Vector3.Normalize(new Vector3(1, 1, 0)) },
        { Vector3.UnitY, Vector3.Normalize(new Vector3(0.001f, 1, 0)) },  // nearly parallel
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void From_to_takes_the_first_direction_onto_the_second_with_a_unit_rotation(Vector3 from, Vector3 to)
    {
        var q = Rotations.FromTo(from, to);
        // Checked apart from the result, because Vector3.Transform is a pure rotation only for a
        // unit quaternion.
        Assert.Equal(1f, q.Length(), 4);
        var turned = Vector3.Transform(from, q);
        Assert.True(Vector3.Distance(turned, to) < 1e-3f, $"{from} went to {turned}, wanted {to}");
    }

    [Fact]
    public void Opposite_directions_turn_half_way_about_an_upright_axis_when_level_and_about_x_when_vertical()
    {
        var level = Rotations.FromTo(Vector3.UnitX, -Vector3.UnitX);
        // A half turn leaves only its own axis in place: about Y it keeps UnitY, while about Z it
        // would send UnitY to -UnitY.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitY, level), Vector3.UnitY) < 1e-4f);
        var vertical = Rotations.FromTo(Vector3.UnitY, -Vector3.UnitY);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitX, vertical), Vector3.UnitX) < 1e-4f);
        // Equal directions must give exactly the identity, with no tolerance.
        Assert.Equal(Quaternion.Identity, Rotations.FromTo(Vector3.UnitZ, Vector3.UnitZ));
    }
}
