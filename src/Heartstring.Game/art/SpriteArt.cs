/*
 * Paints named sprites as stacks of filled distance functions. Paint picks the recipe by name:
 * simple sprites are filled in its switch, others go to a helper, and names without a case pass on
 * to WidgetArt. Shapes live in a unit square with y pointing down, and a function is negative
 * inside its shape, so Min joins shapes, Max keeps their overlap and subtracting a number grows
 * the outline by about that much. Later fills cover earlier ones, so the order of calls within a
 * recipe is part of the picture. The only state shared between recipes is the read-only palette
 * and the centre point.
 */
using System.Numerics;
using Heartstring.Engine;

/// <summary>How each named sprite is painted (see <see cref="SpriteNames"/>).</summary>
public static class SpriteArt
{
    private static readonly Vector4 White = new(1, 1, 1, 1);
    private static readonly Vector4 Ink = new(0.23f, 0.13f, 0.1f, 1);
    private static readonly Vector4 Gold = new(1f, 0.78f, 0.16f, 1);
    private static readonly Vector4 GoldDark = new(0.85f, 0.55f, 0.08f, 1);
    private static readonly Vector4 Red = new(0.95f, 0.2f, 0.32f, 1);
    /// <summary>
    /// Base colour of the emoji faces; Emoji swaps it for an orange-red when the mood is Angry.
    /// </summary>
    private static readonly Vector4 Face = new(1f, 0.83f, 0.25f, 1);
    private static readonly Vector4 FaceEdge = new(0.93f, 0.62f, 0.12f, 1);
    private static readonly Vector2 C = new(0.5f, 0.5f);

    /// <summary>Paints the named sprite; false when the name is unknown (the canvas stays empty).</summary>
    public static bool Paint(string name, SpriteCanvas k)
    {
        // A name without a case here gets whatever WidgetArt.Paint answers, so false comes only
        // from there. A new sprite therefore needs a case in one of the two, or its painter
        // reports it as unknown.
        switch (name)
        {
            case SpriteNames.Ring: k.Fill(p => Shapes.Ring(p, C, 0.4f, 0.07f), White); return true;
            case SpriteNames.Heart:
                k.Fill(p => Shapes.Heart(p, new Vector2(0.5f, 0.47f), 0.46f), Red);
                k.Fill(p => Shapes.Circle(p, new Vector2(0.33f, 0.33f), 0.07f), new Vector4(1, 1, 1, 0.7f));
                return true;
            case SpriteNames.Coin: Coin(k); return true;
            case SpriteNames.Star:
                k.Fill(p => Shapes.SmoothMin(Shapes.Star(p, new Vector2(0.5f, 0.53f), 0.47f, 0.22f, 5), 1f, 0.02f), Gold);
                k.Fill(p => Shapes.Star(p, new Vector2(0.5f, 0.53f), 0.3f, 0.14f, 5), new Vector4(1f, 0.9f, 0.45f, 1f));
                return true;
            case SpriteNames.Hand: Hand(k); return true;
            case SpriteNames.Reticle: Reticle(k); return true;
            case SpriteNames.Gear: Gear(k); return true;
            case SpriteNames.Restart: Restart(k); return true;
            case SpriteNames.Envelope: Envelope(k); return true;
            case SpriteNames.EnvelopeFlap:
                // The 0.02 taken off the distance grows and rounds the triangle: its top edge
                // moves from y 0.04 to about 0.02. The corners at x 0.04 and 0.96 match the sides
                // of the box in Envelope (0.5 minus and plus 0.46), so change the two together.
                k.Fill(p => Shapes.Polygon(p, new[] { new Vector2(0.04f, 0.04f), new Vector2(0.96f, 0.04f), new Vector2(0.5f, 0.6f) }) - 0.02f, new Vector4(0.96f, 0.8f, 0.66f, 1));
                return true;
            case SpriteNames.EmojiHappy: Emoji(k, Mood.Happy); return true;
            case SpriteNames.EmojiLove: Emoji(k, Mood.Love); return true;
            case SpriteNames.EmojiAngry: Emoji(k, Mood.Angry); return true;
            case SpriteNames.EmojiSad: Emoji(k, Mood.Sad); return true;
            case SpriteNames.EmojiKiss: Emoji(k, Mood.Kiss); return true;
            case SpriteNames.EmojiStorm: Storm(k); return true;
            case SpriteNames.Puff: Puff(k, White); return true;
            case SpriteNames.Spark:
                k.Fill(p => Shapes.Star(p, C, 0.48f, 0.09f, 4), White);
                k.Fill(p => Shapes.Circle(p, C, 0.12f), White);
                return true;
            case SpriteNames.Lightning: Bolt(k, new Vector2(0f, 0f), 1f); return true;
            case SpriteNames.Confetti: k.Fill(p => Shapes.RoundBox(p, C, new Vector2(0.22f, 0.42f), 0.04f), White); return true;
            case SpriteNames.Rays: Rays(k); return true;
            case SpriteNames.Glow: Glow(k); return true;
            case SpriteNames.Ribbon: Ribbon(k); return true;
            case SpriteNames.Streak: k.Fill(p => Shapes.Segment(p, new Vector2(0.5f, 0.16f), new Vector2(0.5f, 0.84f), 0.1f), White); return true;
            default: return WidgetArt.Paint(name, k);
        }
    }

