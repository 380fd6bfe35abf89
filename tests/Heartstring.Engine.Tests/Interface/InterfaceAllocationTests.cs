/*
 * Runs full interface frames, with pointer dispatch, layout and draw list collection, and requires
 * that 200 of them allocate nothing on this thread. Fifty identical frames come first, so that
 * buffers have grown before the counter is read. Final counts then confirm that the gestures were
 * delivered and the list was filled.
 */
using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Engine.Tests.Interface;

[Collection(AllocationMeasurements.Name)]
public class InterfaceAllocationTests
{
    private sealed class CountingSurface : Component, IPointerReceiver
    {
        public int Downs, Ups;
        public Vector2 DragSum;
        public void ReceivePointerDown(in PointerEvent e) => Downs++;
        public void ReceivePointerUp(in PointerEvent e) => Ups++;
        public void ReceivePointerDrag(in PointerEvent e) => DragSum += e.Delta;
    }

    [Fact]
    public void Dispatch_layout_and_the_draw_list_allocate_nothing_per_frame()
    {
        using var f = new UiFixture(new Vector2(450, 800));
        var surface = f.Element("Surface", Vector2.Zero, new(720, 1280)).AddComponent<CountingSurface>();
        var panel = f.Element("Panel", new(0, 400), new(600, 200));
        panel.AddComponent<AlphaGroup>().Alpha = 0.8f;
        for (int i = 0; i < 20; i++)
        {
            var b = f.Element($"B{i}", new(-250 + 25 * i, 0), new(20, 100), parent: panel);
            b.AddComponent<Button>();
            f.Runner.Create("Caption", b).AddComponent<Label>().Text = "Go";
        }
        var items = new List<UiDrawItem>(256);
        // Scales a design point to the smaller window, giving (225, 212.5), well below the panel
        // and so on the bare surface.
        var p = UiFixture.Screen(0, -300) * 0.625f;

        void Frame(int i)
        {
            // A whole gesture each frame: press, drag, release over the surface, then a button tap.
            f.Input.PointerDown(p);
            f.Input.PointerMove(p + new Vector2(i % 7 + 1, 3));
            f.Input.PointerUp(p);
            // This is the panel's centre, 400 + 400 * 0.625 = 650, where button B10 lies; the tap
            // must not reach the surface behind it.
            f.Input.PointerDown(new Vector2(225, 650));
            f.Input.PointerUp(new Vector2(225, 650));
            f.Frame();
            f.Runner.Interface.CollectDrawList(items);
        }

        for (int i = 0; i < 50; i++) Frame(i);
        using var quiet = QuietCount.Begin();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Frame(i);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"200 frames allocated {bytes} bytes");
        // The surface, the panel, 20 buttons and 20 captions make 42. The 50 warm-up and 200
        // measured frames each give the surface one down and one up, hence 250.
        Assert.Equal(42, items.Count);
        Assert.Equal(250, surface.Downs);
        Assert.Equal(250, surface.Ups);
    }
}
