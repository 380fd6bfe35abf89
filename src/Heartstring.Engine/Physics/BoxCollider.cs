/*
 * Turns the size times the object's scale into the Jitter box, half extent and volume the base
 * collider asks for; a new size must reach ShapeChanged, because RawShape compares only the scale
 * before reusing a shape.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Heartstring.Engine;

/// <summary>A box of <see cref="Size"/> (full extents, local units) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0) || !float.IsFinite(value.X + value.Y + value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A box size is positive and finite on every axis.");
            _size = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        // Abs undoes mirroring and the floor keeps a flattened box solid: size (1, 1, 1) at scale
        // (2, -1, 0) gives (2, 1, 0.0001).
        var s = Vector3.Max(Vector3.Abs(_size * scale), new Vector3(1e-4f));
        return new ColliderBoxShape(this, s);
    }

    internal override float MinHalfExtent(Vector3 scale)
    {
        var s = Vector3.Abs(_size * scale);
        return 0.5f * MathF.Min(s.X, MathF.Min(s.Y, s.Z));
    }

    /// <summary>
    /// Has no floor, unlike CreateShape, so a zero scale on one axis gives 0.
    /// </summary>
    internal override float Volume(Vector3 scale)
    {
        var s = Vector3.Abs(_size * scale);
        return s.X * s.Y * s.Z;
    }
}