    private static void Coin(SpriteCanvas k)
    {
        // The gold face is smaller and sits 0.02 higher than the dark disc, which gives the coin a
        // thick lower edge: the rim is 0.03 at the top (0.03 to 0.06) but 0.07 at the bottom (0.90
        // to 0.97).
        k.Fill(p => Shapes.Circle(p, C, 0.47f), GoldDark);
        k.Fill(p => Shapes.Circle(p, new Vector2(0.5f, 0.48f), 0.42f), Gold);
        k.Fill(p => Shapes.Ring(p, new Vector2(0.5f, 0.48f), 0.31f, 0.025f), GoldDark);
        k.Fill(p => Shapes.RoundBox(p, new Vector2(0.5f, 0.48f), new Vector2(0.05f, 0.17f), 0.04f), GoldDark);
        k.Fill(p => Shapes.Segment(p, new Vector2(0.27f, 0.3f), new Vector2(0.36f, 0.2f), 0.035f), new Vector4(1, 1, 0.85f, 0.85f));
    }

    // Thin and hollow so the colours under it stay readable; a soft dark edge keeps it visible on pale ground and sky.
    private static void Reticle(SpriteCanvas k)
    {
        // Ring and four ticks are joined into one distance with Min, so the translucent edge below
        // is laid down once. Filled piece by piece, it would darken where the ticks cross the
        // ring. The ticks run from 0.32 to 0.43 from the centre, across the ring at 0.37, and the
        // middle stays open for the target.
        Func<Vector2, float> shape = p =>
        {
            float d = Shapes.Ring(p, C, 0.37f, 0.018f);
            d = MathF.Min(d, Shapes.Segment(p, new Vector2(0.5f, 0.07f), new Vector2(0.5f, 0.18f), 0.018f));
            d = MathF.Min(d, Shapes.Segment(p, new Vector2(0.5f, 0.82f), new Vector2(0.5f, 0.93f), 0.018f));
            d = MathF.Min(d, Shapes.Segment(p, new Vector2(0.07f, 0.5f), new Vector2(0.18f, 0.5f), 0.018f));
            return MathF.Min(d, Shapes.Segment(p, new Vector2(0.82f, 0.5f), new Vector2(0.93f, 0.5f), 0.018f));
        };
        // The edge is the same shape grown by 0.022 and must come first, since the white shape
        // then covers all but its border.
        k.Fill(p => shape(p) - 0.022f, new Vector4(0.1f, 0.08f, 0.2f, 0.4f));
        k.Fill(shape, White);
    }

