/*
 * Builds the overlay tree and hands its three live parts, the coin label, the ring and the panel's
 * alpha group, to the director, which updates them each frame. Everything else stays as built
 * here, apart from the button, which calls back into the director. Picture and Text both go
 * through Element, which creates the object and its rectangle, and then add their own component.
 * The returned root has no parent yet; the caller attaches it.
 */
using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Desktop.Sandbox;

/// <summary>The sandbox's interface: a title, a coin counter, a row of sprites, a button and a fading panel.</summary>
internal static class SandboxInterface
{
    public static readonly Vector4 White = new(1, 1, 1, 1);

    public static SceneObject Build(SandboxDirector director)
    {
        var root = new SceneObject("Interface");
        root.AddComponent<Overlay>();

        var title = Text(root, "Title", "Sandbox", 64, new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(600, 90));
        title.Bold = true;
        title.ShadowOffset = new Vector2(0, -5);
        title.ShadowColor = new Vector4(0.1f, 0.15f, 0.35f, 0.45f);

        var coin = Picture(root, "Coin", SpriteNames.Coin, new Vector2(1f, 1f), new Vector2(-160, -85), new Vector2(64, 64), White);
        _ = coin;
        var counter = Text(root, "Coins", "0", 48, new Vector2(1f, 1f), new Vector2(-75, -85), new Vector2(110, 64));
        counter.Bold = true;
        // Left alignment keeps the first digit beside the coin as the number grows.
        counter.Alignment = TextAlign.Left;
        counter.OutlineSize = 3;
        counter.OutlineColor = new Vector4(0.35f, 0.2f, 0.05f, 1);
        director.Counter = counter;

        Picture(root, "Settings", SpriteNames.Gear, new Vector2(0f, 1f), new Vector2(70, -85), new Vector2(72, 72), White);
        Picture(root, "Restart", SpriteNames.Restart, new Vector2(0f, 1f), new Vector2(160, -85), new Vector2(72, 72), White);

        string[] row = { SpriteNames.Heart, SpriteNames.Star, SpriteNames.EmojiHappy, SpriteNames.EmojiLove, SpriteNames.EmojiAngry, SpriteNames.EmojiSad, SpriteNames.Envelope, SpriteNames.Hand };
        // Eight icons at a step of 80 run from -280 to 280, which centres the row. Adding or
        // removing one means changing the start as well; a width of 68 leaves gaps of 12.
        for (int i = 0; i < row.Length; i++)
            Picture(root, row[i], row[i], new Vector2(0.5f, 1f), new Vector2(-280 + i * 80, -200), new Vector2(68, 68), White);

        var reticle = Picture(root, "Reticle", SpriteNames.Reticle, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(90, 90), White);
        _ = reticle;
        // Shares the reticle's anchor and offset, and is 130 wide against 90, so it encircles it.
        var ring = Picture(root, "Progress", SpriteNames.Ring, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(130, 130), new Vector4(1f, 0.45f, 0.6f, 1f));
        // The radial fill is what lets the director's FillAmount sweep the ring round.
        ring.Fill = ImageFill.Radial;
        director.Ring = ring;

        var panelObj = Element(root, "Panel", new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(560, 150));
        // The group sits on the panel's object and the caption is that object's child, so one
        // Alpha value from the director fades both. The button hangs from the root and stays
        // outside the fade.
        var group = panelObj.AddComponent<AlphaGroup>();
        var panel = panelObj.AddComponent<Image>();
        panel.Sprite = SpriteNames.Panel;
        panel.Color = new Vector4(0.2f, 0.2f, 0.35f, 0.7f);
        var caption = Text(panelObj, "Caption", "Perfect!", 72, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 130));
        caption.Bold = true;
        caption.Color = new Vector4(1f, 0.82f, 0.2f, 1f);
        caption.OutlineSize = 4;
        caption.OutlineColor = new Vector4(0.45f, 0.25f, 0f, 1f);
        director.Panel = group;

        var buttonObj = Element(root, "Button", new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(460, 120));
        var face = buttonObj.AddComponent<Image>();
        face.Sprite = SpriteNames.Panel;
        face.Color = new Vector4(0.3f, 0.78f, 0.35f, 1f);
        var button = buttonObj.AddComponent<Button>();
        // The target method is bound by its name. Using nameof makes a rename of PuffNow show up
        // at compile time, where a plain string would not.
        button.AddBinding(director, nameof(SandboxDirector.PuffNow));
        var label = Text(buttonObj, "Label", "Puff!", 56, new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(440, 110));
        label.Bold = true;
        label.ShadowOffset = new Vector2(0, -3);
        label.ShadowColor = new Vector4(0, 0.3f, 0, 0.5f);
        return root;
    }

    private static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        var r = o.AddComponent<UiRect>();
        // Both anchors get the same point, so the rectangle does not stretch with the screen and
        // SizeDelta gives its size. Offsets are measured from that point, which is why items
        // anchored at the top (y = 1) use negative y values.
        r.SetAnchors(anchor, anchor);
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return o;
    }

    private static Image Picture(SceneObject parent, string name, string sprite, Vector2 anchor, Vector2 position, Vector2 size, Vector4 colour)
    {
        var image = Element(parent, name, anchor, position, size).AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = colour;
        return image;
    }

    /// <summary>
    /// Sets white text with no outline as the starting look; callers change the returned label
    /// afterwards, as the counter does with its outline.
    /// </summary>
    private static Label Text(SceneObject parent, string name, string text, float size, Vector2 anchor, Vector2 position, Vector2 box)
    {
        var label = Element(parent, name, anchor, position, box).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = White;
        label.OutlineSize = 0;
        return label;
    }
}
