/*
 * Checks that the widgets and helpers which run during play allocate no managed memory once warmed
 * up. Each test builds its objects, runs them once or for some frames so that first-use costs are
 * paid, and then compares the thread's allocated byte count before and after the measured work.
 * The count covers only the calling thread.
 */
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
        // The counter starts hidden, so it is switched on to make its text updates part of the
        // measurement.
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

    [Fact]
    public void A_progress_bar_changing_its_caption_allocates_nothing()
    {
        using var w = ExtrasWorld.InMemory(mainScene: false);
        var bar = w.Runner.Create("Bar").AddComponent<Marlo.UI.ProgressBar>();
        bar.bar = w.Runner.Create("Fill").AddComponent<Image>();
        bar.text = w.Runner.Create("Caption").AddComponent<Label>();
        var counts = w.Runner.Create("Counts").AddComponent<Marlo.UI.ProgressBar>();
        counts.text = w.Runner.Create("CountCaption").AddComponent<Label>();
        counts.format = "{0} / {1}";
        // One call through each overload beforehand keeps first-use allocations out of the count.
        bar.SetProgress(0.25f);
        counts.SetProgress(1, 40);
        using (QuietCount.Begin())
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Each of the 41 passes gives both captions a new value, so reusing an unchanged text
            // cannot hide an allocation.
            for (int i = 0; i <= 40; i++)
            {
                bar.SetProgress(i / 40f);
                counts.SetProgress(i, 40);
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // The final captions prove that the measured calls really updated the text.
        Assert.Equal("100 %", bar.text.Text);
        Assert.Equal("40 / 40", counts.text.Text);
    }
}