    // Layers of falling alpha stand in for a smooth fade towards the edge.
    private static void Glow(SpriteCanvas k)
    {
        for (int i = 0; i < 12; i++)
        {
            // Radii shrink from 0.47 to 0.085, so the centre lies under all twelve discs and the
            // outermost band, beyond 0.435, under just one. Changing the count or the step changes
            // both the brightness of the middle and the smoothness of the fade.
            float r = 0.47f - i * 0.035f;
            k.Fill(p => Shapes.Circle(p, C, r), new Vector4(1, 1, 1, 0.09f));
        }
    }

    private static void Ribbon(SpriteCanvas k)
    {
        var tail = new Vector4(0.72f, 0.1f, 0.32f, 1);
        var fold = new Vector4(0.5f, 0.05f, 0.2f, 1);
        var gold = new Vector4(1f, 0.82f, 0.3f, 1);
        // Runs twice, for the left tail (-1) and the right tail (1). Both go down before the body,
        // which hides their inner ends: the tails reach in to x 0.2 while the body starts at about
        // 0.14.
        for (int side = -1; side <= 1; side += 2)
        {
            float o = side < 0 ? 0f : 1f;
            // Measures x inwards from the side being drawn, so one set of points serves both
            // tails: 0.2 stays 0.2 on the left and becomes 0.8 on the right.
            Vector2 X(float x, float y) => new(o + side * -x, y);
            var end = new[] { X(0.03f, 0.4f), X(0.2f, 0.4f), X(0.2f, 0.74f), X(0.03f, 0.74f), X(0.1f, 0.57f) };
            k.Fill(p => Shapes.Polygon(p, end) - 0.01f, tail);
            var tuck = new[] { X(0.13f, 0.62f), X(0.2f, 0.62f), X(0.2f, 0.74f) };
            k.Fill(p => Shapes.Polygon(p, tuck), fold);
        }
        Func<Vector2, float> body = p => Shapes.RoundBox(p, new Vector2(0.5f, 0.48f), new Vector2(0.36f, 0.15f), 0.03f);
        k.Fill(p => body(p) - 0.012f, gold);
        // The gradient's limits 0.33 and 0.63 are the body's top and bottom (0.48 minus and plus
        // 0.15); move them along with the box.
        k.FillGradient(body, new Vector4(1f, 0.42f, 0.56f, 1), new Vector4(0.88f, 0.2f, 0.42f, 1), 0.33f, 0.63f);
        k.Fill(p => MathF.Max(Shapes.RoundBox(p, new Vector2(0.5f, 0.39f), new Vector2(0.33f, 0.025f), 0.02f), -1f), new Vector4(1, 1, 1, 0.25f));
    }

    private static void Rays(SpriteCanvas k)
    {
        const int count = 12;
        Func<Vector2, float> wedges = p =>
        {
            var d = p - C;
            float a = MathF.Atan2(d.Y, d.X);
            float sector = MathF.Tau / count;
            // Atan2 gives negative angles and % keeps the sign, hence the second % to bring the
            // angle into 0..sector. The result is the angle from the middle of the sector. With 30
            // degree sectors, -10 becomes 20, which is 5 from the middle at 15; that is under 0.22
            // of a sector (6.6), so the point is inside a ray.
            float off = MathF.Abs(((a % sector) + sector) % sector - sector * 0.5f);
            // Distance to the wedge's edge across, in canvas units at this radius.
            return (off - sector * 0.22f) * d.Length();
        };
        for (int i = 0; i < 6; i++)
        {
            // The same rays are cut to six circles, from 0.47 down to 0.17, and stacked: near the
            // centre all six layers add up, at the tips only one remains.
            float r = 0.47f - i * 0.06f;
            k.Fill(p => MathF.Max(wedges(p), Shapes.Circle(p, C, r)), new Vector4(1, 1, 1, 0.16f));
        }
    }

