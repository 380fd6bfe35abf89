/*
 * Turns the interface's draw list into raylib and rlgl calls, in list order, so later items land
 * on top. Collect fills the shared item list for the frame; HidesWindow and Draw then read it, so
 * Collect must come first. Draw stores the window height, which all later conversions from the
 * interface's y-up coordinates to the screen's y-down ones depend on. It sends each image to a
 * rounded panel, a plain quad or an atlas quad, with partial fills cut out in DrawFilled, and each
 * label through TextLayout to text, outline, shadow and caret.
 */
using System.Numerics;
using Heartstring.Engine;
using Raylib_cs;

namespace Heartstring.Desktop.Interface;

/// <summary>
/// Draws the interface's draw list over the 3D view: sprite images as quads through their
/// exact corners (rotation, scale, foreshortening, fill amount), rounded panels with a toy
/// "lip" under buttons, and labels with outline or shadow.
/// </summary>
internal sealed class OverlayRenderer
{
    private readonly SpriteAtlas _atlas;
    private readonly Fonts _fonts;
    private readonly List<UiDrawItem> _items = new(256);
    /// <summary>
    /// Scratch space for Radial, overwritten by each call. A full pie needs six points: the start,
    /// four corners and the end.
    /// </summary>
    private readonly Vector2[] _fan = new Vector2[16];
    /// <summary>
    /// Set at the top of Draw; Flip, DrawPanel and DrawLabel are right only after that.
    /// </summary>
    private int _screenHeight;

    public OverlayRenderer(SpriteAtlas atlas, Fonts fonts)
    {
        _atlas = atlas;
        _fonts = fonts;
    }

    public int LastItemCount => _items.Count;

    /// <summary>Takes this frame's draw list from the interface; <see cref="Draw"/> draws it.</summary>
    public void Collect(Runner runner) => runner.Interface.CollectDrawList(_items);

    /// <summary>
    /// Whether this frame's interface paints every pixel of a <paramref name="width"/> × <paramref name="height"/>
    /// window with one opaque plain rectangle (the loading cover), so nothing drawn before it shows.
    /// </summary>
    public bool HidesWindow(int width, int height) => HidesWindow(_items, width, height);

