using System.Numerics;

namespace Heartstring.Engine;

/// <summary>
/// A triangle mesh built in code: positions, normals, counter-clockwise triangles (seen from
/// outside) and optional per-vertex colours that multiply the renderer's colour. Shared by
/// every renderer that points at it (templates and their clones share one). After changing the
/// arrays call <see cref="MarkChanged"/> so the window uploads it again.
/// </summary>
public sealed class MeshData
{
    public const int MaxVertices = ushort.MaxValue + 1;

    public MeshData(Vector3[] vertices, Vector3[] normals, ushort[] indices, Vector4[]? colours = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(indices);
        if (vertices.Length == 0 || vertices.Length > MaxVertices)
            throw new ArgumentOutOfRangeException(nameof(vertices), vertices.Length, $"A mesh has 1 to {MaxVertices} vertices.");
        if (normals.Length != vertices.Length)
            throw new ArgumentException($"{normals.Length} normals for {vertices.Length} vertices; give one normal per vertex.", nameof(normals));
        if (colours != null && colours.Length != vertices.Length)
            throw new ArgumentException($"{colours.Length} colours for {vertices.Length} vertices; give one colour per vertex or none.", nameof(colours));
        if (indices.Length == 0 || indices.Length % 3 != 0)
            throw new ArgumentException($"{indices.Length} indices; triangles need a non-zero multiple of 3.", nameof(indices));
        for (int i = 0; i < indices.Length; i++)
            if (indices[i] >= vertices.Length)
                throw new ArgumentException($"Index {i} is {indices[i]}, past the last vertex {vertices.Length - 1}.", nameof(indices));
        Vertices = vertices;
        Normals = normals;
        Indices = indices;
        Colours = colours;
    }

    public string Name { get; init; } = "Mesh";
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public ushort[] Indices { get; }
    public Vector4[]? Colours { get; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Bumped by <see cref="MarkChanged"/>; the window re-uploads a mesh whose version moved.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>Smallest box holding every vertex.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        Vector3 min = Vertices[0], max = Vertices[0];
        for (int i = 1; i < Vertices.Length; i++)
        {
            min = Vector3.Min(min, Vertices[i]);
            max = Vector3.Max(max, Vertices[i]);
        }
        return (min, max);
    }
}
