using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Heartstring.Engine;

/// <summary>A Jitter shape that knows its collider, so filters and hits map back without a lookup.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

internal sealed class ColliderBoxShape(Collider c, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Collider { get; } = c;
}

internal sealed class ColliderSphereShape(Collider c, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = c;
}

internal sealed class ColliderCapsuleShape(Collider c, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Collider { get; } = c;
}

/// <summary>A shape placed off its body's centre of mass or turned in it.</summary>
internal sealed class ColliderOffsetShape(Collider c, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Collider { get; } = c;
}
