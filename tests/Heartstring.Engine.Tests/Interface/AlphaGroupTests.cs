/*
 * Checks what the interface puts in its draw list: which graphics appear, in what order, with what
 * alpha and at what screen position. Each test builds elements in a UiFixture, calls
 * CollectDrawList and compares the items by object name or field. Collecting needs no frame step
 * here, so changes to alpha or activity show in the next call. Element gives its object an Image,
 * which is why plain panels appear in the list too.
 */
using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Engine.Tests.Interface;

public class AlphaGroupTests
{
    [Fact]
    public void Group_alpha_multiplies_down_the_hierarchy()
    {
        using var f = new UiFixture();
        var panel = f.Element("Panel", Vector2.Zero, new(400, 400));
        var outer = panel.AddComponent<AlphaGroup>();
        outer.Alpha = 0.5f;
        var inner = f.Element("Inner", Vector2.Zero, new(200, 200), parent: panel);
        inner.AddComponent<AlphaGroup>().Alpha = 0.5f;
        var img = f.Element("Icon", Vector2.Zero, new(50, 50), parent: inner).GetComponent<Image>()!;
        // The groups multiply to 0.5 * 0.5 = 0.25, and the icon's own 0.8 brings its drawn alpha
        // to 0.2. Only W changes; red, green and blue pass through.
        img.Color = new Vector4(1, 0.5f, 0, 0.8f);
        var label = f.Runner.Create("Caption", inner).AddComponent<Label>();
        var fresh = f.Element("Fresh", Vector2.Zero, new(50, 50), parent: inner);
        // Its own alpha is left at 1, so ignoring the groups above gives 1 instead of 0.25.
        fresh.AddComponent<AlphaGroup>().IgnoreParentGroups = true;

        var items = new List<UiDrawItem>();
        f.Runner.Interface.CollectDrawList(items);
        Assert.Equal(new[] { "Panel", "Inner", "Icon", "Caption", "Fresh" }, Names(items));
        Assert.Equal(0.5f, items[0].Color.W, 5);
        Assert.Equal(0.25f, items[1].Color.W, 5);
        Assert.Equal(new Vector4(1, 0.5f, 0, 0.2f), items[2].Color);
        Assert.Equal(0.25f, items[2].GroupAlpha, 5);
        Assert.Equal(0.25f, items[3].Color.W, 5);
        Assert.Equal(1f, items[4].Color.W, 5);
        Assert.Equal(0.25f, AlphaGroup.EffectiveAlpha(img.Object), 5);

        outer.Alpha = 0; // a hidden panel draws nothing, except what ignores its groups
        // The same list is passed again and ends with one name, so collecting replaces the earlier
        // items and does not append.
        f.Runner.Interface.CollectDrawList(items);
        Assert.Equal(new[] { "Fresh" }, Names(items));
        // Out-of-range alpha is clamped to 1, not refused.
        outer.Alpha = 3;
        Assert.Equal(1f, outer.Alpha);
    }

    [Fact]
    public void The_draw_list_follows_hierarchy_order_and_skips_what_is_hidden()
    {
        using var f = new UiFixture();
        var a = f.Element("A", Vector2.Zero, new(10, 10));
        f.Element("A1", Vector2.Zero, new(10, 10), parent: a);
        var hidden = f.Element("A2", Vector2.Zero, new(10, 10), parent: a);
        f.Element("A2x", Vector2.Zero, new(10, 10), parent: hidden);
        // B is left out through a disabled image and C through zero alpha, while both objects stay
        // active.
        f.Element("B", Vector2.Zero, new(10, 10)).GetComponent<Image>()!.Enabled = false;
        f.Element("C", Vector2.Zero, new(10, 10)).GetComponent<Image>()!.Alpha = 0;
        f.Element("D", Vector2.Zero, new(10, 10));
        var top = f.Runner.Create("Top").AddComponent<Overlay>();
        // Top is created before Late but sorts higher, so L comes before T: sort order outranks
        // creation order between overlays.
        top.SortOrder = 5;
        f.Element("T", Vector2.Zero, new(10, 10), parent: top.Object);
        var late = f.Runner.Create("Late").AddComponent<Overlay>();
        f.Element("L", Vector2.Zero, new(10, 10), parent: late.Object);
        // Switching off A2 also removes its child A2x, though the child itself was not touched.
        hidden.SetActive(false);

        var items = new List<UiDrawItem>();
        f.Runner.Interface.CollectDrawList(items);
        Assert.Equal(new[] { "A", "A1", "D", "L", "T" }, Names(items));
        Assert.Equal(5, items[4].SortOrder);
    }

    [Fact]
    public void A_draw_item_carries_screen_geometry()
    {
        // The width ratio 450 / 720 gives 0.625, so the 160 x 80 element measures 100 x 50 on
        // screen, and its offset of 80 becomes 50 to the right of the centre at 225.
        using var f = new UiFixture(new Vector2(450, 800)); // scale 0.625
        var o = f.Element("Flag", new(80, 0), new(160, 80));
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        var items = new List<UiDrawItem>();
        f.Runner.Interface.CollectDrawList(items);
        var item = Assert.Single(items);
        Assert.Same(o.GetComponent<Image>(), item.Image);
        Assert.Null(item.Label);
        Assert.Equal(0.5f, item.Rotation, 4);
        Assert.Equal(0.625f, item.Scale, 5);
        Assert.Equal(100f, item.Size.X, 3);
        Assert.Equal(50f, item.Size.Y, 3);
        Assert.Equal(225 + 50f, item.Center.X, 3);
        Assert.Equal(400f, item.Center.Y, 3);
        Assert.Equal(-1, item.CaretIndex);
    }

    private static string[] Names(List<UiDrawItem> items)
    {
        var names = new string[items.Count];
        // An item must carry an Image or a Label; with neither, this throws.
        for (int i = 0; i < items.Count; i++) names[i] = ((UiGraphic?)items[i].Image ?? items[i].Label)!.Object.Name;
        return names;
    }
}
