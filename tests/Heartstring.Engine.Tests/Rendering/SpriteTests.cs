/*
 * Checks the sprites that code paints onto a SpriteCanvas. SpriteArt.Paint draws a named sprite
 * and reports whether it knew the name; the tests then read the canvas through its indexer,
 * Coverage or ToRgba. Shapes supplies signed distances, negative inside a shape, which Fill turns
 * into pixels.
 */
using System.Numerics;
using Heartstring.Engine;
using Xunit;

namespace Heartstring.Engine.Tests.Rendering;

public class SpriteTests
{
    public static TheoryData<string> Names()
    {
        var d = new TheoryData<string>();
        foreach (var n in SpriteNames.All) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_named_sprite_paints_a_shape_inside_its_cell(string name)
    {
        var k = new SpriteCanvas(64);
        Assert.True(SpriteArt.Paint(name, k));
        Assert.InRange(k.Coverage(), 0.03f, 0.97f);
        // A border row stays clear so neighbouring atlas cells do not bleed into each other.
        for (int i = 0; i < 64; i++)
        {
            Assert.True(k[i, 0].W < 0.05f && k[i, 63].W < 0.05f && k[0, i].W < 0.05f && k[63, i].W < 0.05f, $"{name} touches the cell's edge near {i}");
        }
    }

    [Fact]
    public void Effect_sprite_names_are_all_painted_and_unknown_names_are_not()
    {
        foreach (var f in typeof(EffectSprites).GetFields())
            Assert.Contains((string)f.GetValue(null)!, SpriteNames.All);
        // An unknown name is reported by a false result, not an exception.
        Assert.False(SpriteArt.Paint("no_such_sprite", new SpriteCanvas(16)));
    }

    [Fact]
    public void Transparent_pixels_next_to_a_shape_take_its_colour_so_filtering_leaves_no_dark_fringe()
    {
        var k = new SpriteCanvas(32);
        k.Fill(p => Shapes.Circle(p, new Vector2(0.5f), 0.25f), new Vector4(1f, 0.2f, 0.3f, 1f));
        var rgba = k.ToRgba();
        // Row 16, column 6, at 4 bytes a pixel. The radius is 0.25 * 32 = 8 pixels, so the disc's
        // left edge lies at column 8.
        int i = (16 * 32 + 6) * 4; // outside the disc, two pixels from it
        Assert.Equal(0, rgba[i + 3]);
        Assert.Equal(255, rgba[i]);
        int centre = (16 * 32 + 16) * 4;
        // Green 0.2 is stored as 0.2 * 255 = 51.
        Assert.Equal(new byte[] { 255, 51, 255 }, new[] { rgba[centre], rgba[centre + 1], rgba[centre + 3] });
    }

    /// <summary>
    /// Y grows downwards here: (0.5, 0.08) is the notch between the lobes and (0.5, 0.85) is just
    /// inside the point.
    /// </summary>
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
}
