/*
 * Checks how anchors, pivot, size, scale and transform combine into screen positions. The
 * fixture's default window is 720 x 1280, where one design pixel is one screen pixel; other
 * windows bring in a scale. Positions count from the bottom-left corner, and UiFixture.Screen
 * turns an offset from the design centre into such a point. Reading a rect's geometry brings its
 * layout up to date, so most tests need no frame between a change and its check.
 */
using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Engine.Tests.Interface;

public class LayoutTests
{
    /// <summary>
    /// Passes when the points lie within tol of each other in straight distance, which absorbs
    /// float rounding from scaling and rotation.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tol = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Match 0 uses width / 720 and match 1 uses height / 1280. For 600 x 800 these are 0.8333 and
    /// 0.625, and halfway is the square root of their product, 0.7217, not the plain average.
    /// </summary>
    [Theory]
    // window, match, scale
    [InlineData(450, 800, 0f, 0.625f)]
    [InlineData(1080, 1920, 0f, 1.5f)]
    [InlineData(720, 1280, 0.5f, 1f)]
    [InlineData(600, 800, 0f, 0.833333f)]
    [InlineData(600, 800, 1f, 0.625f)]
    [InlineData(600, 800, 0.5f, 0.721688f)] // geometric mean of the two
    public void The_overlay_scales_design_pixels_to_the_window(float w, float h, float match, float scale)
    {
        using var f = new UiFixture(new Vector2(w, h));
        f.Overlay.MatchWidthOrHeight = match;
        Assert.Equal(scale, f.Overlay.ScaleFactor, 4);

        // A 100 x 100 element pinned 10 design pixels inside the top-right corner.
        var o = f.Element("Corner", new(-10, -10), new(100, 100));
        var r = o.GetComponent<UiRect>()!;
        // Changing anchors leaves the anchored position and size delta as numbers, so the (-10,
        // -10) given above now counts from the top-right corner.
        r.SetAnchors(Vector2.One, Vector2.One);
        r.Pivot = Vector2.One;
        var c = r.WorldCorners;
        Near(new Vector3(w - 10 * scale, h - 10 * scale, 0), c.TopRight);
        Near(new Vector3(w - 110 * scale, h - 110 * scale, 0), c.BottomLeft);
        // The overlay's own rect is in design pixels: a 600 x 800 window at match 0 gives 720 x
        // 960.
        Near(f.Overlay.ScreenSize / scale, f.Overlay.Rect.Size);
    }

