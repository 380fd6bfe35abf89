using System.Numerics;

namespace Heartstring.Engine;

/// <summary>What the collision hook is told: the other collider and where they touched.</summary>
public readonly struct Contact(Collider other, Vector3 point, Vector3 normal)
{
    public Collider Other { get; } = other;
    public Vector3 Point { get; } = point;
    public Vector3 Normal { get; } = normal;
}
