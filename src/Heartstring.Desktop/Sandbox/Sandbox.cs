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
        var rng = new EngineRandom(7);
        for (int i = 0; i < 14; i++)
        {
            float z = 10 - i * 14f + rng.Range(-3f, 3f);
            SandboxProps.Tree(root, new Vector3(-16 - rng.Range(0f, 10f), 0, z), rng.Range(0.8f, 1.3f));
            SandboxProps.Tree(root, new Vector3(16 + rng.Range(0f, 10f), 0, z - 6), rng.Range(0.8f, 1.3f));
            if (i % 2 == 0) SandboxProps.Bush(root, new Vector3(-9.5f - rng.Range(0f, 3f), 0, z - 4), rng.Range(0.6f, 1f));
            if (i % 3 == 0) SandboxProps.Rock(root, new Vector3(9.5f + rng.Range(0f, 3f), 0, z + 3), rng.Range(0.6f, 1.4f));
        }
        SandboxProps.Crate(root, new Vector3(10, 0, -4), 20);
        SandboxProps.Crate(root, new Vector3(11.5f, 2.5f, -4.5f), 45);
        SandboxProps.Fence(root, new Vector3(-8, 0, 6), 6);
        Vector4[] petals = { SandboxProps.Rgb(1f, 0.4f, 0.6f), SandboxProps.Rgb(1f, 0.9f, 0.3f), SandboxProps.Rgb(0.7f, 0.5f, 1f), SandboxProps.Rgb(1f, 1f, 1f) };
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
        runner.ActiveScene.Add(root);
        return root;
    }
}
