/*
 * Drives the runner's pointer input with made-up presses, moves and releases and checks which
 * component receives them. Most tests stack elements with UiFixture, put recording Surface
 * components on them, queue events on the input state and step a frame, because queued events are
 * delivered only in the step. The assertions then read the recorded calls. UiFixture rethrows
 * errors from hooks, so the test that expects a fault to be logged builds its own Runner without
 * that option, while the rethrow test relies on the fixture.
 */
using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Engine.Tests.Interface;

public class PointerDispatchTests
{
    [Fact]
    public void The_topmost_raycast_target_takes_the_pointer()
    {
        using var f = new UiFixture();
        var back = f.Element("Back", Vector2.Zero, new(400, 400));
        var front = f.Element("Front", Vector2.Zero, new(200, 200));
        var child = f.Element("Child", new(150, 0), new(100, 100), parent: back); // outside Front, over Back
        var b = back.AddComponent<Surface>(); var fr = front.AddComponent<Surface>(); var c = child.AddComponent<Surface>();

        // Back and Front share a parent and both cover the centre, where the later-made Front
        // wins. x = 150 lies past Front's half-width of 100 but within Child's span of 100 to 200;
        // x = -150 is over Back alone; x = 300 is beyond Back's edge at 200, so nothing is hit.
        Assert.Same(front.GetComponent<Image>(), f.Runner.Interface.HitTest(UiFixture.Screen(0, 0)));
        Assert.Same(child.GetComponent<Image>(), f.Runner.Interface.HitTest(UiFixture.Screen(150, 0)));
        Assert.Same(back.GetComponent<Image>(), f.Runner.Interface.HitTest(UiFixture.Screen(-150, 0)));
        Assert.Null(f.Runner.Interface.HitTest(UiFixture.Screen(300, 0)));

        f.Tap(UiFixture.Screen(0, 0));
        Assert.Equal(new[] { "down Front", "up Front" }, fr.Calls);
        Assert.Empty(b.Calls);
        Assert.Empty(c.Calls);
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("graphic disabled")]
    [InlineData("raycast off")]
    [InlineData("group passes rays")]
    [InlineData("transparent only")] // an invisible graphic still catches: the control case
    public void Passed_over_elements_let_the_pointer_through(string how)
    {
        using var f = new UiFixture();
        var back = f.Element("Back", Vector2.Zero, new(400, 400));
        var front = f.Element("Front", Vector2.Zero, new(200, 200));
        var sb = back.AddComponent<Surface>(); var sf = front.AddComponent<Surface>();
        var img = front.GetComponent<Image>()!;
        switch (how)
        {
            case "inactive": front.SetActive(false); break;
            case "graphic disabled": img.Enabled = false; break;
            case "raycast off": img.RaycastTarget = false; break;
            // The setting sits on a group component beside the image, not on the image, so this
            // case needs the hit test to consult the group as well as the graphic.
            case "group passes rays": front.AddComponent<AlphaGroup>().BlocksRaycasts = false; break;
            case "transparent only": img.Alpha = 0; break;
        }
        f.Tap(UiFixture.Screen(0, 0));
        // Alpha 0 leaves the image a raycast target, so Front keeps both the press and the
        // release. In the other four cases both must reach Back, which Front otherwise covers at
        // the tapped point.
        if (how == "transparent only") { Assert.Equal(2, sf.Calls.Count); Assert.Empty(sb.Calls); }
        else { Assert.Equal(new[] { "down Back", "up Back" }, sb.Calls); Assert.Empty(sf.Calls); }
    }

    [Fact]
    public void A_higher_sort_order_overlay_is_on_top()
    {
        using var f = new UiFixture();
        var low = f.Element("Low", Vector2.Zero, new(200, 200));
        // A second root overlay. Neither overlay has been given a sort order yet, and the later
        // one is expected in front.
        var top = f.Runner.Create("Top").AddComponent<Overlay>();
        var high = f.Element("High", Vector2.Zero, new(200, 200), parent: top.Object);
        Assert.Same(high.GetComponent<Image>(), f.Runner.Interface.HitTest(UiFixture.Screen(0, 0)));
        // -1 puts this overlay behind the fixture's. No frame runs before the next hit test, so
        // the new order has to count at once.
        top.SortOrder = -1;
        Assert.Same(low.GetComponent<Image>(), f.Runner.Interface.HitTest(UiFixture.Screen(0, 0)));
    }

