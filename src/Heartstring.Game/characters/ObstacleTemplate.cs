using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// Builds the "obstacle" template, a stack of two wooden crates an arrow can strike like a
/// character and that shatters when pulled into one, and its shattered version,
/// "obstacle_shattered": loose blocks and planks that get their physics on start. Both stand on
/// their bottom face: place them at ground height.
/// </summary>
public static class ObstacleTemplate
{
    public const float CrateSize = 2.4f;
    public const float TopCrateSize = 1.6f;
    public const float TopCrateTurn = 20f;

    private static readonly Vector4 Wood = new(0.78f, 0.55f, 0.3f, 1f);
    private static readonly Vector4 DarkWood = new(0.5f, 0.32f, 0.16f, 1f);

    private static Vector3 BottomCentre => new(0, CrateSize / 2f, 0);
    private static Vector3 TopCentre => new(0, CrateSize + TopCrateSize / 2f, 0);
    private static Quaternion TopTurn => Quaternion.CreateFromAxisAngle(Vector3.UnitY, TopCrateTurn * MathF.PI / 180f);

    /// <summary>The intact stack; its <see cref="FractureTrigger"/> holds its own copy of the shattered template.</summary>
    public static SceneObject Build() => Build(new Template(CharacterTemplates.ObstacleShattered, BuildShattered()));

    public static SceneObject Build(Template shattered)
    {
        var root = new SceneObject("Crates") { Layer = PhysicsSettings.BodyPartLayer };
        var body = root.AddComponent<RigidBody>();
        body.Mass = 5f;
        body.AngularDrag = 1f;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(CrateSize);
        box.Center = BottomCentre;
        root.AddComponent<RagdollPart>();
        root.AddComponent<FractureTrigger>()._fracturedObstacle = shattered;
        Crate(root, BottomCentre, CrateSize);

        // The top crate's box belongs to the root's body: one stack, one body, one arrow target.
        var top = new SceneObject("TopCrate") { Layer = PhysicsSettings.BodyPartLayer };
        top.Transform.SetParent(root.Transform, keepWorld: false);
        top.Transform.LocalPosition = TopCentre;
        top.Transform.LocalRotation = TopTurn;
        top.AddComponent<BoxCollider>().Size = new Vector3(TopCrateSize);
        Crate(top, Vector3.Zero, TopCrateSize);
        return root;
    }

    public static SceneObject BuildShattered()
    {
        var root = new SceneObject("CratesShattered");
        root.AddComponent<FracturedObstacle>();
        int n = 0;
        Blocks(root, BottomCentre, Quaternion.Identity, CrateSize, ref n);
        Blocks(root, TopCentre, TopTurn, TopCrateSize, ref n);
        for (int i = 0; i < 2; i++)
        {
            var plank = Props.Child(root, "Plank" + i, BottomCentre + new Vector3(0, CrateSize * 0.3f, (i == 0 ? -1 : 1) * CrateSize * 0.53f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f * (i == 0 ? 1 : -1)));
            Shape(plank, Vector3.Zero, new Vector3(CrateSize, CrateSize * 0.16f, 0.1f), DarkWood);
        }
        return root;
    }

    // A crate in eight blocks, slightly turned so the break looks rough.
    private static void Blocks(SceneObject root, Vector3 centre, Quaternion turn, float size, ref int n)
    {
        float q = size / 4f, block = size / 2f * 0.94f;
        for (int x = -1; x <= 1; x += 2)
            for (int y = -1; y <= 1; y += 2)
                for (int z = -1; z <= 1; z += 2)
                {
                    var at = centre + Vector3.Transform(new Vector3(x * q, y * q, z * q), turn);
                    var p = Props.Child(root, "Piece" + n, at, turn * Quaternion.CreateFromYawPitchRoll(0.12f * x, 0.08f * y, 0.1f * z));
                    Shape(p, Vector3.Zero, new Vector3(block), n++ % 3 == 0 ? DarkWood : Wood, shadow: y < 0);
                }
    }

    private static void Crate(SceneObject o, Vector3 centre, float size)
    {
        Shape(o, centre, new Vector3(size), Wood, shadow: true);
        // Dark battens on the faces, so it reads as a crate and not a block.
        float h = size / 2f + 0.02f, w = size * 0.16f, l = size * 1.01f;
        Shape(o, centre + new Vector3(0, 0, -h), new Vector3(l, w, 0.04f), DarkWood);
        Shape(o, centre + new Vector3(0, 0, h), new Vector3(l, w, 0.04f), DarkWood);
        Shape(o, centre + new Vector3(-h, 0, 0), new Vector3(0.04f, w, l), DarkWood);
        Shape(o, centre + new Vector3(h, 0, 0), new Vector3(0.04f, w, l), DarkWood);
        Shape(o, centre + new Vector3(0, h, 0), new Vector3(l, 0.04f, w), DarkWood);
    }

    private static void Shape(SceneObject o, Vector3 at, Vector3 size, Vector4 colour, bool shadow = false)
        => Props.Shape(o, MeshKind.Box, at, size, colour, shadow);
}
