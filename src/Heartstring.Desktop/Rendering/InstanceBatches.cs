using System.Numerics;

namespace Heartstring.Desktop.Rendering;

/// <summary>
/// Per-mesh lists of instance matrices, refilled every frame. Arrays only grow, so a running
/// level allocates nothing here.
/// </summary>
internal sealed class InstanceBatches
{
    private Matrix4x4[][] _matrices = Array.Empty<Matrix4x4[]>();
    private int[] _counts = Array.Empty<int>();
    private readonly List<int> _used = new(64);

    public int UsedCount => _used.Count;
    public int MeshAt(int i) => _used[i];
    public int CountOf(int mesh) => _counts[mesh];
    public Matrix4x4[] MatricesOf(int mesh) => _matrices[mesh];

    public int Instances { get; private set; }

    public void Clear()
    {
        for (int i = 0; i < _used.Count; i++) _counts[_used[i]] = 0;
        _used.Clear();
        Instances = 0;
    }

    /// <summary>Adds an instance; <paramref name="raylibMatrix"/> is already transposed and carries its colour.</summary>
    public void Add(int mesh, in Matrix4x4 raylibMatrix)
    {
        if (mesh >= _counts.Length)
        {
            int size = Math.Max(mesh + 1, _counts.Length * 2);
            Array.Resize(ref _counts, size);
            Array.Resize(ref _matrices, size);
        }
        var list = _matrices[mesh] ??= new Matrix4x4[64];
        int n = _counts[mesh];
        if (n == 0) _used.Add(mesh);
        if (n == list.Length)
        {
            Array.Resize(ref list, n * 2);
            _matrices[mesh] = list;
        }
        list[n] = raylibMatrix;
        _counts[mesh] = n + 1;
        Instances++;
    }

    /// <summary>Raylib-layout matrix of a System.Numerics one, with an RGBA colour in its spare bottom row.</summary>
    public static Matrix4x4 Pack(in Matrix4x4 world, Vector4 colour)
    {
        var m = Matrix4x4.Transpose(world);
        m.M41 = colour.X; m.M42 = colour.Y; m.M43 = colour.Z; m.M44 = colour.W;
        return m;
    }
}
