/*
 * Sets up one fixed, crowded scene for timing the renderer. Build hangs props, figures, effects,
 * ropes, lighting and the main camera under a single root, and adds that root to the active scene
 * only as its last step. From then on the frames drive it: the Sway on each figure looks up the
 * hips once at the start and turns them anew every frame, so transforms keep changing while
 * drawing is measured.
 */
using System.Numerics;
using Heartstring.Desktop.Sandbox;
using Heartstring.Engine;

namespace Heartstring.Bench.Draw;

/// <summary>
/// A crowded stage for the drawing benchmark: about 300 prop meshes, 20 figures of capsule
/// parts that sway every frame, 10 looping effects and two ropes.
/// </summary>
internal static class HeavyStage
{
    public static void Build(Runner runner)
    {
        var root = new SceneObject("Heavy");
        root.AddComponent<SceneLighting>();
        SandboxProps.Ground(root);
        // The fixed seed repeats the same props in the same places; adding or reordering a Range
        // call shifts whatever is drawn after it.
        var rng = new EngineRandom(3);
        int meshes = 0;
        // Meshes are counted by the amounts written in the switch, so these must follow the props'
        // real part counts. The total can pass 300 by up to 2: a tree added at 299 makes 302.
        while (meshes < 300)
        {
            float side = rng.Range(0, 2) == 0 ? -1 : 1;
            var at = new Vector3(side * rng.Range(9f, 40f), 0, rng.Range(-120f, 20f));
            switch (rng.Range(0, 4))
            {
                case 0: SandboxProps.Tree(root, at, rng.Range(0.8f, 1.3f)); meshes += 3; break;
                case 1: SandboxProps.Crate(root, at, rng.Range(0f, 90f)); meshes += 2; break;
                case 2: SandboxProps.Rock(root, at, rng.Range(0.6f, 1.4f)); meshes += 1; break;
                default: SandboxProps.Bush(root, at, rng.Range(0.6f, 1.1f)); meshes += 2; break;
            }
        }
        Vector4[] colours =
        {
            new(1f, 0.45f, 0.7f, 1), new(0.15f, 0.65f, 0.25f, 1), new(0.2f, 0.45f, 0.95f, 1), new(0.5f, 0.32f, 0.18f, 1),
            new(0.55f, 0.9f, 0.4f, 1), new(1f, 0.55f, 0.1f, 1), new(0.92f, 0.2f, 0.22f, 1), new(0.97f, 0.97f, 0.97f, 1), new(1f, 0.85f, 0.15f, 1),
        };
        for (int i = 0; i < 20; i++)
        {
            var at = new Vector3(-12f + (i % 5) * 6f, 0, -4f - (i / 5) * 7f);
            // Offsets of 3 and 6 modulo 9 give each figure three different colours: figure 7 takes
            // 7, 1 and 4.
            var fig = SandboxFigure.Build(root, "Figure" + i, at, colours[i % 9], colours[(i + 3) % 9], colours[(i + 6) % 9], female: i % 2 == 0);
            fig.AddComponent<Sway>().Phase = i * 0.7f;
        }
        string[] presets = { EffectPresets.HeartsName, EffectPresets.ConfettiName, EffectPresets.SparkleName, EffectPresets.PuffName, EffectPresets.LightningName };
        for (int i = 0; i < 10; i++)
        {
            var fx = EffectPresets.Create(presets[i % presets.Length], root, playOnEnable: true);
            fx.Looping = true;
            // Five presets over five columns put the same effect in both rows of a column.
            fx.Transform.LocalPosition = new Vector3(-12f + (i % 5) * 6f, 5.5f, -4f - (i / 5) * 14f);
        }
        for (int i = 0; i < 2; i++)
        {
            var a = Anchor(root, new Vector3(-10, 5, -8 - i * 10));
            var b = Anchor(root, new Vector3(10, 5, -8 - i * 10));
            var o = new SceneObject("Rope" + i);
            o.Transform.SetParent(root.Transform, keepWorld: false);
            var rope = o.AddComponent<Rope>();
            rope.StartAnchor = a.Transform;
            rope.EndAnchor = b.Transform;
            rope.Thickness = 0.3f;
            // The anchors are 20 apart, so this leaves 4 units of slack.
            rope.RestLength = 24f;
        }
        var cameraObj = new SceneObject("Main Camera");
        cameraObj.Transform.SetParent(root.Transform, keepWorld: false);
        cameraObj.Transform.LocalPosition = new Vector3(0, 10, 36);
        cameraObj.Transform.LookAt(new Vector3(0, 2.5f, -8));
        var camera = cameraObj.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FieldOfView = 50f;
        runner.ActiveScene.Add(root);
    }

    private static SceneObject Anchor(SceneObject root, Vector3 at)
    {
        var o = new SceneObject("Anchor");
        o.Transform.SetParent(root.Transform, keepWorld: false);
        o.Transform.LocalPosition = at;
        return o;
    }

    /// <summary>Rocks a figure's parts a little every frame, so the drawing sees moving transforms.</summary>
    private sealed class Sway : Component
    {
        public float Phase;
        private Transform? _hips;

        protected internal override void OnStart() => _hips = Object.FindDeep("Hips")?.Transform;

        protected internal override void OnFrame()
        {
            if (_hips == null) return;
            float t = Runner.Clock.Time * 2f + Phase;
            // Replaces the rotation instead of adding to it, so no drift builds up: yaw stays
            // within 0.3 rad and roll within 0.08.
            _hips.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.Sin(t) * 0.3f, 0f, MathF.Sin(t * 1.3f) * 0.08f);
        }
    }
}
