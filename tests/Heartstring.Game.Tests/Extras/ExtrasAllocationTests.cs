using System.Numerics;
using Heartstring.Engine;
using Heartstring.Engine.Tests;
using Marlet;

namespace Heartstring.Game.Tests.Extras;

[Collection(AllocationMeasurements.Name)]
public class ExtrasAllocationTests
{
    [Fact]
    public void The_hint_the_counter_the_camera_fit_and_turning_props_allocate_nothing_per_frame()
    {
        using var w = ExtrasWorld.InMemory(mainScene: false);
        w.Place("Tutorial");
        w.Place("Progress");
        w.Place("Settings");
        var devTools = w.Place("DevTools");
        devTools.GetComponentInChildren<FPSCounter>(includeInactive: true)!.Object.SetActive(true);
        var camera = w.Runner.Create("Camera").AddComponent<Camera>();
        camera.Object.AddComponent<CameraConstantWidth>();
        for (int i = 0; i < 5; i++)
        {
            var coin = new SceneObject($"Coin{i}");
            var turn = coin.AddComponent<ObjectRotateControl>();
            turn._isLoop = true;
            turn._rotateSpeed = 0.7f;
            w.Runner.ActiveScene.Add(coin);
        }
        w.Steps(300);

        using var quiet = QuietCount.Begin();

        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Steps(600);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{bytes} bytes over 600 frames");
    }
}
