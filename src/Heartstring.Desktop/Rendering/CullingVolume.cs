using System.Numerics;

namespace Heartstring.Desktop.Rendering;

/// <summary>
/// The six planes of a world-to-clip matrix (row vectors, depth 0..1), for a camera whose
/// culling matrix has been set in place of its own view and projection.
/// </summary>
public readonly struct CullingVolume
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    public CullingVolume(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Normalise(c4 + c1);
        _right = Normalise(c4 - c1);
        _bottom = Normalise(c4 + c2);
        _top = Normalise(c4 - c2);
        _near = Normalise(c3);
        _far = Normalise(c4 - c3);
    }

    /// <summary>False when the sphere lies wholly outside one of the planes.</summary>
    public bool Sees(Vector3 c, float radius) =>
        Inside(_left, c, radius) && Inside(_right, c, radius) && Inside(_bottom, c, radius)
        && Inside(_top, c, radius) && Inside(_near, c, radius) && Inside(_far, c, radius);

    private static bool Inside(Vector4 plane, Vector3 c, float radius) =>
        plane.X * c.X + plane.Y * c.Y + plane.Z * c.Z + plane.W >= -radius;

    private static Vector4 Normalise(Vector4 p)
    {
        float n = new Vector3(p.X, p.Y, p.Z).Length();
        return n > 1e-12f ? p / n : p;
    }
}
