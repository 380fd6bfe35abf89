using System.Numerics;
using Heartstring.Desktop.Interface;
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Ui;

/// <summary>
/// The window draws no world under a cover that hides all of it: the check must hold for the
/// shipped loading cover at any window shape, and for nothing that lets a pixel of the world through.
/// </summary>
public class CoverHidesWorldTests
{
    [Fact]
    public void The_opaque_loading_cover_hides_windows_of_every_shape_and_a_fading_one_hides_nothing()
    {
        using var w = UiWorld.Shipped();
        var items = new List<UiDrawItem>();
        Assert.Equal(1f, w.Cover.Alpha);
        foreach (var size in new[] { new Vector2(450, 800), new Vector2(1280, 720), new Vector2(801, 799) })
        {
            w.Runner.Interface.ScreenSize = size;
            w.Runner.Interface.RefreshLayout();
            w.Runner.Interface.CollectDrawList(items);
            Assert.True(OverlayRenderer.HidesWindow(items, (int)size.X, (int)size.Y), $"{size}");
        }
        w.UntilPlaying();
        w.Cover.Alpha = 0.99f;
        w.Runner.Interface.CollectDrawList(items);
        Assert.False(OverlayRenderer.HidesWindow(items, 801, 799));
    }

    [Theory]
    [InlineData("plain", true)]
    [InlineData("nearly opaque", false)]
    [InlineData("a sprite", false)]
    [InlineData("filled part way", false)]
    [InlineData("a button", false)]
    [InlineData("a pixel short", false)]
    [InlineData("turned", false)]
    public void Only_one_opaque_plain_rectangle_over_every_pixel_hides_the_window(string what, bool hides)
    {
        using var world = GameWorld.InMemory();
        var o = world.Runner.Create("Cover");
        var image = o.AddComponent<Image>();
        Vector3 bl = new(0, 0, 0), tl = new(0, 800, 0), tr = new(450, 800, 0), br = new(450, 0, 0);
        var colour = new Vector4(0.16f, 0.07f, 0.25f, 1f);
        switch (what)
        {
            case "nearly opaque": colour.W = 0.99f; break;
            case "a sprite": image.Sprite = "heart"; break;
            case "filled part way": image.Fill = ImageFill.Vertical; image.FillAmount = 0.999f; break;
            case "a button": o.AddComponent<Button>(); break;
            case "a pixel short": tr.X = br.X = 449; break;
            // Turned about its upright: wide enough across, but a wedge of the corners shows.
            case "turned": tl.X = 20; tr.X = 430; break;
        }
        var corners = new UiCorners(bl, tl, tr, br);
        var items = new List<UiDrawItem> { new() { Image = image, Corners = corners, Bounds = corners.Bounds, Color = colour, GroupAlpha = 1f } };
        Assert.Equal(hides, OverlayRenderer.HidesWindow(items, 450, 800));
    }
}