    /// <summary>
    /// One item must do the whole job: two rectangles that cover half the window each give false.
    /// An item that fails a test is skipped and the search goes on.
    /// </summary>
    internal static bool HidesWindow(List<UiDrawItem> items, int width, int height)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Image is not { } image || !string.IsNullOrEmpty(image.Sprite)) continue;
            // A partly filled or translucent rectangle lets the scene show through, so only full
            // alpha with no fill mode counts.
            if (image.Fill != ImageFill.None || Rendering.Colours.ToColor(item.Color).A != 255) continue;
            // A pressed button sinks a little, so it is never taken for a cover.
            if (image.Object.GetComponent<Button>() != null) continue;
            var c = item.Corners;
            // The edges must run along the screen axes. The bounds of a tilted rectangle can span
            // the window while its corners leave parts of it bare.
            bool square = Near(c.BottomLeft.X, c.TopLeft.X) && Near(c.BottomRight.X, c.TopRight.X) && Near(c.BottomLeft.Y, c.BottomRight.Y) && Near(c.TopLeft.Y, c.TopRight.Y);
            var b = item.Bounds;
            if (square && b.X <= 0f && b.Y <= 0f && b.X + b.Width >= width && b.Y + b.Height >= height) return true;
        }
        return false;
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) < 0.01f;

    /// <summary>Draws the draw list taken by <see cref="Collect"/> over the 3D view.</summary>
    public void Draw(int width, int height, float time)
    {
        _screenHeight = height;
        if (_items.Count == 0) return;
        // Flipping y, rotation and fills from the end can each reverse a quad's winding, and
        // culling would then drop it.
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Image is { } image) DrawImage(item, image);
            else if (item.Label is { } label) DrawLabel(item, label, time);
        }
        // rlgl queues vertices and draws them later with the state of that moment, so the batch
        // must go out before culling is back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // ---- images ----

    private void DrawImage(in UiDrawItem item, Engine.Image image)
    {
        var colour = Rendering.Colours.ToColor(item.Color);
        string sprite = image.Sprite ?? "";
        var c = item.Corners;
        Vector2 bl = Flip(c.BottomLeft), tl = Flip(c.TopLeft), tr = Flip(c.TopRight), br = Flip(c.BottomRight);
        var button = image.Object.GetComponent<Button>();
        bool pressed = button != null && button.Look == ButtonLook.Pressed;
        if (pressed)
        {
            // A pressed button sinks a little.
            var mid = (bl + tr) * 0.5f;
            // Each corner moves 4% towards the middle: one 100 pixels away ends at 96. Upright
            // panels don't use these corners; DrawPanel shows the press by moving the face down.
            bl = mid + (bl - mid) * 0.96f; tl = mid + (tl - mid) * 0.96f; tr = mid + (tr - mid) * 0.96f; br = mid + (br - mid) * 0.96f;
        }
        // DrawPanel can only draw upright rectangles, so a rotated or radially filled panel falls
        // through to the atlas sprite below.
        if (sprite == ArtRegistry.Panel && MathF.Abs(item.Rotation) < 0.001f && image.Fill != ImageFill.Radial)
        {
            DrawPanel(item, image, colour, button, pressed);
            return;
        }
        if (sprite.Length == 0)
        {
            DrawFilled(0, bl, tl, tr, br, Vector2.Zero, Vector2.One, colour, image);
            return;
        }
        var (uvMin, uvMax) = _atlas.Uv(sprite);
        if (image.PreserveAspect) Square(ref bl, ref tl, ref tr, ref br);
        DrawFilled(_atlas.Texture.Id, bl, tl, tr, br, uvMin, uvMax, colour, image);
    }

    private void DrawPanel(in UiDrawItem item, Engine.Image image, Color colour, Button? button, bool pressed)
    {
        var b = item.Bounds;
        // Bounds are measured from the bottom, raylib's rectangles from the top. In a 720 high
        // window, a box at 100 that is 50 high gets y = 570.
        float x = b.X, y = _screenHeight - (b.Y + b.Height), w = b.Width, h = b.Height;
        if (image.Fill == ImageFill.Horizontal)
        {
            float fw = w * image.FillAmount;
            if (image.FillFromEnd) x += w - fw;
            w = fw;
        }
        else if (image.Fill == ImageFill.Vertical)
        {
            float fh = h * image.FillAmount;
            // A vertical fill grows from the bottom, so the top edge moves down by the missing
            // part; filling from the end keeps the top edge instead.
            if (!image.FillFromEnd) y += h - fh;
            h = fh;
        }
        // Drops empty fills, and keeps the division for the roundness below away from zero.
        if (w < 0.5f || h < 0.5f) return;
        float radius = MathF.Min(22f * item.Scale, MathF.Min(w, h) * 0.5f);
        // raylib takes roundness as a fraction of half the shorter side. At scale 1, a 200 × 60
        // panel has radius 22 and roundness 0.73; at 30 high the radius is capped at 15 and
        // roundness is 1.
        float roundness = radius * 2f / MathF.Min(w, h);
        int segments = 8;
        if (button != null && button.Look != ButtonLook.Disabled)
        {
            float lip = MathF.Round(7f * item.Scale);
            // At scale 1 the lip is 7 pixels. A raised button draws a darker copy that far below
            // its face; a pressed one has no copy and its face drops 4.2 pixels.
            if (pressed) y += lip * 0.6f;
            else
            {
                var under = new Color((byte)(colour.R * 0.62f), (byte)(colour.G * 0.62f), (byte)(colour.B * 0.62f), colour.A);
                Raylib.DrawRectangleRounded(new Rectangle(x, y + lip, w, h), roundness, segments, under);
            }
        }
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), roundness, segments, colour);
        // A soft highlight across the top third makes buttons read as plastic.
        if (button != null && h > 24 && colour.A > 40)
        {
            var shine = new Color((byte)255, (byte)255, (byte)255, (byte)(colour.A * 0.18f));
            Raylib.DrawRectangleRounded(new Rectangle(x + radius * 0.4f, y + h * 0.08f, w - radius * 0.8f, h * 0.3f), 1f, segments, shine);
        }
    }

    /// <summary>
    /// Shortens the longer side to match the shorter, around the same centre: 200 × 100 becomes 100
    /// × 100. The sprite's own proportions are not consulted. Sides near zero are left alone, as
    /// the ratio would divide by them.
    /// </summary>
    private static void Square(ref Vector2 bl, ref Vector2 tl, ref Vector2 tr, ref Vector2 br)
    {
        float w = Vector2.Distance(bl, br), h = Vector2.Distance(bl, tl);
        if (w < 1e-3f || h < 1e-3f) return;
        var mid = (bl + tr) * 0.5f;
        var ux = (br - bl) / 2f; var uy = (tl - bl) / 2f;
        if (w > h) ux *= h / w; else uy *= w / h;
        bl = mid - ux - uy; br = mid + ux - uy; tr = mid + ux + uy; tl = mid - ux + uy;
    }

    private void DrawFilled(uint texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector2 uvMin, Vector2 uvMax, Color colour, Engine.Image image)
    {
        // Expected in 0..1: nothing here clamps it, and a larger value would carry the quad past
        // its corners.
        float t = image.FillAmount;
        switch (image.Fill)
        {
            case ImageFill.Horizontal:
                if (t <= 0f) return;
                if (image.FillFromEnd) Quad(texture, bl, tl, tr, br, uvMin, uvMax, 1f - t, 1f, 0f, 1f, colour);
                else Quad(texture, bl, tl, tr, br, uvMin, uvMax, 0f, t, 0f, 1f, colour);
                return;
            case ImageFill.Vertical:
                if (t <= 0f) return;
                if (image.FillFromEnd) Quad(texture, bl, tl, tr, br, uvMin, uvMax, 0f, 1f, 1f - t, 1f, colour);
                else Quad(texture, bl, tl, tr, br, uvMin, uvMax, 0f, 1f, 0f, t, colour);
                return;
            case ImageFill.Radial:
                if (t <= 0f) return;
                Radial(texture, bl, tl, br, uvMin, uvMax, t, image.FillFromEnd, colour);
                return;
            default:
                Quad(texture, bl, tl, tr, br, uvMin, uvMax, 0f, 1f, 0f, 1f, colour);
                return;
        }
    }

    // Draws the part u0..u1, v0..v1 (v up) of the quad.
    private static void Quad(uint texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector2 uvMin, Vector2 uvMax,
        float u0, float u1, float v0, float v1, Color c)
    {
        // Position and texture coordinates are cut by the same fractions, so a partial fill
        // reveals part of the picture instead of squashing it. Texture rows run downwards, hence v
        // = 1 maps to uvMin.Y.
        Vector2 P(float u, float v) => Vector2.Lerp(Vector2.Lerp(bl, br, u), Vector2.Lerp(tl, tr, u), v);
        Vector2 T(float u, float v) => new(uvMin.X + (uvMax.X - uvMin.X) * u, uvMax.Y - (uvMax.Y - uvMin.Y) * v);
        // Id 0 means no sprite; rlgl's default texture is plain white, so the colour shows
        // unchanged.
        Rlgl.SetTexture(texture == 0 ? Rlgl.GetTextureIdDefault() : texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        Vertex(T(u0, v1), P(u0, v1));
        Vertex(T(u0, v0), P(u0, v0));
        Vertex(T(u1, v0), P(u1, v0));
        Vertex(T(u1, v1), P(u1, v1));
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 uv, Vector2 p)
    {
        // The coordinate must be set first, because Vertex2f emits the vertex with whatever is
        // current.
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // A pie from twelve o'clock, clockwise (anticlockwise from the end), through the square's corners.
    private void Radial(uint texture, Vector2 bl, Vector2 tl, Vector2 br, Vector2 uvMin, Vector2 uvMax, float amount, bool fromEnd, Color c)
    {
        int n = 0;
        float sweep = amount * MathF.Tau;
        _fan[n++] = Boundary(0f, fromEnd);
        for (int k = 0; k < 4; k++)
        {
            float corner = MathF.PI / 4f + k * MathF.PI / 2f;
            // Only corners the sweep has passed are added. For an amount of 0.5 the sweep is 180°,
            // so those at 45° and 135° join the two end points, giving three triangles.
            if (corner < sweep) _fan[n++] = Boundary(corner, fromEnd);
        }
        _fan[n++] = Boundary(sweep, fromEnd);
        // Three corners are enough here, as the shape is treated as a parallelogram.
        Vector2 P(Vector2 q) => bl + (br - bl) * q.X + (tl - bl) * q.Y;
        Vector2 T(Vector2 q) => new(uvMin.X + (uvMax.X - uvMin.X) * q.X, uvMax.Y - (uvMax.Y - uvMin.Y) * q.Y);
        var centre = new Vector2(0.5f, 0.5f);
        Rlgl.SetTexture(texture == 0 ? Rlgl.GetTextureIdDefault() : texture);
        // Quads, not triangles: starting a batch of another mode would drop the texture.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i + 1 < n; i++)
        {
            Vertex(T(centre), P(centre));
            Vertex(T(_fan[i + 1]), P(_fan[i + 1]));
            Vertex(T(_fan[i]), P(_fan[i]));
            // Repeating the last point collapses the quad into a triangle.
            Vertex(T(_fan[i]), P(_fan[i]));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Vector2 Boundary(float angle, bool anticlockwise)
    {
        var dir = new Vector2(MathF.Sin(angle) * (anticlockwise ? -1f : 1f), MathF.Cos(angle));
        // Stretches the direction until it meets the unit square's edge: 0° gives (0.5, 1), 45°
        // gives (1, 1). The larger component of a unit direction is at least 0.7, so the division
        // holds.
        float scale = 0.5f / MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
        return new Vector2(0.5f, 0.5f) + dir * scale;
    }

    // ---- labels ----

    private void DrawLabel(in UiDrawItem item, Label label, float time)
    {
        // An empty label still goes on when it has a caret to show; a negative index means no
        // caret.
        if (string.IsNullOrEmpty(label.Text) && item.CaretIndex < 0) return;
        float size = MathF.Max(4f, label.FontSize * item.Scale);
        var font = _fonts.Get(label.Bold, size);
        float width = item.Size.X;
        var layout = TextLayout.For(label, font, size, width);
        float lineHeight = size * 1.12f;
        float blockHeight = lineHeight * layout.Count;
        float w = item.Size.X, h = item.Size.Y;
        float top = Vertical(label.Alignment) switch
        {
            0 => 0f,
            1 => (h - blockHeight) * 0.5f,
            _ => h - blockHeight,
        };
        var centre = new Vector2(item.Center.X, _screenHeight - item.Center.Y);
        // Flipping y reverses the sense of rotation, and DrawTextPro wants degrees.
        float degrees = -item.Rotation * 180f / MathF.PI;
        float spacing = TextLayout.Spacing(size);
        var colour = Rendering.Colours.ToColor(item.Color);
        float outline = label.OutlineSize * item.Scale;
        // The group's alpha is multiplied in so that outline and shadow fade along with the group.
        var outlineColour = Rendering.Colours.ToColor(label.OutlineColor * new Vector4(1, 1, 1, item.GroupAlpha));
        var shadow = label.ShadowOffset * item.Scale;
        var shadowColour = Rendering.Colours.ToColor(label.ShadowColor * new Vector4(1, 1, 1, item.GroupAlpha));
        for (int i = 0; i < layout.Count; i++)
        {
            string line = layout.Line(i);
            float lw = layout.Width(i);
            float left = Horizontal(label.Alignment) switch { 0 => 0f, 1 => (w - lw) * 0.5f, _ => w - lw };
            // Origin: the rect's centre, measured from this line's top-left in the unrotated frame.
            var origin = new Vector2(w * 0.5f - left, h * 0.5f - top - i * lineHeight);
            origin = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y));
            if (shadow != Vector2.Zero && shadowColour.A > 0)
                Raylib.DrawTextPro(font, line, centre + new Vector2(shadow.X, -shadow.Y), origin, degrees, size, spacing, shadowColour);
            if (outline > 0.2f && outlineColour.A > 0)
            {
                // Eight copies at 45° steps form the outline, drawn before the text so that the
                // text covers their middle.
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    var off = new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline;
                    Raylib.DrawTextPro(font, line, centre + off, origin, degrees, size, spacing, outlineColour);
                }
            }
            Raylib.DrawTextPro(font, line, centre, origin, degrees, size, spacing, colour);
        }
        // The caret blinks by whole halves of time: shown from 0 to 0.5, hidden from 0.5 to 1.
        if (item.CaretIndex >= 0 && (int)(time * 2f) % 2 == 0) DrawCaret(item.CaretIndex, label.Alignment, font, size, spacing, layout, centre, w, h, top, lineHeight, colour);
    }

    private static void DrawCaret(int caret, TextAlign align, Font font, float size, float spacing, TextLayout layout, Vector2 centre, float w, float h, float top, float lineHeight, Color colour)
    {
        int last = Math.Max(0, layout.Count - 1);
        string line = layout.Count > 0 ? layout.Line(last) : "";
        // The index counts from the start of the last line and is clamped to its length, so the
        // slice below stays in range even with no lines.
        int index = Math.Clamp(caret, 0, line.Length);
        float lw = layout.Count > 0 ? layout.Width(last) : 0f;
        float left = Horizontal(align) switch { 0 => 0f, 1 => (w - lw) * 0.5f, _ => w - lw };
        float x = centre.X - w * 0.5f + left + Raylib.MeasureTextEx(font, line[..index], size, spacing).X + 2f;
        float y = centre.Y - h * 0.5f + top + last * lineHeight;
        Raylib.DrawRectangle((int)x, (int)y, Math.Max(2, (int)(size / 14f)), (int)size, colour);
    }

    /// <summary>
    /// Relies on TextAlign's numeric order, three columns to a row: value 5 gives column 2 and row
    /// 1, so right-aligned and vertically centred.
    /// </summary>
    private static int Horizontal(TextAlign a) => (int)a % 3;
    private static int Vertical(TextAlign a) => (int)a / 3;

    private Vector2 Flip(Vector3 p) => new(p.X, _screenHeight - p.Y);
}
