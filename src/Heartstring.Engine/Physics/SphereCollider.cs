/*
 * Makes a collider a ball: the physics shape, half extent and volume all go through one scaled
 * radius, so they agree for any given scale.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Heartstring.Engine;

/// <summary>A sphere of <see cref="Radius"/> (local units; the largest axis of the scale applies).</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            // Written as a negated test so NaN fails too; a throw leaves the old radius in place.
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A sphere radius is positive and finite.");
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// Radius 0.5 at scale (1, -3, 2) gives 1.5; a zero scale still gives 0.0001, never 0.
    /// </summary>
    internal float WorldRadius(Vector3 scale) => MathF.Max(1e-4f, _radius * MaxAbs(scale));

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    internal override RigidBodyShape CreateShape(Vector3 scale) => new ColliderSphereShape(this, WorldRadius(scale));

    internal override float MinHalfExtent(Vector3 scale) => WorldRadius(scale);

    internal override float Volume(Vector3 scale)
    {
        float r = WorldRadius(scale);
        return 4f / 3f * MathF.PI * r * r * r;
    }
}
