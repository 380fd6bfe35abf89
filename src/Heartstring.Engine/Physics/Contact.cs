using System.Numerics;

namespace Heartstring.Engine;

/// <summary>
/// What the collision hook is told when two solid colliders begin to touch: the other
/// collider, this side's collider, the world contact point, the normal pointing from the other
/// collider into this one, and the speed at which they met.
/// </summary>
public readonly struct Contact(Collider other, Vector3 point, Vector3 normal, Collider self = null!, float relativeSpeed = 0f)
{
    public Collider Other { get; } = other;
    public Vector3 Point { get; } = point;
    public Vector3 Normal { get; } = normal;
    /// <summary>This object's collider that was touched.</summary>
    public Collider Self { get; } = self;
    /// <summary>Closing speed along the normal at the moment of contact (units/s, 0 or more).</summary>
    public float RelativeSpeed { get; } = relativeSpeed;
}