    // White with a dark outline, so it reads over sand, grass and sky alike.
    private static void Hand(SpriteCanvas k)
    {
        var skin = new Vector4(1f, 1f, 1f, 1);
        var edge = new Vector4(0.12f, 0.14f, 0.28f, 1);
        // Finger, palm and thumb are blended with SmoothMin, so the joints are rounded and the
        // outline grown from this shape follows one continuous contour.
        Func<Vector2, float> hand = p => Shapes.SmoothMin(
            Shapes.SmoothMin(Shapes.Segment(p, new Vector2(0.42f, 0.17f), new Vector2(0.42f, 0.55f), 0.08f),
                             Shapes.RoundBox(p, new Vector2(0.55f, 0.7f), new Vector2(0.22f, 0.2f), 0.12f), 0.05f),
            Shapes.Segment(p, new Vector2(0.3f, 0.62f), new Vector2(0.2f, 0.5f), 0.06f), 0.04f);
        k.Fill(p => hand(p) - 0.045f, edge);
        k.Fill(hand, skin);
        // The two finger lines reuse the outline colour and must follow the skin, which would
        // otherwise cover them.
        k.Fill(p => Shapes.Segment(p, new Vector2(0.56f, 0.56f), new Vector2(0.56f, 0.66f), 0.014f), edge);
        k.Fill(p => Shapes.Segment(p, new Vector2(0.66f, 0.57f), new Vector2(0.66f, 0.67f), 0.014f), edge);
    }

    private static void Gear(SpriteCanvas k)
    {
        // The cosine repeats eight times per turn, so the outline also closes without a seam where
        // Atan2 jumps from pi to -pi. The radius runs from 0.34 in the gaps to 0.46 on the teeth;
        // multiplying by 3 before the clamp flattens both.
        k.Fill(p =>
        {
            var d = p - C;
            float a = MathF.Atan2(d.Y, d.X);
            // Eight teeth: the radius steps between two values with soft shoulders.
            float tooth = Math.Clamp(MathF.Cos(a * 8f) * 3f, -1f, 1f) * 0.5f + 0.5f;
            return d.Length() - (0.34f + 0.12f * tooth);
        }, White);
        // The hub is cut out after the fill, leaving a real hole instead of a painted disc, so the
        // sprite can be tinted in one colour.
        k.Erase(p => Shapes.Circle(p, C, 0.15f));
    }

    private static void Restart(SpriteCanvas k)
    {
        k.Fill(p =>
        {
            float ring = Shapes.Ring(p, C, 0.32f, 0.075f);
            var d = p - C;
            float a = MathF.Atan2(d.Y, d.X);
            // Leave a gap at the top right where the arrow head sits.
            float gap = (a > -1.45f && a < -0.55f) ? 1f : -1f;
            return MathF.Max(ring, gap);
        }, White);
        // The point on the ring where the gap ends, at the same angle -0.55 and radius 0.32 as
        // above; change them together. Despite the name it is roughly the middle of the arrow
        // head, whose three corners are set around it.
        var tip = C + new Vector2(MathF.Cos(-0.55f), MathF.Sin(-0.55f)) * 0.32f;
        k.Fill(p => Shapes.Polygon(p, new[] { tip + new Vector2(-0.2f, -0.06f), tip + new Vector2(0.14f, -0.14f), tip + new Vector2(0.05f, 0.2f) }), White);
    }

    private static void Envelope(SpriteCanvas k)
    {
        var paper = new Vector4(1f, 0.93f, 0.84f, 1);
        var shade = new Vector4(0.93f, 0.78f, 0.65f, 1);
        k.Fill(p => Shapes.RoundBox(p, new Vector2(0.5f, 0.55f), new Vector2(0.46f, 0.32f), 0.05f), paper);
        // The lower fold is a triangle whose base lies on the bottom edge (0.55 plus 0.32 is
        // 0.87). Max with the body's box trims it to the rounded corners.
        k.Fill(p => MathF.Max(Shapes.Polygon(p, new[] { new Vector2(0.04f, 0.87f), new Vector2(0.5f, 0.5f), new Vector2(0.96f, 0.87f) }), Shapes.RoundBox(p, new Vector2(0.5f, 0.55f), new Vector2(0.46f, 0.32f), 0.05f)), shade);
        k.Fill(p => Shapes.Heart(p, new Vector2(0.5f, 0.6f), 0.1f), Red);
    }

