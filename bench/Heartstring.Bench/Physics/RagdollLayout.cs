/*
 * Describes a jointed figure as a table and builds copies of it for physics benchmarks. Build
 * walks Parts in order, making for each row an object under its parent's object, with a capsule, a
 * body and, except at the hips, a joint to the parent's body. It does this with the root still
 * unmoved, then uses Place and Lean to put the finished figure in its spot on the grid.
 */
using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Bench.Physics;

/// <summary>
/// An eleven-part ragdoll of a ~4.5-unit character, standing with its feet at y = 0: each part
/// a bone (origin at its joint) with a capsule along the bone, jointed to its parent.
/// </summary>
internal static class RagdollLayout
{
    /// <summary>
    /// Parent is an index into Parts, or -1 for the root part. Origin is measured from the figure's
    /// root, Center from the part's own origin. Swing is read for sockets only; Min and Max limit
    /// the twist of a socket or the bend of a hinge.
    /// </summary>
    public readonly record struct Part(
        string Name, int Parent, Vector3 Origin, Vector3 Center, float Radius, float Height, CapsuleAxis Axis,
        LimbJointKind Kind, Vector3 JointAxis, float Swing, float Min, float Max);

    /// <summary>
    /// A parent must come before its children, because Build looks it up among the objects already
    /// made. The elbows share an axis while the arms point opposite ways, so their limits are
    /// mirrored; the knees bend alike and share theirs.
    /// </summary>
    public static readonly Part[] Parts =
    {
        new("Hips", -1, new(0, 2.0f, 0), Vector3.Zero, 0.35f, 1.0f, CapsuleAxis.X, LimbJointKind.Socket, Vector3.UnitY, 0, 0, 0),
        new("Chest", 0, new(0, 2.3f, 0), new(0, 0.6f, 0), 0.4f, 1.3f, CapsuleAxis.Y, LimbJointKind.Socket, Vector3.UnitY, 30, -20, 20),
        new("Head", 1, new(0, 3.6f, 0), new(0, 0.4f, 0), 0.35f, 0.8f, CapsuleAxis.Y, LimbJointKind.Socket, Vector3.UnitY, 40, -40, 40),
        new("UpperArmL", 1, new(-0.55f, 3.3f, 0), new(-0.4f, 0, 0), 0.15f, 0.8f, CapsuleAxis.X, LimbJointKind.Socket, -Vector3.UnitX, 80, -45, 45),
        new("LowerArmL", 3, new(-1.35f, 3.3f, 0), new(-0.4f, 0, 0), 0.13f, 0.8f, CapsuleAxis.X, LimbJointKind.Hinge, Vector3.UnitY, 0, -140, 0),
        new("UpperArmR", 1, new(0.55f, 3.3f, 0), new(0.4f, 0, 0), 0.15f, 0.8f, CapsuleAxis.X, LimbJointKind.Socket, Vector3.UnitX, 80, -45, 45),
        new("LowerArmR", 5, new(1.35f, 3.3f, 0), new(0.4f, 0, 0), 0.13f, 0.8f, CapsuleAxis.X, LimbJointKind.Hinge, Vector3.UnitY, 0, 0, 140),
        new("ThighL", 0, new(-0.25f, 1.9f, 0), new(0, -0.5f, 0), 0.2f, 1.0f, CapsuleAxis.Y, LimbJointKind.Socket, -Vector3.UnitY, 70, -30, 30),
        new("ShinL", 7, new(-0.25f, 0.95f, 0), new(0, -0.47f, 0), 0.17f, 0.95f, CapsuleAxis.Y, LimbJointKind.Hinge, Vector3.UnitX, 0, -140, 0),
        new("ThighR", 0, new(0.25f, 1.9f, 0), new(0, -0.5f, 0), 0.2f, 1.0f, CapsuleAxis.Y, LimbJointKind.Socket, -Vector3.UnitY, 70, -30, 30),
        new("ShinR", 9, new(0.25f, 0.95f, 0), new(0, -0.47f, 0), 0.17f, 0.95f, CapsuleAxis.Y, LimbJointKind.Hinge, Vector3.UnitX, 0, -140, 0),
    };

    /// <summary>Where ragdoll <paramref name="i"/> of a row stands; a slight lean makes each fall its own way.</summary>
    public static Vector3 Place(int i) => new((i % 5) * 3.5f - 7f, 1.5f, (i / 5) * 3.5f - 5f);
    /// <summary>
    /// The axis is normalized because CreateFromAxisAngle expects unit length. Cycles of 3 and 4
    /// repeat together only after 12 figures: figure 5 tilts its axis by z = 0.3 and leans 0.20
    /// rad.
    /// </summary>
    public static Quaternion Lean(int i) => Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 0, 0.3f * (i % 3 - 1))), 0.15f + 0.05f * (i % 4));

    /// <summary>Builds one ragdoll in the runner's scene: objects nested by bone, bodies, colliders and joints.</summary>
    public static SceneObject Build(Runner r, int index)
    {
        var root = r.Create($"Character{index}");
        var objs = new SceneObject[Parts.Length];
        for (int i = 0; i < Parts.Length; i++)
        {
            var p = Parts[i];
            var o = r.Create(p.Name, p.Parent < 0 ? root : objs[p.Parent]);
            o.Layer = PhysicsSettings.BodyPartLayer;
            // Sets the world position, which equals the table's origin only while the root has not
            // been moved.
            o.Transform.Position = p.Origin;
            var c = o.AddComponent<CapsuleCollider>();
            c.Center = p.Center; c.Radius = p.Radius; c.Height = p.Height; c.Axis = p.Axis;
            var body = o.AddComponent<RigidBody>();
            // Gives the parts of one figure a common number, different from other figures' and
            // starting at 1.
            body.Group = index + 1;
            if (p.Parent >= 0)
            {
                var j = o.AddComponent<LimbJoint>();
                // The parent's body exists by now, since its row was completed earlier.
                j.ConnectedBody = objs[p.Parent].GetComponent<RigidBody>();
                j.Kind = p.Kind;
                j.Axis = p.JointAxis;
                if (p.Kind == LimbJointKind.Socket) { j.SwingLimit = p.Swing; j.SetTwistLimits(p.Min, p.Max); }
                else j.SetHingeLimits(p.Min, p.Max);
            }
            objs[i] = o;
        }
        // Moves the whole figure through its root: figure 7 goes to (0, 1.5, -1.5), its feet 1.5
        // above their standing height before the lean.
        root.Transform.Position = Place(index);
        root.Transform.Rotation = Lean(index);
        return root;
    }
}
