using System.Numerics;

namespace Heartstring.Engine;

/// <summary>Rotations built from directions.</summary>
public static class Rotations
{
    /// <summary>
    /// The shortest-arc rotation taking unit vector <paramref name="from"/> onto unit vector
    /// <paramref name="to"/>. Opposite directions get half a turn about an axis square to them,
    /// upright when they are level (about X when they are vertical).
    /// </summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float dot = Vector3.Dot(from, to);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Vector3.UnitY - from * from.Y;
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.UnitX - from * from.X;
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + dot));
    }
}
