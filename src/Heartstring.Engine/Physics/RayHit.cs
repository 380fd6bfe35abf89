using System.Numerics;

namespace Heartstring.Engine;

/// <summary>What a ray struck: the collider, the world point and surface normal, and how far along the ray.</summary>
public readonly struct RayHit(Collider collider, Vector3 point, Vector3 normal, float distance)
{
    public Collider Collider { get; } = collider;
    public Vector3 Point { get; } = point;
    public Vector3 Normal { get; } = normal;
    public float Distance { get; } = distance;
    /// <summary>The body the collider belongs to; null for a static collider.</summary>
    public RigidBody? RigidBody => Collider != null ? Collider.AttachedBody : null;
}
