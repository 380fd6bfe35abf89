using System.Numerics;

namespace Heartstring.Engine;

/// <summary>
/// Euler angles in degrees, (pitch about X, yaw about Y, roll about Z), applied roll first, then
/// pitch, then yaw: q = Y · X · Z. Angles read back lie in [0, 360), the way level builders
/// type them (a pitch of -3 reads as 357).
/// </summary>
public static class Euler
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 degrees)
        => Quaternion.CreateFromYawPitchRoll(degrees.Y * DegToRad, degrees.X * DegToRad, degrees.Z * DegToRad);

    public static Quaternion ToQuaternion(float x, float y, float z) => ToQuaternion(new Vector3(x, y, z));

    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) > 0.99999f)
        {
            // Looking straight up or down: yaw and roll turn about the same axis; put it all in yaw.
            x = MathF.CopySign(MathF.PI * 0.5f, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap360(x * RadToDeg), Wrap360(y * RadToDeg), Wrap360(z * RadToDeg));
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0f) a += 360f;
        return a >= 360f ? 0f : a;
    }
}

/// <summary>Euler-angle access on transforms.</summary>
public static class TransformEulerExtensions
{
    public static Vector3 GetLocalEulerAngles(this Transform t) => Euler.FromQuaternion(t.LocalRotation);
    public static void SetLocalEulerAngles(this Transform t, Vector3 degrees) => t.LocalRotation = Euler.ToQuaternion(degrees);
}
