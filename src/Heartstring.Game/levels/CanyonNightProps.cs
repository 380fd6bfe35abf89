/*
 * Gives the content library a builder for each ground and prop of two worlds, under the name that
 * documents place it by. Register is the way in: it hands over delegates, and the private methods
 * behind them each put together a new SceneObject from plain meshes through Shape. The offsets
 * treat boxes, cylinders and spheres as placed by their middle, so a part standing on the ground
 * sits at half its own height. Props share nothing but the read-only colours, and parts that glow
 * are switched to the unlit material after they are made.
 */
using System.Numerics;
using Heartstring.Engine;
using static Heartstring.Engine.Props;

/// <summary>
/// The grounds and props of the red canyon and the night garden, low-poly and flat coloured
/// like the other worlds' (<see cref="WorldProps"/>). Sizes in the game's units.
/// </summary>
public static class CanyonNightProps
{
    /// <summary>The canyon's red rock floor and the night garden's dark lawn.</summary>
    public static readonly Vector4 CanyonGround = SceneryTemplates.Rgb(0xC4, 0x3C, 0x2C);
    public static readonly Vector4 NightGround = SceneryTemplates.Rgb(0x14, 0x1C, 0x2C);

    /// <summary>
    /// Several of these colours serve more than one prop, so a change reaches further than it
    /// seems: RedRock and Ochre are both in the rocks, the hoodoo and the mesa.
    /// </summary>
    private static readonly Vector4 RedRock = SceneryTemplates.Rgb(0xB0, 0x4A, 0x2E);
    private static readonly Vector4 Ochre = SceneryTemplates.Rgb(0xD8, 0x8A, 0x4A);
    /// <summary>
    /// Caps the hoodoo and the mesa, and is also the tumbleweed's smaller ball.
    /// </summary>
    private static readonly Vector4 PaleRock = SceneryTemplates.Rgb(0xE6, 0xB4, 0x82);
    private static readonly Vector4 Cactus = SceneryTemplates.Rgb(0x4E, 0x8A, 0x4A);
    private static readonly Vector4 DryBrush = SceneryTemplates.Rgb(0xA8, 0x8A, 0x5A);
    /// <summary>
    /// Shared by the night tree, the night bush and the smaller blocks of the moon rock.
    /// </summary>
    private static readonly Vector4 NightLeaf = SceneryTemplates.Rgb(0x2A, 0x4E, 0x5C);
    private static readonly Vector4 NightDark = SceneryTemplates.Rgb(0x1E, 0x36, 0x48);
    private static readonly Vector4 NightBark = SceneryTemplates.Rgb(0x3A, 0x30, 0x40);
    /// <summary>
    /// Lights the lantern and also the night bush's fireflies.
    /// </summary>
    private static readonly Vector4 LampGlow = SceneryTemplates.Rgb(0xFF, 0xD8, 0x7A);
    private static readonly Vector4 Iron = SceneryTemplates.Rgb(0x30, 0x30, 0x3A);
    private static readonly Vector4 CapGlow = SceneryTemplates.Rgb(0x7A, 0xF0, 0xE0);
    /// <summary>
    /// The body of the moon rock and the stems of the glowing mushrooms.
    /// </summary>
    private static readonly Vector4 Moonstone = SceneryTemplates.Rgb(0x8A, 0x90, 0xB4);

    /// <summary>
    /// The strings are the keys a template is placed by, so renaming one breaks whatever still
    /// places the old name.
    /// </summary>
    public static void Register(ContentLibrary library)
    {
        library.RegisterBuilder("ground_canyon", () => SceneryTemplates.Ground(CanyonGround, 0.3f));
        library.RegisterBuilder("ground_night", () => SceneryTemplates.Ground(NightGround, 0.3f));
        library.RegisterBuilder("cactus", CactusPlant);
        // Shares its shape with moon_rock below; the name and the two colours are the whole
        // difference, so a change to Rocks alters both worlds.
        library.RegisterBuilder("red_rock", () => Rocks("RedRock", RedRock, Ochre));
        library.RegisterBuilder("tumbleweed", Tumbleweed);
        library.RegisterBuilder("hoodoo", Hoodoo);
        library.RegisterBuilder("mesa", Mesa);
        library.RegisterBuilder("lantern", Lantern);
        library.RegisterBuilder("glow_mushrooms", GlowMushrooms);
        library.RegisterBuilder("night_bush", NightBush);
        library.RegisterBuilder("night_tree", NightTree);
        // The second colour is darker than the first here, the reverse of the red rock.
        library.RegisterBuilder("moon_rock", () => Rocks("MoonRock", Moonstone, NightLeaf));
    }

