/*
 * Tests the drawing side of sprites: SpriteCanvas turns filled shapes into RGBA bytes, Shapes
 * gives signed distances that are negative inside, and ArtRegistry keeps painters and sounds under
 * their names. Shapes are given in coordinates from 0 to 1, so the same painter works on a canvas
 * of any size.
 */
using System.Numerics;
using Heartstring.Engine;
using Xunit;

namespace Heartstring.Engine.Tests.Art;

public class SpriteCanvasTests
{
    [Fact]
    public void Transparent_pixels_next_to_a_shape_take_its_colour_so_filtering_leaves_no_dark_fringe()
    {
        var k = new SpriteCanvas(32);
        k.Fill(p => Shapes.Circle(p, new Vector2(0.5f), 0.25f), new Vector4(1f, 0.2f, 0.3f, 1f));
        var rgba = k.ToRgba();
        // Row 16, column 6, four bytes a pixel. The disc's radius is 0.25 × 32 = 8 pixels around
        // column 16, so its left edge is at column 8.
        int i = (16 * 32 + 6) * 4; // outside the disc, two pixels from it
        Assert.Equal(0, rgba[i + 3]);
        Assert.Equal(255, rgba[i]);
        int centre = (16 * 32 + 16) * 4;
        // Red, green and alpha; a green of 0.2 becomes 0.2 × 255 = 51.
        Assert.Equal(new byte[] { 255, 51, 255 }, new[] { rgba[centre], rgba[centre + 1], rgba[centre + 3] });
    }

    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0.5f, 0.08f, false)]
    [InlineData(0.15f, 0.85f, false)]
    [InlineData(0.5f, 0.85f, true)]
    public void Heart_distance_is_inside_at_the_lobes_and_point_and_outside_between(float x, float y, bool inside)
    {
        float d = Shapes.Heart(new Vector2(x, y), new Vector2(0.5f, 0.47f), 0.46f);
        Assert.Equal(inside, d < 0);
    }

    [Fact]
    public void The_registry_knows_circle_and_panel_and_paints_sounds_and_sprites_by_name()
    {
        var art = new ArtRegistry();
        Assert.Equal(new[] { ArtRegistry.Circle, ArtRegistry.Panel }, art.SpriteNames);
        art.AddSprite("dot", k => k.Fill(p => Shapes.Circle(p, new Vector2(0.5f), 0.1f), Vector4.One));
        art.AddSprite(ArtRegistry.Circle, k => k.Fill(p => Shapes.Circle(p, new Vector2(0.5f), 0.2f), Vector4.One));
        Assert.Equal(new[] { ArtRegistry.Circle, ArtRegistry.Panel, "dot" }, art.SpriteNames); // replaced, not repeated
        var small = new SpriteCanvas(32);
        Assert.True(art.Paint(ArtRegistry.Circle, small));
        // A disc of radius 0.2 covers π × 0.04, about 0.126 of the canvas.
        Assert.InRange(small.Coverage(), 0.1f, 0.15f);
        var blank = new SpriteCanvas(16);
        Assert.False(art.Paint("nothing", blank));
        // An unknown name returns false and leaves the canvas empty rather than throwing, unlike
        // an unknown sound below.
        Assert.Equal(0f, blank.Coverage());

        art.AddSound("beep", 8000, () => new[] { 0.5f });
        Assert.Equal(new[] { "beep" }, art.SoundNames);
        var (samples, rate) = art.Sound("beep");
        Assert.Equal(new[] { 0.5f }, samples);
        Assert.Equal(8000, rate);
        Assert.Contains("beep", Assert.Throws<KeyNotFoundException>(() => art.Sound("boing")).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => art.AddSound("hum", 100, () => new float[1]));
        Assert.Throws<ArgumentException>(() => art.AddSprite(" ", _ => { }));
    }
}
