using System.Numerics;

namespace Heartstring.Engine;

/// <summary>A half-line: an origin and a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        float len = direction.Length();
        if (!(len > 1e-12f) || float.IsInfinity(len))
            throw new ArgumentException($"A ray needs a non-zero, finite direction; got {direction}.", nameof(direction));
        Origin = origin;
        Direction = direction / len;
    }

    public Vector3 Origin { get; }

    /// <summary>Always of unit length.</summary>
    public Vector3 Direction { get; }

    /// <summary>The point <paramref name="distance"/> units along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Ray({Origin} → {Direction})";
}
