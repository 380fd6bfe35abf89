/*
 * Builds the sandbox's scenery, each prop a small hierarchy: a root object under the caller's
 * parent, with one child per coloured primitive. A prop method makes its root first, then passes
 * it to the local Shape, which adds a named child and leaves the rendering to the engine's Props.
 * Offsets are relative to the root, with y = 0 as the ground line. The root is returned so that
 * the caller can go on working with the whole prop.
 */
using System.Numerics;
using Heartstring.Engine;
using static Heartstring.Engine.Props;

namespace Heartstring.Desktop.Sandbox;

/// <summary>Little low-poly props built from primitives: the sandbox's set dressing.</summary>
internal static class SandboxProps
{
    public static readonly Vector4 Grass = Rgb(0.46f, 0.78f, 0.36f);
    public static readonly Vector4 Sand = Rgb(0.94f, 0.8f, 0.58f);
    public static readonly Vector4 Bark = Rgb(0.55f, 0.36f, 0.22f);
    public static readonly Vector4 Leaves = Rgb(0.24f, 0.62f, 0.36f);
    public static readonly Vector4 Stone = Rgb(0.66f, 0.68f, 0.74f);
    public static readonly Vector4 Wood = Rgb(0.78f, 0.56f, 0.34f);

    public static Vector4 Rgb(float r, float g, float b) => new(r, g, b, 1f);

    /// <summary>
    /// Puts the primitive on its own child at localPos, which is why the engine's Shape gets a zero
    /// offset.
    /// </summary>
    public static MeshRenderer Shape(SceneObject parent, string name, MeshKind kind, Vector3 localPos, Vector3 size, Vector4 colour, bool shadow = false)
        => Props.Shape(Child(parent, name, localPos), kind, Vector3.Zero, size, colour, shadow);

    public static SceneObject Ground(SceneObject parent)
    {
        var g = new SceneObject("Ground");
        g.Transform.SetParent(parent.Transform, keepWorld: false);
        Shape(g, "Grass", MeshKind.Plane, Vector3.Zero, new Vector3(600, 1, 600), Grass);


        // The box is 1 high and centred at -0.48, so its top lies at 0.02: just clear of the grass
        // at 0, as surfaces at equal height would flicker.
        Shape(g, "Path", MeshKind.Box, new Vector3(0, -0.48f, -60), new Vector3(12, 1, 400), Sand);
        return g;
    }

    public static SceneObject Tree(SceneObject parent, Vector3 at, float scale)
    {
        var t = Child(parent, "Tree", at);
        // Scaling the root scales the offsets below along with the sizes, so the parts stay
        // joined.
        t.Transform.LocalScale = new Vector3(scale);
        Shape(t, "Trunk", MeshKind.Cylinder, new Vector3(0, 1.5f, 0), new Vector3(0.8f, 3f, 0.8f), Bark);
        Shape(t, "Crown", MeshKind.Cone, new Vector3(0, 5.5f, 0), new Vector3(5f, 6f, 5f), Leaves, shadow: true);
        Shape(t, "Top", MeshKind.Cone, new Vector3(0, 8f, 0), new Vector3(3.6f, 4f, 3.6f), Leaves);
        return t;
    }

    public static SceneObject Bush(SceneObject parent, Vector3 at, float scale)
    {
        var b = Child(parent, "Bush", at);
        b.Transform.LocalScale = new Vector3(scale);
        Shape(b, "Ball", MeshKind.Sphere, new Vector3(0, 1.2f, 0), new Vector3(3f, 2.6f, 3f), Rgb(0.3f, 0.7f, 0.34f), shadow: true);
        Shape(b, "Ball2", MeshKind.Sphere, new Vector3(1.3f, 0.9f, 0.4f), new Vector3(2f, 1.8f, 2f), Rgb(0.36f, 0.76f, 0.38f));
        return b;
    }

    public static SceneObject Rock(SceneObject parent, Vector3 at, float scale)
    {
        var r = Child(parent, "Rock", at);
        // Scale goes into offset and size here, leaving the root's own scale alone. At scale 1 the
        // stone spans y -0.35 to 0.95, so it sits partly sunk.
        Shape(r, "Stone", MeshKind.Sphere, new Vector3(0, 0.3f * scale, 0), new Vector3(2.2f, 1.3f, 1.7f) * scale, Stone, shadow: true);
        return r;
    }

    public static SceneObject Crate(SceneObject parent, Vector3 at, float turnDegrees)
    {
        var c = Child(parent, "Crate", at);
        c.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegrees * MathF.PI / 180f);
        Shape(c, "Box", MeshKind.Box, new Vector3(0, 1.25f, 0), new Vector3(2.5f), Wood, shadow: true);
        // Wider than the box by 0.05 on each side, so the band shows outside its faces.
        Shape(c, "Band", MeshKind.Box, new Vector3(0, 1.25f, 0), new Vector3(2.6f, 0.4f, 2.6f), Rgb(0.6f, 0.4f, 0.24f));
        return c;
    }

    public static SceneObject Fence(SceneObject parent, Vector3 at, int posts)
    {
        var f = Child(parent, "Fence", at);
        for (int i = 0; i < posts; i++)
            Shape(f, "Post", MeshKind.Box, new Vector3(0, 1f, -i * 3f), new Vector3(0.35f, 2f, 0.35f), Rgb(0.95f, 0.95f, 0.92f));
        // Posts stand 3 apart towards -z, so the rail is centred halfway along: 4 posts end at z
        // -9, giving centre -4.5 and length 9.4, an overhang of 0.2 past each end post's centre.
        // Expects at least one post.
        Shape(f, "Rail", MeshKind.Box, new Vector3(0, 1.4f, -(posts - 1) * 1.5f), new Vector3(0.2f, 0.25f, (posts - 1) * 3f + 0.4f), Rgb(0.95f, 0.95f, 0.92f));
        Shape(f, "Rail2", MeshKind.Box, new Vector3(0, 0.7f, -(posts - 1) * 1.5f), new Vector3(0.2f, 0.25f, (posts - 1) * 3f + 0.4f), Rgb(0.95f, 0.95f, 0.92f));
        return f;
    }

    public static SceneObject Flower(SceneObject parent, Vector3 at, Vector4 petal)
    {
        var f = Child(parent, "Flower", at);
        Shape(f, "Stem", MeshKind.Cylinder, new Vector3(0, 0.4f, 0), new Vector3(0.12f, 0.8f, 0.12f), Rgb(0.3f, 0.6f, 0.25f));
        Shape(f, "Petals", MeshKind.Sphere, new Vector3(0, 0.9f, 0), new Vector3(0.6f, 0.35f, 0.6f), petal);
        return f;
    }
}
