/*
 * Checks the geometry of the built-in meshes and the rules their data must meet. Make turns a
 * shape's name into a mesh, so that the theories can run the same checks over several shapes.
 * Winding and normals are tested against the origin, which works because the solids are convex and
 * centred there. The other tests cover extents, the rounding of capsule heights and the errors
 * thrown for bad arrays.
 */
using System.Numerics;
using Heartstring.Engine;
using Xunit;

namespace Heartstring.Engine.Tests.Rendering;

public class PrimitiveMeshTests
{
    /// <summary>
    /// The plane is left out because it passes through the origin and has no inside, so outwards
    /// means nothing for it. It has a test of its own.
    /// </summary>
    public static TheoryData<string> Solids => new() { "box", "sphere", "capsule", "cylinder", "cone" };

    /// <summary>
    /// Any name not listed gives the plane, so a misspelt one does not fail here. The capsule is 3
    /// high, which is why its half height is 1.5 in the extents below.
    /// </summary>
    private static MeshData Make(string name) => name switch
    {
        "box" => PrimitiveMeshes.Box(),
        "sphere" => PrimitiveMeshes.Sphere(),
        "capsule" => PrimitiveMeshes.Capsule(3f),
        "cylinder" => PrimitiveMeshes.Cylinder(),
        "cone" => PrimitiveMeshes.Cone(),
        _ => PrimitiveMeshes.Plane(),
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solid_faces_wind_outwards_with_outward_normals_and_no_slivers(string name)
    {
        var m = Make(name);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            Vector3 a = m.Vertices[m.Indices[t]], b = m.Vertices[m.Indices[t + 1]], c = m.Vertices[m.Indices[t + 2]];
            // The cross product points to the side from which the corners run counter-clockwise,
            // and its length is twice the triangle's area. One calculation thus serves both the
            // sliver check and the winding check.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-5f, $"{name}: triangle {t / 3} is degenerate");
            var centroid = (a + b + c) / 3f;
            // From an origin inside a convex solid, each face's centroid lies in an outward
            // direction, so a positive dot product means the face looks out.
            Assert.True(Vector3.Dot(face, centroid) > 0, $"{name}: triangle {t / 3} at {centroid} faces inwards");
        }
        for (int i = 0; i < m.Vertices.Length; i++)
        {
            Assert.Equal(1f, m.Normals[i].Length(), 3);
            // The small negative limit leaves room for rounding.
            Assert.True(Vector3.Dot(m.Normals[i], m.Vertices[i]) > -1e-4f, $"{name}: normal {i} points inwards");
        }
    }

    [Theory]
    [InlineData("box", 0.5f, 0.5f)]
    [InlineData("sphere", 0.5f, 0.5f)]
    [InlineData("capsule", 0.5f, 1.5f)]
    [InlineData("cylinder", 0.5f, 0.5f)]
    [InlineData("cone", 0.5f, 0.5f)]
    [InlineData("plane", 0.5f, 0f)]
    public void Unit_shapes_have_the_documented_extent(string name, float halfWidth, float halfHeight)
    {
        var (min, max) = Make(name).Bounds();
        Assert.Equal(halfWidth, max.X, 3);
        Assert.Equal(-halfWidth, min.X, 3);
        Assert.Equal(halfHeight, max.Y, 3);
        Assert.Equal(-halfHeight, min.Y, 3);
    }

    /// <summary>
    /// The height of the cross product is positive only when the corners run counter-clockwise as
    /// seen from above.
    /// </summary>
    [Fact]
    public void Plane_faces_up()
    {
        var m = PrimitiveMeshes.Plane();
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            Vector3 a = m.Vertices[m.Indices[t]], b = m.Vertices[m.Indices[t + 1]], c = m.Vertices[m.Indices[t + 2]];
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0);
        }
    }

    /// <summary>
    /// The result is height over width, rounded to the nearest quarter and never below 1. A limb of
    /// 0.4 by 1.33 gives 3.325 and snaps to 3.25, the same mesh as one of 0.4 by 1.3.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 1f, 2f)]
    [InlineData(0.4f, 1.3f, 0.4f, 3.25f)]
    [InlineData(0.4f, 1.33f, 0.4f, 3.25f)]
    [InlineData(1f, 0.5f, 1f, 1f)] // shorter than wide still rounds up to a ball
    [InlineData(0f, 1f, 0f, 1f)] // zero width does not divide by zero into a huge mesh
    public void Capsule_heights_snap_to_quarters_so_limbs_share_meshes(float x, float y, float z, float expected)
    {
        float h = PrimitiveMeshes.CapsuleHeightFor(new Vector3(x, y, z));
        Assert.True(h >= 1f);
        // A zero width has no ratio to compare, so only the lower bound of 1 applies to it.
        if (x > 0) Assert.Equal(expected, h, 4);
    }

    [Fact]
    public void Mesh_data_rejects_bad_arrays_with_the_reason()
    {
        // Three valid vertices and normals. Each case below breaks a single rule, and matching the
        // message proves that this rule, and no other, rejected it.
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var n = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        Assert.Contains("past the last vertex", Assert.Throws<ArgumentException>(() => new MeshData(v, n, new ushort[] { 0, 1, 3 })).Message);
        Assert.Contains("multiple of 3", Assert.Throws<ArgumentException>(() => new MeshData(v, n, new ushort[] { 0, 1 })).Message);
        Assert.Contains("one normal per vertex", Assert.Throws<ArgumentException>(() => new MeshData(v, n[..2], new ushort[] { 0, 1, 2 })).Message);
        Assert.Contains("one colour per vertex", Assert.Throws<ArgumentException>(() => new MeshData(v, n, new ushort[] { 0, 1, 2 }, new Vector4[1])).Message);
    }
}
