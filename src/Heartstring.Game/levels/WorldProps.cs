/*
 * Supplies the grounds and props of three further worlds, built from primitives and registered by
 * name. SceneryTemplates.Register calls Register here, passing on the same library. Grounds reuse
 * SceneryTemplates.Ground with another colour, while Broadleaf and Boulder are shared bodies that
 * lambdas turn into several props by name and colour. Parts are placed relative to the prop's own
 * origin, with y 0 as the ground, and parts that must lean or point outwards get their Turn after
 * Shape has returned them.
 */
using System.Numerics;
using Heartstring.Engine;
using static Heartstring.Engine.Props;

/// <summary>
/// The grounds and props of the autumn wood, the beach and the snow field, low-poly and flat
/// coloured like the meadow's (<see cref="SceneryTemplates"/>). Sizes in the game's units.
/// </summary>
public static class WorldProps
{
    private static readonly Vector4 Bark = SceneryTemplates.Rgb(0x7A, 0x4E, 0x30);
    /// <summary>
    /// Also colours the mushroom stems and the parasol's pole, so a change here shows beyond the
    /// birch.
    /// </summary>
    private static readonly Vector4 Birch = SceneryTemplates.Rgb(0xEE, 0xEA, 0xE0);
    /// <summary>
    /// Shared by both broadleaf trees, the leaf pile, the pumpkin and the snowman's nose.
    /// </summary>
    private static readonly Vector4 Orange = SceneryTemplates.Rgb(0xE8, 0x8A, 0x2E);
    private static readonly Vector4 Gold = SceneryTemplates.Rgb(0xF2, 0xC0, 0x3A);
    private static readonly Vector4 Rust = SceneryTemplates.Rgb(0xC2, 0x3E, 0x24);
    private static readonly Vector4 Palm = SceneryTemplates.Rgb(0x3E, 0xA8, 0x4A);
    private static readonly Vector4 PalmBark = SceneryTemplates.Rgb(0xB0, 0x86, 0x56);
    private static readonly Vector4 Snow = SceneryTemplates.Rgb(0xF6, 0xF9, 0xFF);
    private static readonly Vector4 Ice = SceneryTemplates.Rgb(0xB8, 0xDC, 0xF0);
    private static readonly Vector4 Fir = SceneryTemplates.Rgb(0x2A, 0x62, 0x4E);

    /// <summary>
    /// The keys must match the strings in WorldThemes. The autumn theme also names "pine", which
    /// SceneryTemplates registers, so these keys alone do not complete that world.
    /// </summary>
    public static void Register(ContentLibrary library)
    {
        library.RegisterBuilder("ground_autumn", () => SceneryTemplates.Ground(SceneryTemplates.Rgb(0x40, 0x10, 0x40), 0f));
        // The sea is drawn 0.3 below the solid floor, which leaves room for the theme's band of
        // shore to lie above it.
        library.RegisterBuilder("ground_beach", () => SceneryTemplates.Ground(SceneryTemplates.Rgb(0x2C, 0x9C, 0xC8), 0.3f));
        library.RegisterBuilder("ground_snow", () => SceneryTemplates.Ground(SceneryTemplates.Rgb(0x40, 0xD0, 0xF0), 0f));
        library.RegisterBuilder("autumn_tree", () => Broadleaf("AutumnTree", Orange, Gold));
        library.RegisterBuilder("red_tree", () => Broadleaf("RedTree", Rust, Orange));
        library.RegisterBuilder("birch", BirchTree);
        library.RegisterBuilder("leaf_pile", LeafPile);
        library.RegisterBuilder("mushrooms", Mushrooms);
        library.RegisterBuilder("pumpkin", Pumpkin);
        library.RegisterBuilder("stump", Stump);
        library.RegisterBuilder("palm", PalmTree);
        library.RegisterBuilder("shell_rock", () => Boulder("ShellRock", SceneryTemplates.Rgb(0xD8, 0xC8, 0xB0)));
        library.RegisterBuilder("starfish_rock", Starfish);
        library.RegisterBuilder("beach_grass", BeachGrass);
        library.RegisterBuilder("parasol", Parasol);
        library.RegisterBuilder("snow_pine", SnowPine);
        library.RegisterBuilder("bare_tree", BareTree);
        library.RegisterBuilder("snowdrift", Snowdrift);
        library.RegisterBuilder("snowman", Snowman);
        library.RegisterBuilder("ice_rock", () => Boulder("IceRock", Ice));
    }

