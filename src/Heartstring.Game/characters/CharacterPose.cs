using System.Numerics;
using Heartstring.Engine;
using static CharacterRig;

/// <summary>
/// One full-body key of the figure, in the character's own frame: the hips' drop and turn,
/// and each joint's turn relative to its parent bone. The right side mirrors the left unless it
/// is given. Every clip keys every bone, so no clip inherits another's leftovers.
/// </summary>
public sealed class CharacterPose
{
    /// <summary>The hips below (negative) or above their standing height.</summary>
    public float HipsDrop;
    public float HipsForward;
    /// <summary>The hips to the character's right (positive) or left, for shifting its weight.</summary>
    public float HipsSide;
    public Quaternion Body = Quaternion.Identity;
    public Quaternion Spine = Quaternion.Identity;
    public Quaternion Head = Quaternion.Identity;
    public Quaternion UpperArmL = Roll(-6), LowerArmL = Quaternion.Identity;
    public Quaternion? UpperArmR, LowerArmR;
    public Quaternion UpperLegL = Quaternion.Identity, LowerLegL = Quaternion.Identity, FootL = Quaternion.Identity;
    public Quaternion? UpperLegR, LowerLegR, FootR;

    public CharacterPose Copy() => (CharacterPose)MemberwiseClone();

    /// <summary>The turn of a left-side joint seen in a mirror across the body's middle.</summary>
    public static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    public void KeyInto(ClipBuilder clip, float time)
    {
        clip.Position(CharacterRig.Hips, time, new Vector3(HipsSide, HipHeight + HipsDrop, HipsForward));
        clip.Rotation(CharacterRig.Hips, time, HipsRotation(Body));
        clip.Rotation(CharacterRig.Spine, time, UnderHips(Spine));
        clip.Rotation(CharacterRig.Head, time, Head);
        clip.Rotation(CharacterRig.UpperArmL, time, UpperArmL);
        clip.Rotation(CharacterRig.LowerArmL, time, LowerArmL);
        clip.Rotation(CharacterRig.UpperArmR, time, UpperArmR ?? Mirror(UpperArmL));
        clip.Rotation(CharacterRig.LowerArmR, time, LowerArmR ?? Mirror(LowerArmL));
        clip.Rotation(CharacterRig.UpperLegL, time, UnderHips(UpperLegL));
        clip.Rotation(CharacterRig.LowerLegL, time, LowerLegL);
        clip.Rotation(CharacterRig.FootL, time, FootL);
        clip.Rotation(CharacterRig.UpperLegR, time, UnderHips(UpperLegR ?? Mirror(UpperLegL)));
        clip.Rotation(CharacterRig.LowerLegR, time, LowerLegR ?? Mirror(LowerLegL));
        clip.Rotation(CharacterRig.FootR, time, FootR ?? Mirror(FootL));
    }
}
