using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// The bow's model in its own space: grip at the origin, shooting along -Z, limbs up and down in
/// the YZ plane, bending back towards the eye and curling forward again at the tips.
/// </summary>
public static class BowShape
{
    /// <summary>Half the bow's height: the limb tips sit this far above and below the grip.</summary>
    public const float HalfHeight = 0.85f;
    /// <summary>How far behind the grip (towards the eye) the tips and the resting string sit.</summary>
    public const float TipDepth = 0.28f;
    /// <summary>
    /// Degrees the bow is held turned about its grip, so from the eye its curve and string read as
    /// a bow (a "D" with the string behind it) rather than a stick seen edge on. The arrow seat turns back by as much (see
    /// <see cref="BowClips.SeatTurn"/>), so the arrow still flies where the bow aims.
    /// </summary>
    public const float HoldYaw = -45f;
    private const int LimbPoints = 14;

    public static readonly Vector4 Wood = new(0.58f, 0.33f, 0.16f, 1f);
    public static readonly Vector4 Wrap = new(0.16f, 0.36f, 0.78f, 1f);
    public static readonly Vector4 StringColour = new(0.97f, 0.93f, 0.82f, 1f);
    public static readonly Vector4 Gold = new(1f, 0.78f, 0.2f, 1f);

    // Built once per process; worlds running side by side share it.
    private static readonly Lazy<MeshData> BuiltLimbs = new(BuildLimbs);

    /// <summary>Both limbs as one tube, thick at the grip and thin at the tips (shared by every bow).</summary>
    public static MeshData Limbs => BuiltLimbs.Value;

    /// <summary>A point of the upper limb at s (0 grip .. 1 tip); the lower limb mirrors it in y.</summary>
    public static Vector3 LimbPoint(float s)
    {
        float back = 0.44f * MathF.Pow(s, 1.8f) - 0.16f * MathF.Pow(s, 8f);
        return new Vector3(0f, HalfHeight * s, back);
    }

    public static Vector3 TopTip => LimbPoint(1f);
    public static Vector3 BottomTip => LimbPoint(1f) * new Vector3(1f, -1f, 1f);

    private static MeshData BuildLimbs()
    {
        var points = new List<Vector3>(2 * LimbPoints + 1);
        var radii = new List<float>(2 * LimbPoints + 1);
        for (int i = LimbPoints; i >= -LimbPoints; i--)
        {
            float s = i / (float)LimbPoints;
            var p = LimbPoint(MathF.Abs(s));
            points.Add(new Vector3(p.X, s < 0 ? -p.Y : p.Y, p.Z));
            radii.Add(0.062f - 0.036f * MathF.Abs(s));
        }
        return TubeMesh.Build(points, radii, 10, "bow_limbs");
    }
}
