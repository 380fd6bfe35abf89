/*
 * Builds the meadow's ground and props out of a few flat-coloured primitives and offers them to a
 * ContentLibrary as builders under string names. Register is the way in: it adds the meadow's
 * names, then hands the library to WorldProps and CanyonNightProps, so one call covers all three
 * sets. A builder keeps nothing between calls; it makes a new SceneObject, hangs shapes on it and
 * returns it. The world themes list props by these same strings, so a renamed prop has to be
 * renamed there too.
 */
using System.Numerics;
using Heartstring.Engine;
using static Heartstring.Engine.Props;

/// <summary>
/// Low-poly, flat-coloured props that levels place beside the path: "ground", "tree",
/// "pine", "rock", "bush", "flowers", "fence", "crate". Sizes are in the game's units
/// (a character is about 4.5 tall).
/// </summary>
public static class SceneryTemplates
{
    /// <summary>
    /// By value a blue-green (16, 144, 144) rather than a leaf green; the parameterless Ground
    /// paints the meadow's floor with it.
    /// </summary>
    public static readonly Vector4 Grass = Rgb(0x10, 0x90, 0x90);
    public static readonly Vector4 Sand = Rgb(0xE8, 0xD2, 0x9A);
    private static readonly Vector4 Bark = Rgb(0x8A, 0x5A, 0x36);
    private static readonly Vector4 Leaf = Rgb(0x4F, 0xA8, 0x44);
    private static readonly Vector4 DarkLeaf = Rgb(0x2F, 0x7D, 0x45);
    private static readonly Vector4 Stone = Rgb(0x9A, 0x9F, 0xA6);
    private static readonly Vector4 Wood = Rgb(0xC8, 0x8E, 0x4E);
    private static readonly Vector4[] Petals = { Rgb(0xFF, 0x6F, 0x91), Rgb(0xFF, 0xE0, 0x4A), Rgb(0xFF, 0xFF, 0xFF), Rgb(0xB0, 0x7C, 0xFF) };

    public static void Register(ContentLibrary library)
    {
        // A builder takes no arguments, so the name Ground binds here to the parameterless
        // overload; WorldProps reaches the coloured one through lambdas.
        library.RegisterBuilder("ground", Ground);
        library.RegisterBuilder("tree", Tree);
        library.RegisterBuilder("pine", Pine);
        library.RegisterBuilder("rock", Rock);
        library.RegisterBuilder("bush", Bush);
        library.RegisterBuilder("flowers", Flowers);
        library.RegisterBuilder("fence", Fence);
        library.RegisterBuilder("crate", Crate);
        WorldProps.Register(library);
        CanyonNightProps.Register(library);
    }

    /// <summary>The ground's edge length before a level scales it to its own size.</summary>
    public const float GroundSize = 900f;

    /// <summary>A wide grass field with a solid floor for anything that falls.</summary>
    public static SceneObject Ground() => Ground(Grass, 0f);

    /// <summary>A field of <paramref name="colour"/> drawn <paramref name="drawnBelow"/> under its floor (a sea under a beach's sand).</summary>
    public static SceneObject Ground(Vector4 colour, float drawnBelow)
    {
        var o = new SceneObject("Ground") { Layer = PhysicsSettings.GroundLayer, Tag = "Ground" };
        // Only the drawn plane is lowered. With drawnBelow 0.3 the colour lies at y -0.3 while the
        // collider below still stops things at y 0.
        Shape(o, MeshKind.Plane, new Vector3(0, -drawnBelow, 0), new Vector3(GroundSize, 1, GroundSize), colour);
        var floor = o.AddComponent<BoxCollider>();
        floor.Size = new Vector3(GroundSize, 2, GroundSize);
        // Half of the 2-unit thickness is 1, so a centre at -1 puts the top face exactly at y 0,
        // the level the props are built up from.
        floor.Center = new Vector3(0, -1, 0);
        return o;
    }

    /// <summary>
    /// The trunk runs from 0 to 5 and the main crown from 4.25 to 9.75, so they overlap and no gap
    /// shows. The two smaller spheres sit off centre to break up the round outline.
    /// </summary>
    public static SceneObject Tree()
    {
        var o = new SceneObject("Tree");
        Shape(o, MeshKind.Cylinder, new Vector3(0, 2.5f, 0), new Vector3(1.1f, 5f, 1.1f), Bark, shadow: true);
        Shape(o, MeshKind.Sphere, new Vector3(0, 7f, 0), new Vector3(6f, 5.5f, 6f), Leaf, shadow: true);
        Shape(o, MeshKind.Sphere, new Vector3(1.6f, 6f, 0.8f), new Vector3(3.6f, 3.2f, 3.6f), Leaf);
        Shape(o, MeshKind.Sphere, new Vector3(-1.4f, 6.4f, -0.9f), new Vector3(3.4f, 3f, 3.4f), DarkLeaf);
        return o;
    }

