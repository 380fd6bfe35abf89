using System.Numerics;

namespace Heartstring.Engine;

/// <summary>
/// The primitive shapes as unit meshes (about 1 across, centred on the origin, counter-clockwise
/// seen from outside). Low-poly on purpose: the software renderer pays per vertex, and the
/// toy look wants few, clean facets.
/// </summary>
public static class PrimitiveMeshes
{
    public const int RoundSegments = 10;

    /// <summary>A 1 × 1 × 1 cube with a hard normal per face.</summary>
    public static MeshData Box()
    {
        var v = new Vector3[24];
        var n = new Vector3[24];
        var idx = new ushort[36];
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        for (int f = 0; f < 6; f++)
        {
            var normal = axes[f];
            // Two axes spanning the face, ordered so that u × w points along the normal.
            var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(normal, u);
            int b = f * 4;
            v[b + 0] = 0.5f * (normal - u - w);
            v[b + 1] = 0.5f * (normal + u - w);
            v[b + 2] = 0.5f * (normal + u + w);
            v[b + 3] = 0.5f * (normal - u + w);
            for (int k = 0; k < 4; k++) n[b + k] = normal;
            Quad(idx, f * 6, b, b + 1, b + 2, b + 3);
        }
        return new MeshData(v, n, idx) { Name = "box" };
    }

    /// <summary>A 1 × 1 square in the XZ plane facing +Y.</summary>
    public static MeshData Plane()
    {
        var v = new[] { new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(-0.5f, 0, -0.5f) };
        var n = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        var idx = new ushort[6];
        Quad(idx, 0, 0, 1, 2, 3);
        return new MeshData(v, n, idx) { Name = "plane" };
    }

    /// <summary>A ball of diameter 1.</summary>
    public static MeshData Sphere(int segments = RoundSegments, int rings = 6)
    {
        CheckRound(segments, rings);
        var profile = new List<ProfilePoint>(rings + 1);
        for (int i = 0; i <= rings; i++)
        {
            float t = MathF.PI * i / rings;
            var dir = new Vector2(MathF.Sin(t), MathF.Cos(t));
            profile.Add(new ProfilePoint(0.5f * dir.X, 0.5f * dir.Y, dir));
        }
        return Lathe(profile, segments, "sphere");
    }

    /// <summary>
    /// A pill of diameter 1 along Y whose full height (caps included) is <paramref name="height"/>,
    /// at least 1 (a ball).
    /// </summary>
    public static MeshData Capsule(float height, int segments = RoundSegments, int capRings = 3)
    {
        if (!(height >= 1f) || float.IsInfinity(height))
            throw new ArgumentOutOfRangeException(nameof(height), height, "A capsule of diameter 1 is at least 1 tall.");
        CheckRound(segments, capRings);
        float half = (height - 1f) / 2f;
        var profile = new List<ProfilePoint>(2 * capRings + 2);
        for (int i = 0; i <= capRings; i++)
        {
            float t = MathF.PI / 2 * i / capRings;
            var dir = new Vector2(MathF.Sin(t), MathF.Cos(t));
            profile.Add(new ProfilePoint(0.5f * dir.X, half + 0.5f * dir.Y, dir));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float t = MathF.PI / 2 + MathF.PI / 2 * i / capRings;
            var dir = new Vector2(MathF.Sin(t), MathF.Cos(t));
            profile.Add(new ProfilePoint(0.5f * dir.X, -half + 0.5f * dir.Y, dir));
        }
        return Lathe(profile, segments, "capsule");
    }

    /// <summary>A column of diameter 1 and height 1 along Y, with flat caps.</summary>
    public static MeshData Cylinder(int segments = RoundSegments)
    {
        CheckRound(segments, 1);
        var up = Vector2.UnitY; var side = Vector2.UnitX;
        var profile = new List<ProfilePoint>
        {
            new(0, 0.5f, up), new(0.5f, 0.5f, up),
            new(0.5f, 0.5f, side), new(0.5f, -0.5f, side),
            new(0.5f, -0.5f, -up), new(0, -0.5f, -up),
        };
        return Lathe(profile, segments, "cylinder");
    }

