/*
 * Builds the whole sandbox as one object tree under a single root: scenery, three figures, a
 * camera, a floor, a rope, effects and the interface. The moving parts are handed to a
 * SandboxDirector on the root, which drives them each frame. The director must exist before the
 * interface is built, because that step fills in its counter, ring and panel. The root joins the
 * active scene last, when these references are all set.
 */
using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Desktop.Sandbox;

/// <summary>
/// The renderer's sandbox: ground, props, figures, moving things, interface text, so every
/// drawing path can be watched at once (<c>--scene sandbox</c>).
/// </summary>
public static class Sandbox
{
    /// <summary>Builds the sandbox into the runner's active scene; returns its root.</summary>
    public static SceneObject Build(Runner runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        runner.Clock.TargetFrameRate = 60;
        var root = new SceneObject("Sandbox");
        root.AddComponent<SceneLighting>();
        SandboxProps.Ground(root);
        // The fixed seed gives the same layout each run, but only while the draws keep their
        // order: an extra Range call shifts everything placed after it, flowers included.
        var rng = new EngineRandom(7);
        for (int i = 0; i < 14; i++)
        {
            // Rows run away from the camera in steps of 14 with a jitter of 3 either way: around z
            // = 10 for i = 0 and z = -172 for i = 13. The trees stay at least 16 from the centre
            // line, which leaves the middle open.
            float z = 10 - i * 14f + rng.Range(-3f, 3f);
            SandboxProps.Tree(root, new Vector3(-16 - rng.Range(0f, 10f), 0, z), rng.Range(0.8f, 1.3f));
            SandboxProps.Tree(root, new Vector3(16 + rng.Range(0f, 10f), 0, z - 6), rng.Range(0.8f, 1.3f));
            // Bushes come with even rows, seven in all, and rocks with every third row, five in
            // all (i = 0, 3, 6, 9, 12).
            if (i % 2 == 0) SandboxProps.Bush(root, new Vector3(-9.5f - rng.Range(0f, 3f), 0, z - 4), rng.Range(0.6f, 1f));
            if (i % 3 == 0) SandboxProps.Rock(root, new Vector3(9.5f + rng.Range(0f, 3f), 0, z + 3), rng.Range(0.6f, 1.4f));
        }
        SandboxProps.Crate(root, new Vector3(10, 0, -4), 20);
        SandboxProps.Crate(root, new Vector3(11.5f, 2.5f, -4.5f), 45);
        SandboxProps.Fence(root, new Vector3(-8, 0, 6), 6);
        Vector4[] petals = { SandboxProps.Rgb(1f, 0.4f, 0.6f), SandboxProps.Rgb(1f, 0.9f, 0.3f), SandboxProps.Rgb(0.7f, 0.5f, 1f), SandboxProps.Rgb(1f, 1f, 1f) };
        // Sides alternate with i while the four petal colours cycle, so even indices tie the first
        // and third colours to the left, and odd ones tie the second and fourth to the right.
        for (int i = 0; i < 24; i++)
            SandboxProps.Flower(root, new Vector3(rng.Range(6.5f, 12f) * (i % 2 == 0 ? -1 : 1), 0, rng.Range(-40f, 14f)), petals[i % petals.Length]);

        var red = SandboxProps.Rgb(0.92f, 0.2f, 0.22f);
        var blue = SandboxProps.Rgb(0.2f, 0.45f, 0.95f);
        var yellow = SandboxProps.Rgb(1f, 0.82f, 0.15f);
        var pink = SandboxProps.Rgb(1f, 0.45f, 0.7f);
        var green = SandboxProps.Rgb(0.15f, 0.65f, 0.25f);
        var brown = SandboxProps.Rgb(0.5f, 0.32f, 0.18f);
        SandboxFigure.Build(root, "Him", new Vector3(-4, 0, 0), brown, blue, SandboxProps.Rgb(0.2f, 0.25f, 0.4f), female: false);
        SandboxFigure.Build(root, "Her", new Vector3(4, 0, -2), yellow, pink, red, female: true);
        SandboxFigure.Build(root, "Far", new Vector3(0, 0, -14), green, yellow, blue, female: false);

        var cameraObj = new SceneObject("Main Camera");
        cameraObj.Transform.SetParent(root.Transform, keepWorld: false);
        cameraObj.Transform.LocalPosition = new Vector3(0, 9, 34);
        // Aiming comes after placing, since the direction depends on where the camera stands. From
        // height 9 at z = 34 this looks down by about 11 degrees.
        cameraObj.Transform.LookAt(new Vector3(0, 2.5f, 0));
        var camera = cameraObj.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FieldOfView = 50f;

        // The ground as a solid for the ragdoll to land on.
        var floor = new SceneObject("Floor");
        floor.Transform.SetParent(root.Transform, keepWorld: false);
        // The centre sits at -1 and the box is 2 high, so its top lies at y = 0, level with the
        // figures' feet.
        floor.Transform.LocalPosition = new Vector3(0, -1f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 2, 200);

        var director = root.AddComponent<SandboxDirector>();
        // Both posts start at the origin because the director's OnFrame overwrites their positions
        // every frame.
        director.PostA = Post(root, "PostA", new Vector4(0.9f, 0.5f, 0.2f, 1)).Transform;
        director.PostB = Post(root, "PostB", new Vector4(0.3f, 0.6f, 0.95f, 1)).Transform;
        var ropeObj = new SceneObject("Rope");
        ropeObj.Transform.SetParent(root.Transform, keepWorld: false);
        var rope = ropeObj.AddComponent<Rope>();
        rope.StartAnchor = director.PostA;
        rope.EndAnchor = director.PostB;
        rope.Thickness = 0.3f;
        // The posts swing around x = -7 and x = 7 by 2.5 each, so their sideways gap can range
        // from 9 to 19. At the middle gap of 14 a rest length of 17 leaves slack, while the widest
        // gap exceeds it.
        rope.RestLength = 17f;

        // The ragdoll is built once as a template; the director instantiates a new copy from it
        // for each drop.
        director.Ragdoll = new Template("ragdoll", SandboxRagdoll.Build(brown, red, blue));
        var fx = new SceneObject("Effects");
        fx.Transform.SetParent(root.Transform, keepWorld: false);
        director.Puff = EffectPresets.Create(EffectPresets.BigPuffName, fx);
        // Hearts and the storm start by themselves and loop, so the director needs no reference to
        // them. The puff, confetti and sparkle are kept on the director, whose Drop plays them.
        var hearts = EffectPresets.Create(EffectPresets.HeartsName, fx, playOnEnable: true);
        hearts.Looping = true;
        hearts.Transform.LocalPosition = new Vector3(4, 5.5f, -2);
        director.Confetti = EffectPresets.Create(EffectPresets.ConfettiName, fx);
        director.Confetti.Transform.LocalPosition = new Vector3(0, 9, -4);
        director.Sparkle = EffectPresets.Create(EffectPresets.SparkleName, fx);
        director.Sparkle.Transform.LocalPosition = new Vector3(-4, 3, 0);
        var storm = EffectPresets.Create(EffectPresets.LightningName, fx, playOnEnable: true);
        storm.Looping = true;
        storm.Transform.LocalPosition = new Vector3(0, 6.5f, -14);

        // Build also writes Counter, Ring and Panel into the director, so this call does more than
        // return the interface tree.
        SandboxInterface.Build(director).Transform.SetParent(root.Transform, keepWorld: false);
        runner.ActiveScene.Add(root);
        return root;
    }

    /// <summary>
    /// The object's origin is the ball's centre, which is where the rope attaches. The pole reaches
    /// from -4.75 to -0.25 below it, so its top end is hidden inside the ball.
    /// </summary>
    private static SceneObject Post(SceneObject root, string name, Vector4 colour)
    {
        var o = Props.Child(root, name, Vector3.Zero);
        Props.Shape(o, MeshKind.Sphere, Vector3.Zero, new Vector3(1.1f), colour, shadow: true);
        Props.Shape(o, MeshKind.Cylinder, new Vector3(0, -2.5f, 0), new Vector3(0.25f, 4.5f, 0.25f), new Vector4(0.95f, 0.95f, 0.9f, 1));
        return o;
    }
}
