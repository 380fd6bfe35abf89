using System.Numerics;

namespace Heartstring.Engine;

/// <summary>Where an effect's particles start and which way they fly.</summary>
public enum EmitterShape
{
    /// <summary>From the object's origin, within <see cref="ParticleEffect.Spread"/> of its up axis.</summary>
    Point,
    /// <summary>From anywhere in a ball of <see cref="ParticleEffect.ShapeRadius"/>, outwards.</summary>
    Sphere,
    /// <summary>From a disc of <see cref="ParticleEffect.ShapeRadius"/> across the up axis, within <see cref="ParticleEffect.Spread"/> of it.</summary>
    Cone,
}

/// <summary>Whether live particles stay where they were emitted or move with the effect's object.</summary>
public enum SimulationSpace
{
    World,
    /// <summary>Positions are in the object's local space and follow it.</summary>
    Local,
}

/// <summary>One live particle, as the renderer reads it.</summary>
public struct Particle
{
    /// <summary>World position, or local to the effect's object in <see cref="SimulationSpace.Local"/>.</summary>
    public Vector3 Position;
    /// <summary>Units per second, in the same space as <see cref="Position"/>.</summary>
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    /// <summary>Current diameter in world units.</summary>
    public float Size;
    /// <summary>Current colour (r, g, b, a in 0..1).</summary>
    public Vector4 Colour;
    /// <summary>Rotation about the view axis, radians.</summary>
    public float Rotation;
    /// <summary>Radians per second.</summary>
    public float Spin;
    /// <summary>This particle's own size factor and tint, drawn at birth.</summary>
    public float SizeFactor;
    public Vector4 Tint;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalisedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}