    /// <summary>
    /// Has the same trunk as the meadow's tree. The colour in light goes to one side puff only; the
    /// main crown and the other puff use leaf, so "red_tree" is mostly rust with one orange patch.
    /// </summary>
    private static SceneObject Broadleaf(string name, Vector4 leaf, Vector4 light)
    {
        var o = new SceneObject(name);
        Shape(o, MeshKind.Cylinder, new Vector3(0, 2.5f, 0), new Vector3(1.1f, 5f, 1.1f), Bark, shadow: true);
        Shape(o, MeshKind.Sphere, new Vector3(0, 7f, 0), new Vector3(6.4f, 5.6f, 6.4f), leaf, shadow: true);
        Shape(o, MeshKind.Sphere, new Vector3(1.7f, 6f, 0.9f), new Vector3(3.6f, 3.2f, 3.6f), light);
        Shape(o, MeshKind.Sphere, new Vector3(-1.5f, 6.5f, -0.8f), new Vector3(3.2f, 3f, 3.2f), leaf);
        return o;
    }

    private static SceneObject BirchTree()
    {
        var o = new SceneObject("Birch");
        Shape(o, MeshKind.Cylinder, new Vector3(0, 3.5f, 0), new Vector3(0.7f, 7f, 0.7f), Birch, shadow: true);
        // The dark bands are square, 0.74 across against the trunk's 0.7, so they show all round
        // it. Both sit below the crown, whose underside is at 5.5.
        Shape(o, MeshKind.Box, new Vector3(0, 2.2f, 0), new Vector3(0.74f, 0.18f, 0.74f), Bark);
        Shape(o, MeshKind.Box, new Vector3(0, 4.4f, 0), new Vector3(0.74f, 0.18f, 0.74f), Bark);
        Shape(o, MeshKind.Sphere, new Vector3(0, 8f, 0), new Vector3(4.2f, 5f, 4.2f), Gold, shadow: true);
        return o;
    }

    private static SceneObject LeafPile()
    {
        var o = new SceneObject("LeafPile");
        // The three flattened spheres overlap in different colours, and the largest dips 0.1 below
        // the ground so that no rounded edge lifts off it.
        Shape(o, MeshKind.Sphere, new Vector3(0, 0.3f, 0), new Vector3(3f, 0.8f, 2.4f), Orange);
        Shape(o, MeshKind.Sphere, new Vector3(0.9f, 0.25f, 0.5f), new Vector3(1.8f, 0.6f, 1.6f), Rust);
        Shape(o, MeshKind.Sphere, new Vector3(-0.8f, 0.25f, -0.4f), new Vector3(1.6f, 0.5f, 1.4f), Gold);
        return o;
    }

    private static SceneObject Mushrooms()
    {
        var o = new SceneObject("Mushrooms");
        for (int i = 0; i < 3; i++)
        {
            // Gives (-0.9, 0), (0, 0.7) and (0.9, 0) in x and z: only the middle mushroom is moved
            // off the line.
            var at = new Vector3(i * 0.9f - 0.9f, 0, (i % 2) * 0.7f);
            // Heights are 0.6, 0.9 and 1.2. The stem is centred at h / 2 so that it stands on the
            // ground, and the cap is centred on the stem's top; both follow if h changes.
            float h = 0.6f + 0.3f * i;
            Shape(o, MeshKind.Cylinder, at + new Vector3(0, h / 2, 0), new Vector3(0.25f, h, 0.25f), Birch);
            Shape(o, MeshKind.Sphere, at + new Vector3(0, h, 0), new Vector3(0.9f, 0.5f, 0.9f), Rust);
        }
        return o;
    }

    private static SceneObject Pumpkin()
    {
        var o = new SceneObject("Pumpkin");
        Shape(o, MeshKind.Sphere, new Vector3(0, 0.6f, 0), new Vector3(1.6f, 1.2f, 1.6f), Orange, shadow: true);
        // The stalk spans 1.1 to 1.5 and so starts 0.1 inside the body, which ends at 1.2.
        Shape(o, MeshKind.Cylinder, new Vector3(0, 1.3f, 0), new Vector3(0.18f, 0.4f, 0.18f), SceneryTemplates.Rgb(0x4A, 0x6A, 0x2A));
        return o;
    }

    private static SceneObject Stump()
    {
        var o = new SceneObject("Stump");
        Shape(o, MeshKind.Cylinder, new Vector3(0, 0.5f, 0), new Vector3(1.6f, 1f, 1.6f), Bark, shadow: true);
        // The pale cut face is a thin disc from 0.99 to 1.03. Raising it past the bark's top at 1
        // keeps the two surfaces from sharing a plane.
        Shape(o, MeshKind.Cylinder, new Vector3(0, 1.01f, 0), new Vector3(1.4f, 0.04f, 1.4f), SceneryTemplates.Rgb(0xD8, 0xB0, 0x78));
        return o;
    }

