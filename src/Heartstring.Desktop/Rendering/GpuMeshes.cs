using System.Numerics;
using Heartstring.Engine;
using Raylib_cs;

namespace Heartstring.Desktop.Rendering;

/// <summary>
/// Raylib copies of the engine's meshes, by small integer id so draws can be grouped per
/// mesh without hashing objects. Primitives are made once; capsules once per quarter-step
/// height; code-built meshes on first sight and again whenever their version moves.
/// </summary>
internal sealed class GpuMeshes : IDisposable
{
    private readonly List<Mesh> _meshes = new();
    private readonly List<int> _triangles = new();
    private readonly List<float> _radius = new();
    private readonly List<MeshData> _sources = new();
    /// <summary>Per mesh id, the id of its outline hull, or -1 while none is made.</summary>
    private readonly List<int> _hulls = new();
    private readonly int[] _primitive = new int[(int)MeshKind.Custom];
    private readonly int[] _primitiveFar = new int[(int)MeshKind.Custom];
    private readonly Dictionary<int, int> _capsules = new();
    private readonly Dictionary<MeshData, (int Id, int Version)> _custom = new(ReferenceEqualityComparer.Instance);

    public GpuMeshes()
    {
        for (int k = 0; k < _primitive.Length; k++)
        {
            _primitive[k] = (MeshKind)k == MeshKind.Capsule ? -1 : Upload(PrimitiveMeshes.For((MeshKind)k));
            _primitiveFar[k] = (MeshKind)k == MeshKind.Capsule ? -1 : Upload(FarVersion((MeshKind)k));
        }
        // Instanced draws leave their attribute layout in the mesh's vertex array, so a mesh
        // must only ever be drawn with one shader: the shadow pass gets a plane of its own.
        ShadowPlane = Upload(PrimitiveMeshes.Plane());
    }

    public int Count => _meshes.Count;
    public Mesh this[int id] => _meshes[id];
    public int Triangles(int id) => _triangles[id];

    /// <summary>Radius of a ball round the origin holding the whole unit mesh (for culling).</summary>
    public float Radius(int id) => _radius[id];

    public int Box => _primitive[(int)MeshKind.Box];
    public int Sphere => _primitive[(int)MeshKind.Sphere];
    public int Cylinder => _primitive[(int)MeshKind.Cylinder];
    public int Plane => _primitive[(int)MeshKind.Plane];

    /// <summary>The blob shadows' plane, never drawn by the lit shader.</summary>
    public int ShadowPlane { get; }

    // Coarse versions for things that cover only a few pixels: the software renderer's
    // cost is mostly per vertex, and a distant crowd has thousands of them.
    private static MeshData FarVersion(MeshKind kind) => kind switch
    {
        MeshKind.Sphere => PrimitiveMeshes.Sphere(6, 4),
        MeshKind.Cylinder => PrimitiveMeshes.Cylinder(6),
        MeshKind.Cone => PrimitiveMeshes.Cone(6),
        _ => PrimitiveMeshes.For(kind),
    };

    /// <summary>Mesh id for a renderer, and the scale the unit mesh is drawn with; -1 when it has nothing to draw.</summary>
    public int For(MeshRenderer r, out Vector3 scale, bool far = false) => For(r, r.Size, out scale, far);

    /// <summary>The mesh for the renderer's shape drawn at <paramref name="size"/> instead of its own.</summary>
    public int For(MeshRenderer r, Vector3 size, out Vector3 scale, bool far = false)
    {
        scale = size;
        switch (r.Mesh)
        {
            case MeshKind.Custom:
                return r.CustomMesh is { } data ? Custom(data) : -1;
            case MeshKind.Capsule:
                float h = PrimitiveMeshes.CapsuleHeightFor(size);
                // The unit capsule is 1 across and h tall; scale it evenly by the width so the caps stay round.
                scale = new Vector3(size.X, size.X, size.Z);
                return Capsule(h, far);
            default:
                return far ? _primitiveFar[(int)r.Mesh] : _primitive[(int)r.Mesh];
        }
    }

    /// <summary>
    /// Makes now what drawing <paramref name="r"/> near and far would make on first sight: its
    /// meshes and, when <paramref name="withHulls"/>, their outline hulls. True when anything was new.
    /// </summary>
    public bool Prepare(MeshRenderer r, bool withHulls)
    {
        int before = _meshes.Count;
        int near = For(r, out _);
        if (near < 0) return false;
        if (withHulls) Hull(near);
        if (r.Mesh != MeshKind.Custom)
        {
            int far = For(r, out _, far: true);
            if (withHulls) Hull(far);
        }
        return _meshes.Count != before;
    }