    private static SceneObject CactusPlant()
    {
        var o = new SceneObject("Cactus");
        // The trunk spans heights 0 to 4.4, and the sphere centred at 4.4 rounds off its top.
        Shape(o, MeshKind.Cylinder, new Vector3(0, 2.2f, 0), new Vector3(0.9f, 4.4f, 0.9f), Cactus, shadow: true);
        Shape(o, MeshKind.Sphere, new Vector3(0, 4.4f, 0), new Vector3(0.9f, 0.7f, 0.9f), Cactus);
        // Two arms bent upwards, one each side.
        Shape(o, MeshKind.Cylinder, new Vector3(0.75f, 2f, 0), new Vector3(1.2f, 0.5f, 0.5f), Cactus);
        // Spans heights 1.9 to 3.5, so its foot overlaps the sideways piece at height 2 and the
        // elbow has no gap.
        Shape(o, MeshKind.Cylinder, new Vector3(1.2f, 2.7f, 0), new Vector3(0.5f, 1.6f, 0.5f), Cactus);
        Shape(o, MeshKind.Cylinder, new Vector3(-0.7f, 2.8f, 0), new Vector3(1.1f, 0.45f, 0.45f), Cactus);
        // The left arm leaves the trunk higher and is shorter, 2.7 to 3.9, which keeps the plant
        // from looking mirrored.
        Shape(o, MeshKind.Cylinder, new Vector3(-1.1f, 3.3f, 0), new Vector3(0.45f, 1.2f, 0.45f), Cactus);
        return o;
    }

    private static SceneObject Rocks(string name, Vector4 colour, Vector4 light)
    {
        var o = new SceneObject(name);
        Shape(o, MeshKind.Box, new Vector3(0, 0.9f, 0), new Vector3(2.8f, 1.8f, 2.2f), colour, shadow: true);
        Shape(o, MeshKind.Box, new Vector3(1.3f, 0.5f, 0.8f), new Vector3(1.4f, 1f, 1.3f), light);
        // Its underside is at 1.7 while the main block ends at 1.8, so it sits slightly sunk in
        // and no gap shows.
        Shape(o, MeshKind.Box, new Vector3(-0.4f, 2f, -0.2f), new Vector3(1.6f, 0.6f, 1.4f), light);
        return o;
    }

    private static SceneObject Tumbleweed()
    {
        var o = new SceneObject("Tumbleweed");
        Shape(o, MeshKind.Sphere, new Vector3(0, 0.8f, 0), new Vector3(1.7f, 1.6f, 1.7f), DryBrush, shadow: true);
        // Reaches to 1.1 sideways where the main ball ends at 0.85, so the paler colour shows on
        // one side only.
        Shape(o, MeshKind.Sphere, new Vector3(0.6f, 0.5f, 0.4f), new Vector3(1f, 0.9f, 1f), PaleRock);
        return o;
    }

    /// <summary>A tall thin column of stacked rock with a wide cap.</summary>
    private static SceneObject Hoodoo()
    {
        var o = new SceneObject("Hoodoo");
        // The three columns meet end to end at heights 4 and 6 and finish at 8; changing one
        // height means moving everything above it.
        Shape(o, MeshKind.Cylinder, new Vector3(0, 2f, 0), new Vector3(2.6f, 4f, 2.6f), RedRock, shadow: true);
        Shape(o, MeshKind.Cylinder, new Vector3(0, 5f, 0), new Vector3(1.9f, 2f, 1.9f), Ochre, shadow: true);
        Shape(o, MeshKind.Cylinder, new Vector3(0, 7f, 0), new Vector3(1.5f, 2f, 1.5f), RedRock);
        // Starts at 7.95, just inside the top column, and is nearly twice as wide as it.
        Shape(o, MeshKind.Box, new Vector3(0, 8.3f, 0), new Vector3(2.8f, 0.7f, 2.4f), PaleRock);
        return o;
    }