    private static SceneObject PalmTree()
    {
        var o = new SceneObject("Palm");
        // A trunk leaning a little, in three pieces, and a crown of flat fronds.
        for (int i = 0; i < 3; i++)
            Shape(o, MeshKind.Cylinder, new Vector3(0.35f * i, 1.5f + 3f * i, 0), new Vector3(0.8f - 0.1f * i, 3.2f, 0.8f - 0.1f * i), PalmBark, shadow: i == 0);
        // The trunk pieces are upright and 3.2 tall at 3-unit steps, so they overlap by 0.2, and
        // the lean comes only from shifting each by 0.35 in x. The last is centred at x 0.7 and
        // ends at 9.1, so the crown's centre has to move with the trunk.
        var top = new Vector3(0.8f, 9.2f, 0);
        for (int i = 0; i < 6; i++)
        {
            // Six fronds, 60 degrees apart. Each is 4.6 long and centred 2.2 out, so its inner end
            // reaches the middle of the crown.
            float a = i * MathF.PI / 3f;
            var frond = Shape(o, MeshKind.Sphere, top + new Vector3(MathF.Cos(a) * 2.2f, -0.4f, MathF.Sin(a) * 2.2f), new Vector3(4.6f, 0.35f, 1.3f), Palm, shadow: i == 0);
            // A frond is long in x. The roll of -0.25 applies first and dips its outer end; the
            // yaw then swings it round. The yaw is -a because a positive turn about y carries x
            // towards -z, while the positions use +sin(a) for z.
            frond.Turn = Quaternion.CreateFromYawPitchRoll(-a, 0f, -0.25f);
        }
        // Hides the place where the fronds meet; it spans 8.25 to 9.15 and so also covers the top
        // of the trunk.
        Shape(o, MeshKind.Sphere, top + new Vector3(0, -0.5f, 0), new Vector3(0.9f, 0.9f, 0.9f), SceneryTemplates.Rgb(0x6A, 0x4A, 0x2A));
        return o;
    }

    /// <summary>
    /// The main sphere runs from -0.2 to 1.8. Starfish relies on that top height, so a change here
    /// means moving its arms as well.
    /// </summary>
    private static SceneObject Boulder(string name, Vector4 colour)
    {
        var o = new SceneObject(name);
        Shape(o, MeshKind.Sphere, new Vector3(0, 0.8f, 0), new Vector3(3.4f, 2f, 2.8f), colour, shadow: true);
        Shape(o, MeshKind.Sphere, new Vector3(1.4f, 0.5f, 0.7f), new Vector3(1.8f, 1.2f, 1.6f), colour);
        return o;
    }

    private static SceneObject Starfish()
    {
        var o = Boulder("StarfishRock", SceneryTemplates.Rgb(0xA8, 0xA0, 0x98));
        for (int i = 0; i < 5; i++)
        {
            // Five arms, 72 degrees apart. Each is 0.7 long and centred 0.35 out, so they all meet
            // in the middle.
            float a = i * MathF.PI * 2f / 5f;
            // At y 1.85 with a thickness of 0.12, an arm spans 1.79 to 1.91 and so just touches
            // the boulder's top at 1.8.
            var arm = Shape(o, MeshKind.Box, new Vector3(MathF.Cos(a) * 0.35f, 1.85f, MathF.Sin(a) * 0.35f), new Vector3(0.7f, 0.12f, 0.22f), SceneryTemplates.Rgb(0xFF, 0x70, 0x50));
            arm.Turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
        }
        return o;
    }

    private static SceneObject BeachGrass()
    {
        var o = new SceneObject("BeachGrass");
        for (int i = 0; i < 5; i++)
        {
            // Steps of 1.3 radians, about 74 degrees, carry five blades slightly unevenly round
            // the tuft, while their heights rise from 1.6 to 2.4.
            float a = i * 1.3f;
            var blade = Shape(o, MeshKind.Cone, new Vector3(MathF.Cos(a) * 0.4f, 0, MathF.Sin(a) * 0.4f), new Vector3(0.3f, 1.6f + 0.2f * i, 0.3f), SceneryTemplates.Rgb(0x9C, 0xB0, 0x52));
            // Pitch and roll are the same for all blades, so they tilt equally; only the yaw
            // changes the direction they lean in.
            blade.Turn = Quaternion.CreateFromYawPitchRoll(a, 0.2f, 0.15f);
        }
        return o;
    }

