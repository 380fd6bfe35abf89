/*
 * Builds a ragdoll as a tree of scene objects with the pelvis as its root. Part makes one body
 * with its collider and visible shape, placed relative to its parent, and Joint then ties that
 * body to the parent's. Parents must therefore be built before their limbs, from the pelvis
 * outwards. Every part of one figure carries the same group number.
 */
using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Desktop.Sandbox;

/// <summary>A limp stick figure of capsule bodies held together by limb joints, for dropping.</summary>
internal static class SandboxRagdoll
{
    private static int _groups = 100;

    /// <summary>A detached ragdoll (its pelvis at the root) ready to be placed as a template.</summary>
    public static SceneObject Build(Vector4 hair, Vector4 top, Vector4 bottom)
    {
        // Incremented before use, so the first figure gets 101 and each later Build a number of
        // its own.
        int group = ++_groups;
        var skin = SandboxFigure.Skin;
        var pelvis = Part(null, "Pelvis", Vector3.Zero, new Vector3(0.8f, 0.8f, 0.6f), bottom, group, shadow: true);
        var chest = Part(pelvis, "Chest", new Vector3(0, 0.9f, 0), new Vector3(0.85f, 1.25f, 0.6f), top, group);
        Joint(chest, pelvis, new Vector3(0, -0.55f, 0), LimbJointKind.Socket);
        var head = Part(chest, "Head", new Vector3(0, 1.15f, 0), new Vector3(0.95f, 0.95f, 0.95f), skin, group, sphere: true);
        Joint(head, chest, new Vector3(0, -0.5f, 0), LimbJointKind.Socket);
        // The hair goes straight through Props.Shape instead of Part, so it adds no mass, group or
        // joint here.
        Props.Shape(head, MeshKind.Sphere, new Vector3(0, 0.18f, 0.02f), new Vector3(1.0f, 0.62f, 1.0f), hair);
        // Runs twice, with side -1 and then 1, mirroring the x offsets: the arms sit at -0.62 and
        // 0.62 from the chest.
        for (int side = -1; side <= 1; side += 2)
        {
            var upperArm = Part(chest, side < 0 ? "ArmL" : "ArmR", new Vector3(0.62f * side, 0.15f, 0), new Vector3(0.28f, 0.95f, 0.28f), top, group);
            Joint(upperArm, chest, new Vector3(0, 0.42f, 0), LimbJointKind.Socket);
            var lowerArm = Part(upperArm, side < 0 ? "ForearmL" : "ForearmR", new Vector3(0, -0.9f, 0), new Vector3(0.25f, 0.9f, 0.25f), skin, group);
            Joint(lowerArm, upperArm, new Vector3(0, 0.42f, 0), LimbJointKind.Hinge);
            var thigh = Part(pelvis, side < 0 ? "ThighL" : "ThighR", new Vector3(0.24f * side, -0.75f, 0), new Vector3(0.33f, 1.05f, 0.33f), bottom, group);
            Joint(thigh, pelvis, new Vector3(0, 0.48f, 0), LimbJointKind.Socket);
            var shin = Part(thigh, side < 0 ? "ShinL" : "ShinR", new Vector3(0, -1.0f, 0), new Vector3(0.29f, 1.0f, 0.29f), bottom, group);
            Joint(shin, thigh, new Vector3(0, 0.48f, 0), LimbJointKind.Hinge);
        }
        return pelvis;
    }

    private static SceneObject Part(SceneObject? parent, string name, Vector3 local, Vector3 size, Vector4 colour, int group, bool shadow = false, bool sphere = false)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent.Transform, keepWorld: false);
        o.Transform.LocalPosition = local;
        var body = o.AddComponent<RigidBody>();
        // Mass follows width times height and ignores depth: the pelvis gets 0.8 * 0.8 * 4 = 2.56,
        // a forearm 0.9.
        body.Mass = size.X * size.Y * 4f;
        body.Group = group;
        body.AngularDrag = 0.6f;
        if (sphere)
        {
            var c = o.AddComponent<SphereCollider>();
            c.Radius = size.X / 2f;
        }
        else
        {
            var c = o.AddComponent<CapsuleCollider>();
            c.Radius = size.X / 2f;
            c.Height = size.Y;
        }
        Props.Shape(o, sphere ? MeshKind.Sphere : MeshKind.Capsule, Vector3.Zero, size, colour, shadow);
        return o;
    }

    /// <summary>
    /// Both objects need their RigidBody already, which Part sees to. The anchors passed in fit
    /// offsets from the limb's own centre towards its parent: 0.42 up a 0.95 long upper arm is just
    /// inside its top end.
    /// </summary>
    private static void Joint(SceneObject limb, SceneObject parent, Vector3 anchor, LimbJointKind kind)
    {
        var j = limb.AddComponent<LimbJoint>();
        j.ConnectedBody = parent.GetComponent<RigidBody>();
        j.Kind = kind;
        j.Anchor = anchor;
        if (kind == LimbJointKind.Hinge)
        {
            // Elbows and knees share this axis and range, so both bend the same way, nearly all of
            // it to one side of straight.
            j.Axis = Vector3.UnitX;
            j.SetHingeLimits(-5f, 110f);
        }
        else
        {
            j.Axis = Vector3.UnitY;
            j.SwingLimit = 60f;
        }
    }
}