    /// <summary>
    /// Selects the features Emoji draws. A value without a case there would give a bare face, as
    /// that switch has no default.
    /// </summary>
    private enum Mood { Happy, Love, Angry, Sad, Kiss }

    private static void Emoji(SpriteCanvas k, Mood mood)
    {
        var face = mood == Mood.Angry ? new Vector4(1f, 0.45f, 0.25f, 1) : Face;
        k.Fill(p => Shapes.Circle(p, C, 0.47f), FaceEdge);
        // The face is smaller than the edge disc and 0.01 higher, so the rim is 0.03 at the top
        // and 0.05 at the bottom.
        k.FillGradient(p => Shapes.Circle(p, new Vector2(0.5f, 0.49f), 0.43f), Vector4.Lerp(face, White, 0.25f), face, 0.1f, 0.9f);
        switch (mood)
        {
            case Mood.Happy:
                Eyes(k, 0.06f);
                // The term 0.6 - p.Y is negative only below y 0.6, so Max keeps the lower part of
                // the disc: an open mouth from 0.6 to 0.77.
                k.Fill(p => MathF.Max(Shapes.Circle(p, new Vector2(0.5f, 0.55f), 0.22f), 0.6f - p.Y), Ink);
                // The tongue is clipped to a circle of 0.2, against the mouth's 0.22, which leaves
                // a thin line of ink below it.
                k.Fill(p => MathF.Max(Shapes.Circle(p, new Vector2(0.5f, 0.78f), 0.1f), Shapes.Circle(p, new Vector2(0.5f, 0.55f), 0.2f)), new Vector4(0.95f, 0.4f, 0.45f, 1));
                break;
            case Mood.Love:
                k.Fill(p => Shapes.Heart(p, new Vector2(0.33f, 0.42f), 0.12f), Red);
                k.Fill(p => Shapes.Heart(p, new Vector2(0.67f, 0.42f), 0.12f), Red);
                k.Fill(p => MathF.Max(Shapes.Ring(p, new Vector2(0.5f, 0.56f), 0.18f, 0.035f), 0.62f - p.Y), Ink);
                break;
            case Mood.Angry:
                Eyes(k, 0.055f);
                k.Fill(p => Shapes.Segment(p, new Vector2(0.22f, 0.28f), new Vector2(0.42f, 0.37f), 0.035f), Ink);
                k.Fill(p => Shapes.Segment(p, new Vector2(0.78f, 0.28f), new Vector2(0.58f, 0.37f), 0.035f), Ink);
                // Here p.Y - 0.72 keeps what lies above y 0.72, so only the crown of a ring
                // centred at 0.85 remains and the mouth curves down. Love uses the opposite sign
                // to keep the bottom of its ring as a smile.
                k.Fill(p => MathF.Max(Shapes.Ring(p, new Vector2(0.5f, 0.85f), 0.2f, 0.035f), p.Y - 0.72f), Ink);
                break;
            case Mood.Sad:
                Eyes(k, 0.055f);
                k.Fill(p => MathF.Max(Shapes.Ring(p, new Vector2(0.5f, 0.88f), 0.2f, 0.035f), p.Y - 0.74f), Ink);
                // A tear: a disc joined to a triangle pointing up, placed just below and outside
                // the right eye.
                k.Fill(p => Shapes.SmoothMin(Shapes.Circle(p, new Vector2(0.71f, 0.6f), 0.055f), Shapes.Polygon(p, new[] { new Vector2(0.66f, 0.58f), new Vector2(0.71f, 0.46f), new Vector2(0.76f, 0.58f) }), 0.02f), new Vector4(0.35f, 0.65f, 1f, 1));
                break;
            case Mood.Kiss:
                // A wink needs two different eyes, a short line and a dot, so Eyes is not used.
                k.Fill(p => Shapes.Segment(p, new Vector2(0.27f, 0.42f), new Vector2(0.4f, 0.4f), 0.03f), Ink);
                k.Fill(p => Shapes.Circle(p, new Vector2(0.64f, 0.41f), 0.055f), Ink);
                k.Fill(p => Shapes.Ring(p, new Vector2(0.52f, 0.64f), 0.06f, 0.03f), Ink);
                k.Fill(p => Shapes.Heart(p, new Vector2(0.78f, 0.72f), 0.1f), Red);
                break;
        }
        // The shine goes on last, over the finished face.
        k.Fill(p => Shapes.Circle(p, new Vector2(0.3f, 0.22f), 0.06f), new Vector4(1, 1, 1, 0.55f));
    }