    /// <summary>A cone of base diameter 1 and height 1 along Y, tip up, with a flat base.</summary>
    public static MeshData Cone(int segments = RoundSegments)
    {
        CheckRound(segments, 1);
        var slant = Vector2.Normalize(new Vector2(1f, 0.5f));
        var profile = new List<ProfilePoint>
        {
            new(0, 0.5f, slant), new(0.5f, -0.5f, slant),
            new(0.5f, -0.5f, -Vector2.UnitY), new(0, -0.5f, -Vector2.UnitY),
        };
        return Lathe(profile, segments, "cone");
    }

    /// <summary>The unit mesh of a primitive kind; <see cref="MeshKind.Capsule"/> takes its height (diameter 1).</summary>
    public static MeshData For(MeshKind kind, float capsuleHeight = 2f) => kind switch
    {
        MeshKind.Box => Box(),
        MeshKind.Sphere => Sphere(),
        MeshKind.Capsule => Capsule(capsuleHeight),
        MeshKind.Cylinder => Cylinder(),
        MeshKind.Plane => Plane(),
        MeshKind.Cone => Cone(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Custom meshes come from MeshRenderer.CustomMesh, not from a primitive."),
    };

    /// <summary>
    /// Capsule height (in diameters) for a renderer size, rounded to quarter steps so the
    /// many limbs of a crowd share a handful of meshes and batch well.
    /// </summary>
    public static float CapsuleHeightFor(Vector3 size)
    {
        float d = MathF.Max(MathF.Abs(size.X), 1e-6f);
        float h = MathF.Abs(size.Y) / d;
        return MathF.Max(1f, MathF.Round(h * 4f) / 4f);
    }

    private readonly record struct ProfilePoint(float Radius, float Y, Vector2 Normal);

    // Revolves a top-to-bottom profile about Y. Rows whose radius is 0 are poles; their
    // degenerate triangles are left out.
    private static MeshData Lathe(List<ProfilePoint> profile, int segments, string name)
    {
        int rows = profile.Count;
        var v = new Vector3[rows * segments];
        var n = new Vector3[rows * segments];
        for (int r = 0; r < rows; r++)
        {
            var p = profile[r];
            for (int s = 0; s < segments; s++)
            {
                float a = 2 * MathF.PI * s / segments;
                float c = MathF.Cos(a), sn = MathF.Sin(a);
                v[r * segments + s] = new Vector3(p.Radius * c, p.Y, p.Radius * sn);
                n[r * segments + s] = Vector3.Normalize(new Vector3(p.Normal.X * c, p.Normal.Y, p.Normal.X * sn));
            }
        }
        var idx = new List<ushort>(rows * segments * 6);
        for (int r = 0; r + 1 < rows; r++)
        {
            var top = profile[r]; var bottom = profile[r + 1];
            if (top.Radius == bottom.Radius && top.Y == bottom.Y) continue; // a crease: same ring twice
            for (int s = 0; s < segments; s++)
            {
                int s1 = (s + 1) % segments;
                ushort a = (ushort)(r * segments + s), c = (ushort)(r * segments + s1);
                ushort b = (ushort)((r + 1) * segments + s), d = (ushort)((r + 1) * segments + s1);
                if (top.Radius > 0) { idx.Add(a); idx.Add(c); idx.Add(b); }
                if (bottom.Radius > 0) { idx.Add(c); idx.Add(d); idx.Add(b); }
            }
        }
        return new MeshData(v, n, idx.ToArray()) { Name = name };
    }

    private static void Quad(ushort[] idx, int at, int a, int b, int c, int d)
    {
        idx[at + 0] = (ushort)a; idx[at + 1] = (ushort)b; idx[at + 2] = (ushort)c;
        idx[at + 3] = (ushort)a; idx[at + 4] = (ushort)c; idx[at + 5] = (ushort)d;
    }

    private static void CheckRound(int segments, int rings)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), segments, "A round shape needs at least 3 segments.");
        if (rings < 1) throw new ArgumentOutOfRangeException(nameof(rings), rings, "A round shape needs at least 1 ring.");
    }
}