    private static SceneObject Parasol()
    {
        var o = new SceneObject("Parasol");
        Shape(o, MeshKind.Cylinder, new Vector3(0, 1.6f, 0), new Vector3(0.15f, 3.2f, 0.15f), Birch, shadow: true);
        Shape(o, MeshKind.Cone, new Vector3(0, 2.9f, 0), new Vector3(4f, 0.9f, 4f), SceneryTemplates.Rgb(0xFF, 0x5A, 0x6E), shadow: true);
        // A flat blue slab on the ground beside the pole. Its underside is at 0.04, clear of the
        // floor's surface, and most of it lies beneath the canopy's radius of 2.
        Shape(o, MeshKind.Box, new Vector3(1.6f, 0.1f, 0.6f), new Vector3(1.4f, 0.12f, 2.4f), SceneryTemplates.Rgb(0x4A, 0xB8, 0xE8));
        return o;
    }

    private static SceneObject SnowPine()
    {
        var o = new SceneObject("SnowPine");
        Shape(o, MeshKind.Cylinder, new Vector3(0, 1.5f, 0), new Vector3(0.9f, 3f, 0.9f), Bark, shadow: true);
        Shape(o, MeshKind.Cone, new Vector3(0, 3f, 0), new Vector3(5.6f, 5f, 5.6f), Fir, shadow: true);
        // Order matters by height here: this snow starts 1.4 above the green cone's position,
        // where that cone has already tapered, so it shows as a layer on top. The next green tier
        // at 5.6 then covers its upper part.
        Shape(o, MeshKind.Cone, new Vector3(0, 4.4f, 0), new Vector3(4.6f, 3.2f, 4.6f), Snow);
        Shape(o, MeshKind.Cone, new Vector3(0, 5.6f, 0), new Vector3(4.2f, 4.2f, 4.2f), Fir);
        Shape(o, MeshKind.Cone, new Vector3(0, 8f, 0), new Vector3(2.8f, 3.4f, 2.8f), Snow);
        return o;
    }

    private static SceneObject BareTree()
    {
        var o = new SceneObject("BareTree");
        Shape(o, MeshKind.Cylinder, new Vector3(0, 3f, 0), new Vector3(0.8f, 6f, 0.8f), Bark, shadow: true);
        for (int i = 0; i < 4; i++)
        {
            // Quarter turns, with 0.4 radians added so that the branches do not line up with the
            // axes. Each branch is also placed 0.5 higher than the one before.
            float a = i * MathF.PI / 2f + 0.4f;
            var branch = Shape(o, MeshKind.Cylinder, new Vector3(MathF.Cos(a) * 0.9f, 5f + 0.5f * i, MathF.Sin(a) * 0.9f), new Vector3(0.3f, 2.6f, 0.3f), Bark);
            branch.Turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(-MathF.Sin(a), 0, MathF.Cos(a))), 0.7f);
        }
        // The snow cap spans 5.9 to 6.5 and is wider than the trunk, so it closes over the trunk's
        // top at 6.
        Shape(o, MeshKind.Sphere, new Vector3(0, 6.2f, 0), new Vector3(1.4f, 0.6f, 1.4f), Snow);
        return o;
    }

    private static SceneObject Snowdrift()
    {
        var o = new SceneObject("Snowdrift");
        // Centred only 0.2 up with a height of 1.2, so a third of it is buried and the visible
        // part slopes gently into the ground.
        Shape(o, MeshKind.Sphere, new Vector3(0, 0.2f, 0), new Vector3(4.2f, 1.2f, 3f), Snow);
        Shape(o, MeshKind.Sphere, new Vector3(1.4f, 0.2f, 0.6f), new Vector3(2.4f, 0.9f, 2f), Snow);
        return o;
    }

    private static SceneObject Snowman()
    {
        var o = new SceneObject("Snowman");
        // The balls overlap slightly as they stack: 0 to 1.8, 1.7 to 2.9 and 2.85 to 3.75. The hat
        // starts at 3.6, inside the head; resizing one ball means moving those above it.
        Shape(o, MeshKind.Sphere, new Vector3(0, 0.9f, 0), new Vector3(1.9f, 1.8f, 1.9f), Snow, shadow: true);
        Shape(o, MeshKind.Sphere, new Vector3(0, 2.3f, 0), new Vector3(1.3f, 1.2f, 1.3f), Snow);
        Shape(o, MeshKind.Sphere, new Vector3(0, 3.3f, 0), new Vector3(0.9f, 0.9f, 0.9f), Snow);
        // The quarter turn about x swings the cone's tip from up to +z, and z 0.45 is the head's
        // radius, so the nose starts at its surface. The snowman therefore faces +z.
        Shape(o, MeshKind.Cone, new Vector3(0, 3.3f, 0.45f), new Vector3(0.18f, 0.6f, 0.18f), Orange).Turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        Shape(o, MeshKind.Cylinder, new Vector3(0, 3.85f, 0), new Vector3(0.8f, 0.5f, 0.8f), SceneryTemplates.Rgb(0x30, 0x30, 0x38));
        return o;
    }
}