    private static void Eyes(SpriteCanvas k, float r)
    {
        k.Fill(p => Shapes.Circle(p, new Vector2(0.34f, 0.42f), r), Ink);
        k.Fill(p => Shapes.Circle(p, new Vector2(0.66f, 0.42f), r), Ink);
    }

    /// <summary>
    /// Returns the cloud's distance function, moved by offset and sized by scale. Points are taken
    /// back into the cloud's own unit square, and the result is multiplied by scale to return to
    /// canvas units; without that, edges and grown outlines would be off at a scale other than 1.
    /// </summary>
    private static Func<Vector2, float> Cloud(Vector2 offset, float scale) => p =>
    {
        var q = (p - offset) / scale;
        float d = Shapes.Circle(q, new Vector2(0.3f, 0.58f), 0.2f);
        d = Shapes.SmoothMin(d, Shapes.Circle(q, new Vector2(0.52f, 0.42f), 0.26f), 0.06f);
        d = Shapes.SmoothMin(d, Shapes.Circle(q, new Vector2(0.74f, 0.58f), 0.19f), 0.06f);
        d = Shapes.SmoothMin(d, Shapes.RoundBox(q, new Vector2(0.52f, 0.66f), new Vector2(0.36f, 0.12f), 0.12f), 0.06f);
        return d * scale;
    };

    private static void Puff(SpriteCanvas k, Vector4 colour)
    {
        // The lower colour is 60% of the way to a pale blue-grey, so even a White puff ends at
        // about (0.91, 0.93, 0.97).
        k.FillGradient(Cloud(Vector2.Zero, 1f), colour, Vector4.Lerp(colour, new Vector4(0.85f, 0.88f, 0.95f, 1), 0.6f), 0.2f, 0.8f);
    }

    private static void Storm(SpriteCanvas k)
    {
        // The cloud is raised by 0.12 to make room for the bolt, which is painted over it and
        // spans about y 0.47 to 0.92.
        k.FillGradient(Cloud(new Vector2(0f, -0.12f), 1f), new Vector4(0.62f, 0.64f, 0.72f, 1), new Vector4(0.38f, 0.4f, 0.5f, 1), 0.1f, 0.7f);
        Bolt(k, new Vector2(0.18f, 0.42f), 0.55f);
    }

    private static void Bolt(SpriteCanvas k, Vector2 at, float scale)
    {
        var pts = new[]
        {
            new Vector2(0.58f, 0.03f), new Vector2(0.22f, 0.55f), new Vector2(0.47f, 0.55f),
            new Vector2(0.36f, 0.97f), new Vector2(0.8f, 0.4f), new Vector2(0.54f, 0.4f), new Vector2(0.7f, 0.03f),
        };
        // Points are first drawn in to 88% around the centre, leaving room for the outline, then
        // scaled and moved. At full size the top goes from y 0.03 to 0.086 and the bottom from
        // 0.97 to 0.914. The loop has to finish before the fills, whose functions read this same
        // array.
        for (int i = 0; i < pts.Length; i++) pts[i] = at + (new Vector2(0.5f) + (pts[i] - new Vector2(0.5f)) * 0.88f) * scale;
        // The outline's width follows scale, so the small bolt in Storm keeps the proportions of
        // the full one.
        k.Fill(p => Shapes.Polygon(p, pts) - 0.025f * scale, new Vector4(0.95f, 0.55f, 0.05f, 1));
        k.Fill(p => Shapes.Polygon(p, pts), new Vector4(1f, 0.92f, 0.25f, 1));
    }
}