    [Fact]
    public void Constant_pixels_ignore_the_window()
    {
        using var f = new UiFixture(new Vector2(1000, 500));
        f.Overlay.ScaleMode = OverlayScaleMode.ConstantPixels;
        f.Overlay.ConstantScale = 2;
        var r = f.Element("E", new(10, 0), new(50, 50)).GetComponent<UiRect>()!;
        // The centre is (500, 250), and the 10 pixel offset doubles to 20.
        Near(new Vector2(520, 250), r.ScreenPosition);
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Overlay.ConstantScale = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Overlay.MatchWidthOrHeight = 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Runner.Interface.ScreenSize = new Vector2(0, 10));
    }

    [Fact]
    public void Anchors_pivot_and_size_place_the_corners()
    {
        using var f = new UiFixture();
        // Stretched with a 10 pixel inset on every side.
        var full = f.Element("Full", Vector2.Zero, new(-20, -20)).GetComponent<UiRect>()!;
        // Size is the parent's size times the anchor span, plus SizeDelta: 720 - 20 = 700 wide and
        // 1280 - 20 = 1260 high, centred.
        full.SetAnchors(Vector2.Zero, Vector2.One);
        Assert.Equal(ScreenRect.FromMinMax(new(10, 10), new(710, 1270)), full.WorldRect);

        // Pivot at the bottom-left corner, anchored at the parent's centre.
        var pin = f.Element("Pin", new(5, 5), new(100, 50), parent: full.Object).GetComponent<UiRect>()!;
        pin.Pivot = Vector2.Zero;
        Near(new Vector3(365, 645, 0), pin.WorldCorners.BottomLeft);
        Near(new Vector3(465, 695, 0), pin.WorldCorners.TopRight);

        // Anchored to the parent's left edge, stretched vertically.
        var bar = f.Element("Bar", new(20, 0), new(40, 0), parent: full.Object).GetComponent<UiRect>()!;
        // With no horizontal span the width is just 40, and its centre sits 20 from the parent's
        // left edge at 10, so it covers 10 to 50. The full vertical span gives the parent's height
        // of 1260.
        bar.SetAnchors(new(0, 0), new(0, 1));
        Assert.Equal(ScreenRect.FromMinMax(new(10, 10), new(50, 1270)), bar.WorldRect);
        Assert.Equal(new Vector2(40, 1260), bar.Size);
    }

    [Fact]
    public void Rotation_and_scale_come_from_the_transform()
    {
        using var f = new UiFixture();
        var r = f.Element("E", Vector2.Zero, new(100, 50)).GetComponent<UiRect>()!;
        r.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        r.Transform.LocalScale = new Vector3(2);
        var c = r.WorldCorners;
        Near(new Vector3(360 + 50, 640 - 100, 0), c.BottomLeft); // (-50,-25) scaled then turned a quarter anticlockwise
        Near(new Vector3(360 - 50, 640 + 100, 0), c.TopRight);
        // After the quarter turn the box is 100 wide and 200 high, so 90 up is inside and 90 to
        // the right is outside. Without the turn the two answers would swap.
        Assert.True(r.Contains(UiFixture.Screen(0, 90)));
        Assert.False(r.Contains(UiFixture.Screen(90, 0)));
    }

    [Fact]
    public void A_resized_screen_moves_anchored_elements_and_keeps_their_anchored_position()
    {
        using var f = new UiFixture();
        var r = f.Element("TopRight", new(-50, -50), new(100, 100)).GetComponent<UiRect>()!;
        r.SetAnchors(Vector2.One, Vector2.One);
        Near(new Vector2(670, 1230), r.ScreenPosition);
        f.Runner.Interface.ScreenSize = new Vector2(1440, 2560);
        // The frame must lay out the element unprompted, since the next check reads the transform
        // and not the rect. The doubled window has scale 2, so the 50 pixel inset becomes 100.
        f.Frame();
        Near(new Vector2(1440 - 100, 2560 - 100), new Vector2(r.Transform.Position.X, r.Transform.Position.Y)); // without a read through the rect
        Near(new Vector2(-50, -50), r.AnchoredPosition);
    }

    [Fact]
    public void Moving_the_transform_directly_becomes_the_anchored_position()
    {
        using var f = new UiFixture(new Vector2(450, 800)); // scale 0.625
        var parent = f.Element("Parent", new(100, 0), new(200, 200));
        var r = f.Element("Aim", Vector2.Zero, new(50, 50), parent: parent).GetComponent<UiRect>()!;
        r.Transform.Position = new Vector3(100, 200, 0); // a screen point
        Near(new Vector2(100, 200), r.ScreenPosition);
        // The parent's centre is at (287.5, 400), so the move is (-187.5, -200) on screen and
        // (-300, -320) in design pixels.
        Near((new Vector2(100, 200) - new Vector2(225 + 62.5f, 400)) / 0.625f, r.AnchoredPosition);

        // Re-parenting with the world placement kept keeps it on screen.
        r.Transform.SetParent(f.Overlay.Transform, keepWorld: true);
        Near(new Vector2(100, 200), r.ScreenPosition);
        // Re-parenting without keeps the anchored position under the new parent.
        var before = r.AnchoredPosition;
        // Under the overlay the anchored position was (-200, -320). Kept under the other parent,
        // it now lands at (162.5, 200), so this time the element moves on screen.
        r.Transform.SetParent(parent.Transform, keepWorld: false);
        Near(before, r.AnchoredPosition);
        Near(parent.GetComponent<UiRect>()!.ScreenPosition + before * 0.625f, r.ScreenPosition);
    }

    [Fact]
    public void A_pivot_change_moves_the_rect_around_a_fixed_anchor()
    {
        using var f = new UiFixture();
        var r = f.Element("Hand", Vector2.Zero, new(100, 100)).GetComponent<UiRect>()!;
        // The pivot is the point held at the anchor (360, 640), so with the pivot on the left edge
        // the rect runs from 360 to 460, and with a centred pivot from 310 to 410.
        r.Pivot = new Vector2(0, 0.5f);
        Assert.Equal(ScreenRect.FromMinMax(new(360, 590), new(460, 690)), r.WorldRect);
        r.Pivot = new Vector2(0.5f, 0.5f);
        Assert.Equal(ScreenRect.FromMinMax(new(310, 590), new(410, 690)), r.WorldRect);
    }

    [Fact]
    public void SetSize_keeps_the_anchors()
    {
        using var f = new UiFixture();
        var r = f.Element("Bar", Vector2.Zero, new(-100, 40)).GetComponent<UiRect>()!;
        r.SetAnchors(new(0, 0.5f), new(1, 0.5f));
        Assert.Equal(new Vector2(620, 40), r.Size);
        // SetSize works back to the delta: 300 - 720 = -420 across the stretched axis, and plain
        // 60 on the unstretched one.
        r.SetSize(new Vector2(300, 60));
        Assert.Equal(new Vector2(300, 60), r.Size);
        Assert.Equal(new Vector2(-420, 60), r.SizeDelta);
    }

    [Fact]
    public void An_instantiated_template_keeps_its_layout_under_a_new_parent()
    {
        using var f = new UiFixture();
        var root = new SceneObject("Coin");
        var rr = root.AddComponent<UiRect>();
        rr.SizeDelta = new Vector2(40, 40);
        rr.AnchoredPosition = new Vector2(10, 20);
        var child = new SceneObject("Shine");
        child.SetParent(root, keepWorld: false);
        var cr = child.AddComponent<UiRect>();
        cr.SetAnchors(Vector2.One, Vector2.One);
        cr.AnchoredPosition = new Vector2(-5, -5);
        // The template's objects were laid out with no parent or screen, so their anchored values
        // must survive until a copy meets its real parent.
        var template = new Template("coin", root);

        var counter = f.Element("Counter", new(200, 500), new(100, 100));
        var copy = f.Runner.Instantiate(template, counter);
        var r = copy.GetComponent<UiRect>()!;
        Near(new Vector2(10, 20), r.AnchoredPosition);
        Near(UiFixture.Screen(210, 520), r.ScreenPosition);
        // The child is anchored to the coin's top-right corner, half of 40 from its centre, and
        // then 5 back inside: 210 + 20 - 5 = 225 across and 535 up.
        Near(UiFixture.Screen(210 + 20 - 5, 520 + 20 - 5), copy.Find("Shine")!.GetComponent<UiRect>()!.ScreenPosition);
    }
}