    /// <summary>Whether <see cref="Prepare"/> would make nothing for <paramref name="r"/>: all it needs is made.</summary>
    public bool Has(MeshRenderer r, bool withHulls)
    {
        switch (r.Mesh)
        {
            case MeshKind.Custom:
                return r.CustomMesh is not { } data
                    || (_custom.TryGetValue(data, out var known) && known.Version == data.Version && (!withHulls || _hulls[known.Id] >= 0));
            case MeshKind.Capsule:
                int steps = (int)MathF.Round(PrimitiveMeshes.CapsuleHeightFor(r.Size) * 4f);
                return HasMade(_capsules.GetValueOrDefault(steps, -1), withHulls) && HasMade(_capsules.GetValueOrDefault(-steps, -1), withHulls);
            default:
                return HasMade(_primitive[(int)r.Mesh], withHulls) && HasMade(_primitiveFar[(int)r.Mesh], withHulls);
        }
    }

    private bool HasMade(int id, bool withHull) => id >= 0 && (!withHull || _hulls[id] >= 0);

    public int Capsule(float height, bool far = false)
    {
        int steps = (int)MathF.Round(height * 4f);
        int key = far ? -steps : steps;
        if (_capsules.TryGetValue(key, out int id)) return id;
        id = Upload(far ? PrimitiveMeshes.Capsule(steps / 4f, 6, 2) : PrimitiveMeshes.Capsule(steps / 4f));
        _capsules[key] = id;
        return id;
    }

    private int Custom(MeshData data)
    {
        if (_custom.TryGetValue(data, out var known))
        {
            if (known.Version == data.Version) return known.Id;
            Raylib.UnloadMesh(_meshes[known.Id]);
            _meshes[known.Id] = ToRaylib(data);
            _sources[known.Id] = data;
            if (_hulls[known.Id] >= 0)
            {
                Raylib.UnloadMesh(_meshes[_hulls[known.Id]]);
                _meshes[_hulls[known.Id]] = ToRaylib(SmoothedHull(data));
            }
            _triangles[known.Id] = data.TriangleCount;
            _radius[known.Id] = RadiusOf(data);
            _custom[data] = (known.Id, data.Version);
            return known.Id;
        }
        int id = Upload(data);
        _custom[data] = (id, data.Version);
        return id;
    }

    private int Upload(MeshData data)
    {
        _meshes.Add(ToRaylib(data));
        _triangles.Add(data.TriangleCount);
        _radius.Add(RadiusOf(data));
        _sources.Add(data);
        _hulls.Add(-1);
        return _meshes.Count - 1;
    }

    /// <summary>
    /// The outline hull of a mesh: the same shape with one normal per corner point (the mean of
    /// its faces'), so pushing it out along the normals closes round hard edges instead of
    /// opening cracks. Drawn only by the outline shader.
    /// </summary>
    public int Hull(int id)
    {
        int hull = _hulls[id];
        if (hull >= 0) return hull;
        hull = Upload(SmoothedHull(_sources[id]));
        _hulls[id] = hull;
        return hull;
    }

    private static MeshData SmoothedHull(MeshData data)
    {
        var sums = new Dictionary<Vector3, Vector3>();
        for (int i = 0; i < data.Vertices.Length; i++)
        {
            var key = Snap(data.Vertices[i]);
            sums[key] = sums.GetValueOrDefault(key) + data.Normals[i];
        }
        var normals = new Vector3[data.Vertices.Length];
        for (int i = 0; i < normals.Length; i++)
        {
            var n = sums[Snap(data.Vertices[i])];
            normals[i] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : data.Normals[i];
        }
        return new MeshData(data.Vertices, normals, data.Indices) { Name = data.Name + " hull" };
    }

    private static Vector3 Snap(Vector3 v) => new(MathF.Round(v.X * 1e4f), MathF.Round(v.Y * 1e4f), MathF.Round(v.Z * 1e4f));

    private static float RadiusOf(MeshData data)
    {
        float r2 = 0;
        for (int i = 0; i < data.Vertices.Length; i++) r2 = MathF.Max(r2, data.Vertices[i].LengthSquared());
        return MathF.Sqrt(r2);
    }

    private static Mesh ToRaylib(MeshData data)
    {
        var m = new Mesh(data.Vertices.Length, data.TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocIndices();
        data.Vertices.AsSpan().CopyTo(m.VerticesAs<Vector3>());
        data.Normals.AsSpan().CopyTo(m.NormalsAs<Vector3>());
        data.Indices.AsSpan().CopyTo(m.IndicesAs<ushort>());
        m.AllocColors();
        var dst = m.ColorsAs<Color>();
        if (data.Colours is { } colours)
            for (int i = 0; i < colours.Length; i++) dst[i] = Colours.ToColor(colours[i]);
        else dst.Fill(Color.White);
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    public void Dispose()
    {
        for (int i = 0; i < _meshes.Count; i++) Raylib.UnloadMesh(_meshes[i]);
        _meshes.Clear();
    }
}
