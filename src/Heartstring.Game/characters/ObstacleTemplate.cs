using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// Builds the "obstacle" template, a wooden crate an arrow can strike like a character and
/// that shatters when pulled into one, and its shattered version, "obstacle_shattered": eight
/// loose blocks and two planks that get their physics on start.
/// </summary>
public static class ObstacleTemplate
{
    public const float CrateSize = 2.4f;

    private static readonly Vector4 Wood = new(0.78f, 0.55f, 0.3f, 1f);
    private static readonly Vector4 DarkWood = new(0.5f, 0.32f, 0.16f, 1f);

    /// <summary>The intact crate; its <see cref="FractureTrigger"/> holds its own copy of the shattered template.</summary>
    public static SceneObject Build() => Build(new Template("obstacle_shattered", BuildShattered()));

    public static SceneObject Build(Template shattered)
    {
        var root = new SceneObject("Crate") { Layer = PhysicsSettings.BodyPartLayer };
        var body = root.AddComponent<RigidBody>();
        body.Mass = 4f;
        body.AngularDrag = 1f;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(CrateSize);
        root.AddComponent<RagdollPart>();
        var trigger = root.AddComponent<FractureTrigger>();
        trigger._fracturedObstacle = shattered;
        Shape(root, Vector3.Zero, new Vector3(CrateSize), Wood, shadow: true);
        // Dark battens on the four faces the camera sees, so it reads as a crate and not a block.
        float h = CrateSize / 2f + 0.02f, w = CrateSize * 0.16f;
        Shape(root, new Vector3(0, 0, -h), new Vector3(CrateSize * 1.01f, w, 0.04f), DarkWood);
        Shape(root, new Vector3(0, 0, h), new Vector3(CrateSize * 1.01f, w, 0.04f), DarkWood);
        Shape(root, new Vector3(-h, 0, 0), new Vector3(0.04f, w, CrateSize * 1.01f), DarkWood);
        Shape(root, new Vector3(h, 0, 0), new Vector3(0.04f, w, CrateSize * 1.01f), DarkWood);
        Shape(root, new Vector3(0, h, 0), new Vector3(CrateSize * 1.01f, 0.04f, w), DarkWood);
        return root;
    }

    public static SceneObject BuildShattered()
    {
        var root = new SceneObject("CrateShattered");
        root.AddComponent<FracturedObstacle>();
        float q = CrateSize / 4f, piece = CrateSize / 2f * 0.92f;
        int n = 0;
        for (int x = -1; x <= 1; x += 2)
            for (int y = -1; y <= 1; y += 2)
                for (int z = -1; z <= 1; z += 2)
                {
                    var p = new SceneObject("Piece" + n++);
                    p.Transform.SetParent(root.Transform, keepWorld: false);
                    p.Transform.LocalPosition = new Vector3(x * q, y * q, z * q);
                    p.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.15f * x, 0.1f * y, 0.12f * z);
                    Shape(p, Vector3.Zero, new Vector3(piece), n % 3 == 0 ? DarkWood : Wood, shadow: y < 0);
                }
        for (int i = 0; i < 2; i++)
        {
            var plank = new SceneObject("Plank" + i);
            plank.Transform.SetParent(root.Transform, keepWorld: false);
            plank.Transform.LocalPosition = new Vector3(0, CrateSize * 0.55f, i == 0 ? -q : q);
            Shape(plank, Vector3.Zero, new Vector3(CrateSize, 0.12f, CrateSize * 0.16f), DarkWood);
        }
        return root;
    }

    private static void Shape(SceneObject o, Vector3 at, Vector3 size, Vector4 colour, bool shadow = false)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshKind.Box;
        r.Offset = at;
        r.Size = size;
        r.Colour = colour;
        r.CastsShadow = shadow;
    }
}
