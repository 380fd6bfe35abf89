using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// Draws the bow string as two straight strands from the limb tips to the nock, re-laid after
/// animation each frame so the string follows the pull. Allocates nothing.
/// </summary>
public class BowString : Component
{
    public Transform? TopTip;
    public Transform? BottomTip;
    public Transform? Nock;
    public MeshRenderer? UpperStrand;
    public MeshRenderer? LowerStrand;
    public float Thickness = 0.022f;

    protected override void OnAfterAnimation()
    {
        if (TopTip == null || BottomTip == null || Nock == null) return;
        Lay(UpperStrand, TopTip.Position, Nock.Position);
        Lay(LowerStrand, BottomTip.Position, Nock.Position);
    }

    // A unit cylinder along +Y, stretched between two world points.
    private void Lay(MeshRenderer? strand, Vector3 a, Vector3 b)
    {
        if (strand == null) return;
        var d = b - a;
        float length = d.Length();
        if (length < 1e-5f) return;
        var t = strand.Transform;
        t.Position = (a + b) * 0.5f;
        t.Rotation = Rotations.FromTo(Vector3.UnitY, d / length);
        strand.Size = new Vector3(Thickness, length / Scale(t), Thickness);
    }

    private static float Scale(Transform t)
    {
        float s = t.Parent != null ? t.Parent.LossyScale.Y : 1f;
        return s > 1e-6f ? s : 1f;
    }
}
