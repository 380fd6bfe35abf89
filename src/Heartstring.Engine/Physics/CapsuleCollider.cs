/*
 * Builds a Jitter capsule or sphere from a radius, a height and an axis under the object's scale.
 * Extent does the scaling for the shape, the half extent and the volume, so the three agree. The
 * shape itself is made along +Y, and ShapeRotation separately gives the turn onto the chosen axis.
 * Each setter ends in ShapeChanged, which drops the cached shapes.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Heartstring.Engine;

/// <summary>Which local axis a capsule lies along.</summary>
public enum CapsuleAxis { X, Y, Z }

/// <summary>
/// A capsule of <see cref="Radius"/> and total <see cref="Height"/> (caps included, local units)
/// along <see cref="Axis"/>. The scale along the axis stretches the height; the larger of the
/// other two scales the radius. A height below two radii makes a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleAxis _axis = CapsuleAxis.Y;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule radius is positive and finite.");
            _radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule height is positive and finite.");
            _height = value;
            ShapeChanged();
        }
    }

    public CapsuleAxis Axis
    {
        get => _axis;
        set
        {
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule axis is X, Y or Z.");
            _axis = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// Turns +Y onto the axis: -90 degrees about Z takes it to +X, +90 degrees about X takes it to
    /// +Z.
    /// </summary>
    internal override Quaternion ShapeRotation => _axis switch
    {
        CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    private (float Radius, float Length) Extent(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        (float along, float across) = _axis switch
        {
            CapsuleAxis.X => (s.X, MathF.Max(s.Y, s.Z)),
            CapsuleAxis.Z => (s.Z, MathF.Max(s.X, s.Y)),
            _ => (s.Y, MathF.Max(s.X, s.Z)),
        };
        float r = MathF.Max(1e-4f, _radius * across);
        // Length is the straight part between the cap centres, never negative. Radius 0.5 and
        // height 2 along Y at scale (1, 2, 3) give r = 1.5 and length 4 - 3 = 1.
        float length = MathF.Max(0f, _height * along - 2f * r);
        return (r, length);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var (r, length) = Extent(scale);
        return length <= 1e-5f ? new ColliderSphereShape(this, r) : new ColliderCapsuleShape(this, r, length);
    }

    /// <summary>
    /// The radius is the smallest half extent, since along the axis it is r plus half the length.
    /// </summary>
    internal override float MinHalfExtent(Vector3 scale) => Extent(scale).Radius;

    internal override float Volume(Vector3 scale)
    {
        var (r, length) = Extent(scale);
        // Cylinder plus the two caps as one sphere, with πr² factored out; at length 0 only the
        // sphere's volume is left.
        return MathF.PI * r * r * (length + 4f / 3f * r);
    }
}
