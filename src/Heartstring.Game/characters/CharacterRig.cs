using System.Numerics;

/// <summary>
/// The figure's skeleton: bone names (the paths the clips key), rest placements and the
/// sizes the body, its colliders and its clips agree on. The root stands on the soles, with the
/// hips 2 units above it; forward is -Z.
/// <para>The hips bone is turned half a turn about Y, so its forward axis comes out of the
/// back: a body lying on its belly has the hips' forward pointing up, which is what picks the
/// get-up from the belly. Its children turn back, so everything below the hips is posed in the
/// character's own frame.</para>
/// </summary>
public static class CharacterRig
{
    public const string Hips = "Hips";
    public const string Spine = Hips + "/Spine";
    public const string Head = Spine + "/Head";
    public const string UpperArmL = Spine + "/UpperArm.L";
    public const string LowerArmL = UpperArmL + "/LowerArm.L";
    public const string UpperArmR = Spine + "/UpperArm.R";
    public const string LowerArmR = UpperArmR + "/LowerArm.R";
    public const string UpperLegL = Hips + "/UpperLeg.L";
    public const string LowerLegL = UpperLegL + "/LowerLeg.L";
    public const string FootL = LowerLegL + "/Foot.L";
    public const string UpperLegR = Hips + "/UpperLeg.R";
    public const string LowerLegR = UpperLegR + "/LowerLeg.R";
    public const string FootR = LowerLegR + "/Foot.R";

    /// <summary>Height of the hips above the soles (and the root) when standing.</summary>
    public const float HipHeight = 2f;

    public static readonly Quaternion HalfTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    // Rest offsets in the character's frame (x right, y up, z back), each from its parent bone.
    public static readonly Vector3 SpineOffset = new(0, 0.2f, 0);
    public static readonly Vector3 HeadOffset = new(0, 1.15f, 0);        // neck: 3.35 above the soles
    /// <summary>The big head's shapes sit this far below the neck, so the head rests on the shoulders and the crown stays under 4.5.</summary>
    public static readonly Vector3 HeadShapesOffset = new(0, -0.3f, 0);
    public static readonly Vector3 ShoulderOffset = new(0.5f, 1.0f, 0);  // ×-1 in x for the left
    public static readonly Vector3 ElbowOffset = new(0, -0.75f, 0);
    public static readonly Vector3 HipJointOffset = new(0.24f, -0.1f, 0);
    public static readonly Vector3 KneeOffset = new(0, -0.9f, 0);
    public static readonly Vector3 AnkleOffset = new(0, -0.85f, 0);      // ankle 0.15 above the soles

    /// <summary>How far the hips sink below their standing height when the body lies on the ground.</summary>
    public const float LyingHipsDrop = -1.55f;

    /// <summary>A rotation by <paramref name="degrees"/> about <paramref name="axis"/>.</summary>
    public static Quaternion Turn(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * (MathF.PI / 180f));

    public static Quaternion Pitch(float degrees) => Turn(Vector3.UnitX, degrees);
    public static Quaternion Yaw(float degrees) => Turn(Vector3.UnitY, degrees);
    public static Quaternion Roll(float degrees) => Turn(Vector3.UnitZ, degrees);

    /// <summary>The hips' local rotation for a body turned by <paramref name="pose"/> in the character's frame.</summary>
    public static Quaternion HipsRotation(Quaternion pose) => pose * HalfTurn;

    /// <summary>Local rotation of a child of the hips (spine, upper legs) posed by <paramref name="pose"/> relative to the hips.</summary>
    public static Quaternion UnderHips(Quaternion pose) => HalfTurn * pose;

    /// <summary>A character-frame offset from the hips, in the hips' own (half-turned) space.</summary>
    public static Vector3 InHipsSpace(Vector3 offset) => new(-offset.X, offset.Y, -offset.Z);
}
