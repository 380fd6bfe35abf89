/*
 * Checks how buttons turn pointer input into presses, how their look follows their state, and how
 * named bindings run. Pointer events are queued on the fixture's input and handled by Frame, so
 * assertions about presses and looks come after a frame. TwoButtons supplies the usual scene and a
 * shared log in which each press leaves its button's letter. The binding test builds a template
 * instead, to show that a copy calls its own components.
 */
using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Engine.Tests.Interface;

public class ButtonTests
{
    private sealed class Screen : Component
    {
        public readonly List<string> Calls = new();
        public void Hide() => Calls.Add("Hide");
        public void Restart() => Calls.Add("Restart");
        /// <summary>
        /// Returns a value, so AddBinding refuses it although the name exists.
        /// </summary>
        public int NotAnOperation() => 0;
    }

    private static (UiFixture f, Button a, Button b, List<string> log) TwoButtons()
    {
        var f = new UiFixture();
        var log = new List<string>();
        // A covers x from -275 to -125 and B from 125 to 275, so a point at x = 0 touches neither.
        // The caller owns the returned fixture and must dispose it.
        var a = f.Element("A", new(-200, 0), new(150, 100)).AddComponent<Button>();
        var b = f.Element("B", new(200, 0), new(150, 100)).AddComponent<Button>();
        a.OnPress += () => log.Add("A");
        b.OnPress += () => log.Add("B");
        return (f, a, b, log);
    }

    [Fact]
    public void A_press_is_down_and_up_on_the_same_button()
    {
        var (f, a, _, log) = TwoButtons();
        using var _f = f;
        f.Tap(UiFixture.Screen(-200, 0));
        Assert.Equal(new[] { "A" }, log);

        // Down on A, up on B: neither.
        f.Input.PointerDown(UiFixture.Screen(-200, 0));
        f.Input.PointerMove(UiFixture.Screen(200, 0));
        f.Frame();
        // The button that took the down keeps the hold while the pointer is over B; only its look
        // drops back to normal.
        Assert.True(a.IsHeld);
        Assert.Equal(ButtonLook.Normal, a.Look); // pointer is off it
        f.Input.PointerUp(UiFixture.Screen(200, 0));
        f.Frame();
        Assert.Single(log);

        // Sliding off and back on still presses.
        f.Input.PointerDown(UiFixture.Screen(-200, 0));
        // Passes through the gap between the buttons, then returns to A before the frame is
        // handled.
        f.Input.PointerMove(UiFixture.Screen(0, 0));
        f.Input.PointerMove(UiFixture.Screen(-190, 10));
        f.Frame();
        Assert.Equal(ButtonLook.Pressed, a.Look);
        f.Input.PointerUp(UiFixture.Screen(-190, 10));
        f.Frame();
        Assert.Equal(new[] { "A", "A" }, log);
        Assert.False(a.IsHeld);
    }

    [Fact]
    public void A_disabled_button_does_not_press_and_still_swallows_the_tap()
    {
        var (f, a, _, log) = TwoButtons();
        using var _f = f;
        var under = f.Runner.Create("Under").AddComponent<Overlay>();
        // Sorts beneath the buttons and fills the design area, so a tap that passed through the
        // disabled button would be recorded here.
        under.SortOrder = -1;
        var behind = f.Element("Behind", Vector2.Zero, new(720, 1280), parent: under.Object);
        var surface = behind.AddComponent<Surface>();
        a.Interactable = false;
        Assert.Equal(ButtonLook.Disabled, a.Look);
        f.Tap(UiFixture.Screen(-200, 0));
        Assert.Empty(log);
        Assert.Empty(surface.Calls);

        // Made non-interactable while held: no press either.
        a.Interactable = true;
        f.Input.PointerDown(UiFixture.Screen(-200, 0));
        f.Frame();
        // The down was accepted while the button was enabled, so this shows that Interactable also
        // counts at release.
        a.Interactable = false;
        f.Input.PointerUp(UiFixture.Screen(-200, 0));
        f.Frame();
        Assert.Empty(log);

        // A group that is not interactable disables the buttons under it.
        a.Interactable = true;
        // The button's own flag is true again, so the group alone blocks the tap, and the direct
        // Press call below as well.
        f.Overlay.Object.AddComponent<AlphaGroup>().Interactable = false;
        f.Tap(UiFixture.Screen(-200, 0));
        Assert.Empty(log);
        a.Press();
        Assert.Empty(log);
    }

    [Fact]
    public void Layout_bindings_run_before_listeners_and_follow_copies_of_a_template()
    {
        using var f = new UiFixture();
        var root = new SceneObject("Panel");
        var screen = root.AddComponent<Screen>();
        var buttonObject = new SceneObject("Continue");
        buttonObject.SetParent(root, keepWorld: false);
        buttonObject.AddComponent<UiRect>().SizeDelta = new Vector2(300, 100);
        buttonObject.AddComponent<Image>();
        var button = buttonObject.AddComponent<Button>();
        // Bindings are given as a component and a method name. An unknown name, or a method that
        // returns a value, is refused on adding and not at the press.
        button.AddBinding(screen, nameof(Screen.Hide));
        button.AddBinding(screen, nameof(Screen.Restart));
        Assert.Throws<ArgumentException>(() => button.AddBinding(screen, "Missing"));
        Assert.Throws<ArgumentException>(() => button.AddBinding(screen, nameof(Screen.NotAnOperation)));

        var copy = f.Runner.Instantiate(new Template("panel", root), f.Overlay.Object);
        var copied = copy.Find("Continue")!.GetComponent<Button>()!;
        // The listener writes to the same list as the copy's bindings, so one comparison proves
        // the order. The template's own list staying empty proves that the bindings were pointed
        // at the copy.
        var order = copy.GetComponent<Screen>()!.Calls;
        copied.OnPress += () => order.Add("listener");
        f.Tap(UiFixture.Screen(0, 0));
        Assert.Equal(new[] { "Hide", "Restart", "listener" }, order);
        Assert.Empty(screen.Calls);
    }

    [Fact]
    public void Tints_show_the_buttons_look_in_the_draw_list()
    {
        var (f, a, _, _) = TwoButtons();
        using var _f = f;
        var items = new List<UiDrawItem>();
        a.Interactable = false;
        f.Runner.Interface.CollectDrawList(items);
        // The image is white, as B's untouched item shows, so the drawn colour is exactly the
        // tint. A comes first because it was created first.
        Assert.Equal(a.DisabledTint, items[0].Color);
        Assert.Equal(Vector4.One, items[1].Color);
    }
}
