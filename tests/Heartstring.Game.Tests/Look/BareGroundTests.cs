using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Look;

/// <summary>
/// The bare-ground measure on a small scene whose answer is known: a camera at 1280 × 720 looking
/// straight down on the level's ground, the left half of its view covered or not.
/// </summary>
public class BareGroundTests
{
    [Theory]
    // Nothing over the ground: all of the frame is bare.
    [InlineData(null, 1f, 1f)]
    // A crate's lid over the left half hides half of it.
    [InlineData(MeshKind.Box, 1f, 0.5f)]
    // So does a mesh built in code (a band of the same shape).
    [InlineData(MeshKind.Custom, 1f, 0.5f)]
    // A mostly see-through shape is looked through.
    [InlineData(MeshKind.Box, 0.3f, 1f)]
    public void Counts_the_samples_whose_nearest_shape_is_the_ground(MeshKind? cover, float alpha, float expected)
    {
        using var world = GameWorld.InMemory();
        var runner = world.Runner;
        runner.Interface.ScreenSize = new Vector2(1280, 720);
        var camera = Eye(runner, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f));
        var ground = new SceneObject("Ground") { Tag = "Ground" };
        Props.Shape(ground, MeshKind.Plane, Vector3.Zero, new Vector3(900, 1, 900), Vector4.One);
        runner.ActiveScene.Add(ground);
        if (cover is { } kind)
        {
            // The box x ≤ 0 a little above the ground: the left half of a view centred on x = 0.
            var lid = new SceneObject("Lid");
            var shape = Props.Shape(lid, kind, new Vector3(-200, 1, 0), new Vector3(400, 0.5f, 400), new Vector4(1, 1, 1, alpha));
            if (alpha < 1f) shape.Material = MaterialKind.Transparent;
            if (kind == MeshKind.Custom) shape.CustomMesh = PrimitiveMeshes.Box();
            runner.ActiveScene.Add(lid);
        }
        Assert.Equal(expected, BareGround.Share(camera), 3);
    }

    [Fact]
    public void The_sky_and_ground_past_the_fog_are_not_bare_ground()
    {
        using var world = GameWorld.InMemory();
        var runner = world.Runner;
        runner.Interface.ScreenSize = new Vector2(1280, 720);
        var ground = new SceneObject("Ground") { Tag = "Ground" };
        Props.Shape(ground, MeshKind.Plane, Vector3.Zero, new Vector3(900, 1, 900), Vector4.One);
        runner.ActiveScene.Add(ground);
        // Level, at the horizon: the lower half is ground, the upper half sky.
        var camera = Eye(runner, Quaternion.Identity);
        Assert.InRange(BareGround.Share(camera), 0.45f, 0.5f);
        // With the fog ending 30 units out, only the ground nearer than that (the lowest sixth of the frame) is drawn as ground.
        var light = new SceneObject("Light");
        light.AddComponent<SceneLighting>().FogEnd = 30f;
        runner.ActiveScene.Add(light);
        runner.Step(1f / 60f);
        Assert.InRange(BareGround.Share(camera), 0.12f, 0.2f);
    }

    private static Camera Eye(Runner runner, Quaternion turn)
    {
        var eye = new SceneObject("Eye");
        eye.Transform.LocalPosition = new Vector3(0, 10, 0);
        eye.Transform.LocalRotation = turn;
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        runner.ActiveScene.Add(eye);
        return camera;
    }
}