    /// <summary>A flat-topped butte in bands of red and ochre, for the horizon.</summary>
    private static SceneObject Mesa()
    {
        var o = new SceneObject("Mesa");
        Shape(o, MeshKind.Box, new Vector3(0, 2.5f, 0), new Vector3(14f, 5f, 9f), RedRock, shadow: true);
        Shape(o, MeshKind.Box, new Vector3(0, 6f, 0), new Vector3(11f, 2f, 7.5f), Ochre);
        // This band and the cap above it are both shifted by 0.5, so they have to move together.
        Shape(o, MeshKind.Box, new Vector3(0.5f, 8.5f, 0), new Vector3(9f, 3f, 6f), RedRock);
        Shape(o, MeshKind.Box, new Vector3(0.5f, 10.2f, 0), new Vector3(9.2f, 0.4f, 6.2f), PaleRock);
        return o;
    }

    /// <summary>A lamp on an iron post whose light glows unlit through the dark.</summary>
    private static SceneObject Lantern()
    {
        var o = new SceneObject("Lantern");
        Shape(o, MeshKind.Cylinder, new Vector3(0, 1.6f, 0), new Vector3(0.2f, 3.2f, 0.2f), Iron, shadow: true);
        Shape(o, MeshKind.Box, new Vector3(0, 3.45f, 0), new Vector3(0.7f, 0.8f, 0.7f), Iron);
        // At 0.75 deep the light sticks out 0.025 in front of and behind the 0.7 deep housing,
        // while at 0.55 wide it stays hidden at the sides. Made no deeper than the housing, it
        // would vanish inside it.
        Shape(o, MeshKind.Box, new Vector3(0, 3.45f, 0), new Vector3(0.55f, 0.6f, 0.75f), LampGlow).Material = MaterialKind.Unlit;
        Shape(o, MeshKind.Cone, new Vector3(0, 3.85f, 0), new Vector3(1f, 0.5f, 1f), Iron);
        return o;
    }

    private static SceneObject GlowMushrooms()
    {
        var o = new SceneObject("GlowMushrooms");
        for (int i = 0; i < 4; i++)
        {
            // Steps along x and alternates in z: the four stand at x -1, -0.3, 0.4 and 1.1, with z
            // at -0.3, 0.3, -0.3 and 0.3.
            var at = new Vector3(i * 0.7f - 1f, 0, (i % 2) * 0.6f - 0.3f);
            // Heights grow 0.5, 0.75, 1 and 1.25. The stem is centred at half of this so its foot
            // stays on the ground, and the cap is centred on its tip.
            float h = 0.5f + 0.25f * i;
            Shape(o, MeshKind.Cylinder, at + new Vector3(0, h / 2, 0), new Vector3(0.2f, h, 0.2f), Moonstone);
            Shape(o, MeshKind.Sphere, at + new Vector3(0, h, 0), new Vector3(0.75f, 0.4f, 0.75f), CapGlow).Material = MaterialKind.Unlit;
        }
        return o;
    }

    private static SceneObject NightBush()
    {
        var o = new SceneObject("NightBush");
        // Reaches 0.2 below the ground, so the round underside does not show as a ball resting on
        // the lawn.
        Shape(o, MeshKind.Sphere, new Vector3(0, 0.9f, 0), new Vector3(2.8f, 2.2f, 2.6f), NightLeaf, shadow: true);
        Shape(o, MeshKind.Sphere, new Vector3(1.2f, 0.7f, 0.3f), new Vector3(2f, 1.6f, 2f), NightDark);
        // A few fireflies resting on the leaves.
        for (int i = 0; i < 3; i++)
            Shape(o, MeshKind.Sphere, new Vector3(-0.8f + 0.8f * i, 1.6f + 0.25f * (i % 2), 0.9f), new Vector3(0.18f, 0.18f, 0.18f), LampGlow).Material = MaterialKind.Unlit;
        return o;
    }

    private static SceneObject NightTree()
    {
        var o = new SceneObject("NightTree");
        Shape(o, MeshKind.Cylinder, new Vector3(0, 2.5f, 0), new Vector3(1.1f, 5f, 1.1f), NightBark, shadow: true);
        // The crown starts at 4.25 and the trunk ends at 5, so the trunk runs into the leaves.
        Shape(o, MeshKind.Sphere, new Vector3(0, 7f, 0), new Vector3(6f, 5.5f, 6f), NightLeaf, shadow: true);
        // This ball and the next stick out past the big one on opposite sides, to break up its
        // round outline.
        Shape(o, MeshKind.Sphere, new Vector3(1.6f, 6f, 0.8f), new Vector3(3.6f, 3.2f, 3.6f), NightDark);
        Shape(o, MeshKind.Sphere, new Vector3(-1.4f, 6.4f, -0.9f), new Vector3(3.4f, 3f, 3.4f), NightLeaf);
        return o;
    }
}
