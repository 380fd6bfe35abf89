/*
 * Builds the tube in two passes: the first places a ring of vertices around each point, the second
 * joins neighbouring rings with two triangles per side. Both passes rely on one layout, where
 * vertex j of ring i sits at i * segments + j. The ends stay open, as no cap triangles are added.
 */
using System.Numerics;
using Heartstring.Engine;

/// <summary>A round tube swept along a polyline (a bow limb), with its radius varying point by point.</summary>
public static class TubeMesh
{
    public static MeshData Build(IReadOnlyList<Vector3> points, IReadOnlyList<float> radii, int segments = 10, string name = "tube")
    {
        if (points.Count < 2) throw new ArgumentException($"A tube needs at least 2 points; got {points.Count}.", nameof(points));
        if (radii.Count != points.Count) throw new ArgumentException($"{radii.Count} radii for {points.Count} points; give one per point.", nameof(radii));
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), segments, "A tube needs at least 3 sides.");
        int rings = points.Count;
        var vertices = new Vector3[rings * segments];
        var normals = new Vector3[rings * segments];
        for (int i = 0; i < rings; i++)
        {
            // Clamping the indices gives inner points the direction between their two neighbours,
            // and end points that of their single segment.
            var tangent = Vector3.Normalize(points[Math.Min(i + 1, rings - 1)] - points[Math.Max(i - 1, 0)]);
            // X serves as reference until the tangent lies within about 18 degrees of it; there
            // the projection below would shrink towards zero, so Z takes over.
            var side = MathF.Abs(Vector3.Dot(tangent, Vector3.UnitX)) < 0.95f ? Vector3.UnitX : Vector3.UnitZ;
            var u = Vector3.Normalize(side - tangent * Vector3.Dot(side, tangent));
            var v = Vector3.Cross(tangent, u);
            for (int j = 0; j < segments; j++)
            {
                float a = j * (MathF.Tau / segments);
                var n = u * MathF.Cos(a) + v * MathF.Sin(a);
                vertices[i * segments + j] = points[i] + n * radii[i];
                normals[i * segments + j] = n;
            }
        }
        // Counter-clockwise seen from outside: (u, v, tangent) is right-handed.
        var indices = new ushort[(rings - 1) * segments * 6];
        int k = 0;
        for (int i = 0; i < rings - 1; i++)
            for (int j = 0; j < segments; j++)
            {
                // The modulo closes the ring: with 10 segments, j = 9 pairs with vertex 0.
                int a = i * segments + j, d = i * segments + (j + 1) % segments;
                int b = a + segments, c = d + segments;
                indices[k++] = (ushort)a; indices[k++] = (ushort)c; indices[k++] = (ushort)b;
                indices[k++] = (ushort)a; indices[k++] = (ushort)d; indices[k++] = (ushort)c;
            }
        return new MeshData(vertices, normals, indices) { Name = name };
    }
}