    /// <summary>
    /// The lowest cone is placed at 3, where the trunk ends; the next two, at 5.6 and 8, shrink in
    /// width from 5.5 to 4.2 and 2.8.
    /// </summary>
    public static SceneObject Pine()
    {
        var o = new SceneObject("Pine");
        Shape(o, MeshKind.Cylinder, new Vector3(0, 1.5f, 0), new Vector3(0.9f, 3f, 0.9f), Bark, shadow: true);
        Shape(o, MeshKind.Cone, new Vector3(0, 3f, 0), new Vector3(5.5f, 5f, 5.5f), DarkLeaf, shadow: true);
        Shape(o, MeshKind.Cone, new Vector3(0, 5.6f, 0), new Vector3(4.2f, 4.2f, 4.2f), DarkLeaf);
        Shape(o, MeshKind.Cone, new Vector3(0, 8f, 0), new Vector3(2.8f, 3.4f, 2.8f), DarkLeaf);
        return o;
    }

    /// <summary>
    /// Both spheres reach slightly below y 0 (the larger from -0.2 to 1.6), which hides their
    /// curved undersides in the ground.
    /// </summary>
    public static SceneObject Rock()
    {
        var o = new SceneObject("Rock");
        Shape(o, MeshKind.Sphere, new Vector3(0, 0.7f, 0), new Vector3(3.2f, 1.8f, 2.6f), Stone, shadow: true);
        Shape(o, MeshKind.Sphere, new Vector3(1.3f, 0.5f, 0.6f), new Vector3(1.8f, 1.2f, 1.6f), Stone);
        return o;
    }

    public static SceneObject Bush()
    {
        var o = new SceneObject("Bush");
        Shape(o, MeshKind.Sphere, new Vector3(0, 0.9f, 0), new Vector3(2.8f, 2.2f, 2.6f), Leaf, shadow: true);
        Shape(o, MeshKind.Sphere, new Vector3(1.2f, 0.7f, 0.3f), new Vector3(2f, 1.6f, 2f), DarkLeaf);
        Shape(o, MeshKind.Sphere, new Vector3(-1.1f, 0.6f, -0.2f), new Vector3(1.8f, 1.4f, 1.8f), Leaf);
        return o;
    }

    public static SceneObject Flowers()
    {
        var o = new SceneObject("Flowers");
        for (int i = 0; i < 7; i++)
        {
            // A step of 2.4 radians is about 137.5 degrees, close to the golden angle, so the
            // seven flowers spread in a spiral without lining up. The radius grows from 0.5 to 2.
            float a = i * 2.4f;
            var at = new Vector3(MathF.Cos(a) * (0.5f + i * 0.25f), 0.35f, MathF.Sin(a) * (0.5f + i * 0.25f));
            Shape(o, MeshKind.Cylinder, at with { Y = 0.2f }, new Vector3(0.08f, 0.4f, 0.08f), DarkLeaf);
            // The remainder wraps the colours round: flowers 0 to 3 take the four in turn, and 4
            // to 6 start again from the first.
            Shape(o, MeshKind.Sphere, at with { Y = 0.45f }, new Vector3(0.35f, 0.25f, 0.35f), Petals[i % Petals.Length]);
        }
        return o;
    }

    /// <summary>A short run of fence, 8 units long along x.</summary>
    public static SceneObject Fence()
    {
        var o = new SceneObject("Fence");
        // Posts stand at x -4, 0 and 4. The rails are 8.4 long, just enough to pass the outer
        // faces of the end posts at 4.175.
        for (int i = 0; i < 3; i++)
            Shape(o, MeshKind.Box, new Vector3(-4 + i * 4, 0.9f, 0), new Vector3(0.35f, 1.8f, 0.35f), Wood, shadow: true);
        Shape(o, MeshKind.Box, new Vector3(0, 1.3f, 0), new Vector3(8.4f, 0.25f, 0.15f), Wood);
        Shape(o, MeshKind.Box, new Vector3(0, 0.7f, 0), new Vector3(8.4f, 0.25f, 0.15f), Wood);
        return o;
    }

    public static SceneObject Crate()
    {
        var o = new SceneObject("Crate");
        Shape(o, MeshKind.Box, new Vector3(0, 1f, 0), new Vector3(2f, 2f, 2f), Wood, shadow: true);
        // The band is 0.06 wider than the box, so it stands 0.03 proud on each side; at equal
        // width the faces would coincide and flicker.
        Shape(o, MeshKind.Box, new Vector3(0, 1f, 0), new Vector3(2.06f, 0.3f, 2.06f), Bark);
        return o;
    }

    /// <summary>
    /// Takes channels from 0 to 255 and returns them as 0 to 1 with full opacity; 0x90 gives 144 /
    /// 255, about 0.565. Nothing is clamped. WorldProps builds its colours with it too.
    /// </summary>
    internal static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