    [Fact]
    public void Drags_carry_each_events_movement_and_go_to_the_element_pressed()
    {
        using var f = new UiFixture();
        var surface = f.Element("Surface", Vector2.Zero, new(720, 1280)).AddComponent<Surface>();
        // Made after Surface, so it would win a press within its own 100 x 100 area around (0,
        // 300); the third move below ends inside that area.
        var over = f.Element("Over", new(0, 300), new(100, 100)).AddComponent<Surface>();
        var p = UiFixture.Screen(0, 0);
        f.Input.PointerDown(p);
        f.Input.PointerMove(p + new Vector2(-4, 7));
        f.Input.PointerMove(p + new Vector2(-4, 7)); // no movement, no drag
        f.Input.PointerMove(p + new Vector2(10, 300)); // over another element: still ours
        f.Frame();
        // Moves queued in one frame are not merged. Each delta is taken from the previous event:
        // (10, 300) - (-4, 7) = (14, 293).
        Assert.Equal(new[] { new Vector2(-4, 7), new Vector2(14, 293) }, surface.Drags);
        f.Input.PointerUp(p + new Vector2(20, 290)); // released away from the last move
        f.Frame();
        // The release lies (10, -10) from the last move, and that remainder arrives as a drag
        // before the up. The sum is therefore the whole way from press to release: -4 + 14 + 10 =
        // 20 and 7 + 293 - 10 = 290.
        Assert.Equal(new Vector2(20, 290), surface.DragSum);
        Assert.Equal(new[] { "down Surface", "drag", "drag", "drag", "up Surface" }, surface.Calls);
        Assert.Empty(over.Calls);
        Assert.False(f.Input.IsPointerDown);
    }

    [Fact]
    public void Events_between_frames_wait_for_the_next_frame_and_keep_their_order()
    {
        using var f = new UiFixture();
        var s = f.Element("Surface", Vector2.Zero, new(720, 1280)).AddComponent<Surface>();
        f.Input.PointerDown(UiFixture.Screen(0, 0));
        f.Input.PointerUp(UiFixture.Screen(0, 0));
        f.Input.PointerDown(UiFixture.Screen(5, 0));
        Assert.Empty(s.Calls);
        f.Frame();
        Assert.Equal(new[] { "down Surface", "up Surface", "down Surface" }, s.Calls);
        // The last queued event was a press, so the pointer ends the frame down, at that press's
        // position.
        Assert.True(f.Input.IsPointerDown);
        Assert.Equal(UiFixture.Screen(5, 0), f.Input.PointerPosition);
    }

    [Fact]
    public void A_receiver_on_an_ancestor_takes_what_its_graphics_catch()
    {
        using var f = new UiFixture();
        var panel = f.Element("Panel", Vector2.Zero, new(300, 300), image: false);
        var s = panel.AddComponent<Surface>();
        f.Element("Icon", Vector2.Zero, new(50, 50), parent: panel);
        f.Tap(UiFixture.Screen(100, 0)); // panel has no graphic: nothing catches here
        Assert.Empty(s.Calls);
        // Icon catches this tap but has no receiver, so the event climbs to Panel's Surface, which
        // records its own object's name.
        f.Tap(UiFixture.Screen(0, 0));
        Assert.Equal(new[] { "down Panel", "up Panel" }, s.Calls);
    }

    /// <summary>
    /// Takes presses only, so a release on the same object passes it by and goes to another
    /// receiver.
    /// </summary>
    private sealed class Faulty : Component, IPointerDownReceiver
    {
        public void ReceivePointerDown(in PointerEvent e) => throw new InvalidOperationException("broken handler");
    }

    [Fact]
    public void A_faulty_receiver_is_logged_and_the_rest_of_the_frames_events_still_arrive()
    {
        using var runner = new Runner(new RunnerOptions { EchoToStandardError = false });
        runner.Interface.ScreenSize = new Vector2(720, 1280);
        var overlay = runner.Create("Overlay").AddComponent<Overlay>();
        var o = runner.Create("Broken", overlay.Object);
        o.AddComponent<UiRect>().SizeDelta = new Vector2(100, 100);
        o.AddComponent<Image>();
        o.AddComponent<Faulty>();
        // Must be added after Faulty. The first down receiver on the object takes the press, so
        // with Surface in front nothing would throw and the test would prove nothing.
        var s = o.AddComponent<Surface>();
        runner.Input.PointerDown(UiFixture.Screen(0, 0));
        runner.Input.PointerUp(UiFixture.Screen(0, 0));
        runner.Step(1 / 60f);
        Assert.Equal(new[] { "up Broken" }, s.Calls); // the first down receiver (the faulty one) took the down
        // The press that threw has to leave the queue too, along with the release after it.
        Assert.Equal(0, runner.Input.PendingEventCount);
        Assert.Contains(runner.Log.WindowLines, l => l.Level == LogLevel.Error && (l.Key + l.Value).Contains("broken handler"));
    }

    [Fact]
    public void A_rethrown_fault_does_not_replay_the_events_next_frame()
    {
        using var f = new UiFixture();
        var o = f.Element("Broken", Vector2.Zero, new(100, 100));
        o.AddComponent<Faulty>();
        f.Input.PointerDown(UiFixture.Screen(0, 0));
        Assert.Throws<InvalidOperationException>(() => f.Frame());
        // This frame is itself a check: if the press were still queued, Faulty would throw again
        // here and fail the test.
        f.Frame();
        Assert.Equal(0, f.Input.PendingEventCount);
    }
}
