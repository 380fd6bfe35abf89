/*
 * Times one interface frame, from stepping the runner to collecting the draw list, and fails on
 * the first allocation after warm-up. Run builds an overlay with a full-size surface and ten
 * panels of captioned buttons, mostly through Element, then plays a repeating press, drag and
 * release. Pointer input is fed in before each measurement starts, so what is measured is the
 * runner's handling of it. The median of the kept frames decides the result.
 */
using System.Diagnostics;
using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Bench;

/// <summary>
/// Cost of the interface per frame with a screen's worth of elements (about 300 graphics in
/// nested panels, groups and buttons) and a drag gesture each frame: dispatch, layout and the
/// draw list. Targets: median under 0.5 ms, no bytes allocated per frame.
/// </summary>
public sealed class InterfaceFrameBench : IBench
{
    private sealed class Surface : Component, IPointerReceiver
    {
        public Vector2 Sum;
        public void ReceivePointerDown(in PointerEvent e) { }
        public void ReceivePointerUp(in PointerEvent e) { }
        public void ReceivePointerDrag(in PointerEvent e) => Sum += e.Delta;
    }

    public string Name => "InterfaceFrame";

    public bool Run(TextWriter output)
    {
        using var runner = new Runner(new RunnerOptions { EchoToStandardError = false, RandomSeed = 1 });
        runner.Interface.ScreenSize = new Vector2(450, 800);
        var overlay = runner.Create("Overlay").AddComponent<Overlay>();
        var surface = Element(runner, overlay.Object, Vector2.Zero, new(720, 1280));
        surface.AddComponent<Surface>();
        // Each panel holds 1 + 14 × 2 = 29 images and labels, so ten panels and the surface make
        // 291.
        for (int p = 0; p < 10; p++)
        {
            var panel = Element(runner, overlay.Object, new(0, -500 + 100 * p), new(700, 90));
            panel.AddComponent<AlphaGroup>().Alpha = 0.9f;
            for (int i = 0; i < 14; i++)
            {
                var b = Element(runner, panel, new(-325 + 50 * i, 0), new(40, 80));
                b.AddComponent<Button>();
                var caption = runner.Create("Caption", b).AddComponent<Label>();
                caption.Text = "Go";
                caption.OutlineSize = 2;
            }
        }
        // Reused every frame, with room beyond the 291 graphics so that the list need not grow
        // while bytes are counted.
        var items = new List<UiDrawItem>(512);
        var times = new double[600];
        var start = new Vector2(225, 100);
        for (int f = 0; f < 700; f++)
        {
            // A gesture lasts 30 frames: down at 0, moves from 1 to 28 reaching (28, 56) from the
            // start, and up at 29 back at the start point.
            int k = f % 30;
            if (k == 0) runner.Input.PointerDown(start);
            else if (k == 29) runner.Input.PointerUp(start);
            else runner.Input.PointerMove(start + new Vector2(k, k * 2));
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            runner.Step(1 / 60f);
            runner.Interface.CollectDrawList(items);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The first 100 frames are warm-up; frames 100 to 699 fill slots 0 to 599.
            if (f >= 100)
            {
                times[f - 100] = ms;
                // Ends the bench at once, without a timing report, which is why the final line can
                // print 0 bytes as fixed text.
                if (bytes != 0) { output.WriteLine($"frame {f} allocated {bytes} bytes"); return false; }
            }
        }
        Array.Sort(times);
        // With 600 sorted times this is index 300, the upper of the two middle ones.
        double median = times[times.Length / 2];
        output.WriteLine($"{items.Count} graphics drawn; frame (step + draw list) median {median:F3} ms, p95 {times[(int)(times.Length * 0.95)]:F3} ms; 0 bytes per frame");
        return median < 0.5;
    }

    private static SceneObject Element(Runner runner, SceneObject parent, Vector2 pos, Vector2 size)
    {
        var o = runner.Create("E", parent);
        var r = o.AddComponent<UiRect>();
        r.SizeDelta = size;
        r.AnchoredPosition = pos;
        o.AddComponent<Image>();
        return o;
    }
}
