/*
 * Assembles a figure as a tree of joints with shapes hung on them. Hips carry the chest and
 * thighs, the chest carries the head and upper arms, and each upper limb carries its lower one. A
 * limb's shape is centred below its joint, so turning the joint swings the whole limb from its top
 * end. All positions are relative to the parent joint, so moving one joint moves everything under
 * it.
 */
using System.Numerics;
using Heartstring.Engine;
using static Heartstring.Engine.Props;

namespace Heartstring.Desktop.Sandbox;

/// <summary>
/// A stick-figure person from capsules and a big round head, about 4.5 units tall with the hips
/// near 2, coloured by three slots: hair, top, trousers or skirt.
/// </summary>
internal static class SandboxFigure
{
    public static readonly Vector4 Skin = new(1f, 0.84f, 0.7f, 1f);

    /// <summary>Builds the figure under <paramref name="parent"/>; returns its root (feet at the origin).</summary>
    public static SceneObject Build(SceneObject parent, string name, Vector3 at, Vector4 hair, Vector4 top, Vector4 bottom, bool female)
    {
        var root = Child(parent, name, at);
        var hips = Child(root, "Hips", new Vector3(0, 2.0f, 0));
        // Only this shape casts a shadow, so the renderer lays one blob for the figure and not one
        // for each limb.
        Capsule(hips, new Vector3(0, 0.05f, 0), new Vector3(0.75f, 0.75f, 0.55f), bottom, shadow: true);
        var chest = Child(hips, "Chest", new Vector3(0, 0.35f, 0));
        Capsule(chest, new Vector3(0, 0.55f, 0), new Vector3(0.8f, 1.25f, 0.6f), top);
        // The offsets add up: 2.0 + 0.35 + 1.55 puts the head joint at 3.9, and the skull's centre
        // 0.3 above it at 4.2.
        var head = Child(chest, "Head", new Vector3(0, 1.55f, 0));
        Sphere(head, new Vector3(0, 0.3f, 0), new Vector3(0.95f), Skin);
        if (female)
        {
            Sphere(head, new Vector3(0, 0.42f, 0.06f), new Vector3(1.02f, 0.9f, 1.02f), hair);
            Capsule(head, new Vector3(0, 0.1f, 0.55f), new Vector3(0.32f, 0.9f, 0.32f), hair);
        }
        else
        {
            // This cap is flatter and set higher than the skull, so hair covers only the upper
            // part and skin shows below.
            Sphere(head, new Vector3(0, 0.5f, 0.02f), new Vector3(1.0f, 0.62f, 1.0f), hair);
        }
        // Runs twice, with side = -1 for the left and 1 for the right, mirroring x offsets and the
        // arm's angle.
        for (int side = -1; side <= 1; side += 2)
        {
            string s = side < 0 ? "L" : "R";
            var shoulder = Child(chest, "UpperArm" + s, new Vector3(0.5f * side, 1.05f, 0));
            // The sign follows the side, so both arms lean outwards from the body by 0.25 radians,
            // about 14 degrees.
            shoulder.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * 0.25f);
            Capsule(shoulder, new Vector3(0, -0.4f, 0), new Vector3(0.26f, 0.95f, 0.26f), top);
            var elbow = Child(shoulder, "LowerArm" + s, new Vector3(0, -0.85f, 0));
            Capsule(elbow, new Vector3(0, -0.38f, 0), new Vector3(0.24f, 0.9f, 0.24f), Skin);
            var thigh = Child(hips, "UpperLeg" + s, new Vector3(0.22f * side, -0.1f, 0));
            Capsule(thigh, new Vector3(0, -0.45f, 0), new Vector3(0.32f, 1.05f, 0.32f), female ? Skin : bottom);
            // The knee sits at -0.9 while the thigh's capsule reaches about -0.975, so the two
            // shapes overlap and leave no gap. The knee stands at 1.0 above the ground.
            var knee = Child(thigh, "LowerLeg" + s, new Vector3(0, -0.9f, 0));
            Capsule(knee, new Vector3(0, -0.45f, 0), new Vector3(0.28f, 1.0f, 0.28f), female ? Skin : bottom);
        }
        // With the legs in skin colour, the bottom colour goes to this skirt and the hip capsule.
        if (female) Shape(hips, MeshKind.Cone, new Vector3(0, -0.2f, 0), new Vector3(1.35f, 0.95f, 1.2f), bottom);
        return root;
    }

    private static void Capsule(SceneObject parent, Vector3 at, Vector3 size, Vector4 colour, bool shadow = false)
        => Shape(parent, MeshKind.Capsule, at, size, colour, shadow);

    private static void Sphere(SceneObject parent, Vector3 at, Vector3 size, Vector4 colour)
        => Shape(parent, MeshKind.Sphere, at, size, colour);
}
