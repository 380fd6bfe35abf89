/*
 * Guards the bow's limb mesh: its triangles must be wound to agree with their normals, and a bow
 * copied from a template must still draw that same mesh.
 */
using Heartstring.Game.Tests;
using System.Numerics;
using Heartstring.Engine;

public sealed class ModelTests
{
    [Fact]
    public void The_bow_limbs_face_outwards()
    {
        var mesh = BowShape.Limbs;
        int outward = 0;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]];
            var b = mesh.Vertices[mesh.Indices[i + 1]];
            var c = mesh.Vertices[mesh.Indices[i + 2]];
            // The cross product of two edges gives the side the winding faces. A positive dot with
            // the first corner's stored normal means the two agree, and the count must reach every
            // triangle.
            var n = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(n, mesh.Normals[mesh.Indices[i]]) > 0) outward++;
        }
        Assert.Equal(mesh.TriangleCount, outward);
    }
}

public sealed class ModelCloneTests
{
    [Fact]
    public void A_copied_bow_keeps_its_limbs()
    {
        using var world = GameWorld.InMemory();
        var runner = world.Runner;
        var copy = runner.Instantiate(new Template("bow", ShootingTemplates.BuildBow()));
        var limbs = copy.FindDeep("Limbs")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(MeshKind.Custom, limbs.Mesh);
        // The copy refers to the one shared mesh instance and does not get its own.
        Assert.Same(BowShape.Limbs, limbs.CustomMesh);
        Assert.True(limbs.IsActiveAndEnabled);
    }
}
