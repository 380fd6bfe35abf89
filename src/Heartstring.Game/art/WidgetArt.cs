/*
 * Draws each widget sprite as layers of signed-distance shapes: a lambda gives a point's distance
 * to an edge, negative inside, and the canvas colours the points inside. Paint picks the layers by
 * name, and the private helpers add the parts of the sound and vibration icons. Later layers lie
 * over earlier ones, so the order of calls within a case matters. Positions are fractions of the
 * sprite, with y growing downward.
 */
using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// Sprites of the settings panel and the progress widgets: the toggles' icons (white, tinted by
/// the image) and the stage markers and empty star (with their own colours, since the widgets
/// change only the sprite).
/// </summary>
public static class WidgetArt
{
    private static readonly Vector4 White = new(1, 1, 1, 1);
    private static readonly Vector4 Ink = new(0.12f, 0.16f, 0.29f, 1);
    private static readonly Vector4 Grey = new(0.72f, 0.75f, 0.82f, 1);
    private static readonly Vector4 Gold = new(1f, 0.8f, 0.2f, 1);
    private static readonly Vector4 Green = new(0.3f, 0.82f, 0.4f, 1);
    private static readonly Vector2 C = new(0.5f, 0.5f);

    /// <summary>Paints the named sprite; false when the name is not one of these.</summary>
    public static bool Paint(string name, SpriteCanvas k)
    {
        switch (name)
        {
            case SpriteNames.SoundOn: Speaker(k); Waves(k); return true;
            case SpriteNames.SoundOff: Speaker(k); Cross(k, new Vector2(0.74f, 0.5f), 0.11f); return true;
            case SpriteNames.VibrationOn: Phone(k); Buzz(k); return true;
            case SpriteNames.VibrationOff: Phone(k); Slash(k); return true;
            case SpriteNames.StarEmpty:
                // Abs(d) - 0.035 keeps a band 0.035 to either side of the star's edge. A point 0.1
                // inside gives 0.1 - 0.035 = 0.065, which counts as outside, so the middle stays
                // empty.
                k.Fill(p => MathF.Abs(Shapes.Star(p, C, 0.42f, 0.18f, 5)) - 0.035f, White);
                return true;
            case SpriteNames.StageInactive:
                k.Fill(p => Shapes.Circle(p, C, 0.4f), new Vector4(1, 1, 1, 0.35f));
                k.Fill(p => Shapes.Ring(p, C, 0.38f, 0.05f), Grey);
                return true;
            case SpriteNames.StageInProgress:
                // The white disc has to come first, since it would cover the smaller gold ring and
                // dot.
                k.Fill(p => Shapes.Circle(p, C, 0.44f), White);
                k.Fill(p => Shapes.Ring(p, C, 0.4f, 0.05f), Gold);
                k.Fill(p => Shapes.Circle(p, C, 0.2f), Gold);
                return true;
            case SpriteNames.StageDone:
                k.Fill(p => Shapes.Circle(p, C, 0.45f), Green);
                // Min joins the two strokes into one shape; they share the corner (0.44, 0.68),
                // the tick's lowest point.
                k.Fill(p => MathF.Min(Shapes.Segment(p, new Vector2(0.28f, 0.52f), new Vector2(0.44f, 0.68f), 0.06f),
                                      Shapes.Segment(p, new Vector2(0.44f, 0.68f), new Vector2(0.74f, 0.34f), 0.06f)), White);
                return true;
            default:
                return false;
        }
    }

    private static void Speaker(SpriteCanvas k)
    {
        k.Fill(p => Shapes.RoundBox(p, new Vector2(0.22f, 0.5f), new Vector2(0.08f, 0.1f), 0.02f), White);
        k.Fill(p => Shapes.Polygon(p, new[] { new Vector2(0.26f, 0.4f), new Vector2(0.5f, 0.2f), new Vector2(0.5f, 0.8f), new Vector2(0.26f, 0.6f) }), White);
    }

    private static void Waves(SpriteCanvas k)
    {
        // Max keeps only points inside both shapes, which cuts the ring to an arc right of x =
        // 0.56. At x = 0.5 the second term is 0.06, so that point is dropped.
        k.Fill(p => MathF.Max(Shapes.Ring(p, new Vector2(0.5f, 0.5f), 0.14f, 0.035f), 0.56f - p.X), White);
        k.Fill(p => MathF.Max(Shapes.Ring(p, new Vector2(0.5f, 0.5f), 0.28f, 0.035f), 0.6f - p.X), White);
    }

    private static void Cross(SpriteCanvas k, Vector2 at, float half)
    {
        // Half is the reach from the centre along each axis: 0.11 around x = 0.74 runs from 0.63
        // to 0.85, clear of the speaker's cone, which ends at 0.5.
        k.Fill(p => MathF.Min(Shapes.Segment(p, at - new Vector2(half), at + new Vector2(half), 0.04f),
                              Shapes.Segment(p, at + new Vector2(-half, half), at + new Vector2(half, -half), 0.04f)), White);
    }

    private static void Phone(SpriteCanvas k)
    {
        k.Fill(p => MathF.Abs(Shapes.RoundBox(p, C, new Vector2(0.16f, 0.3f), 0.06f)) - 0.035f, White);
        k.Fill(p => Shapes.Circle(p, new Vector2(0.5f, 0.7f), 0.035f), White);
    }

    private static void Buzz(SpriteCanvas k)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            // Side -1 gives x0 = 0.24 and x1 = 0.14, side 1 gives 0.76 and 0.86, so the zigzags
            // mirror each other. Both are declared inside the loop, so each lambda captures its
            // own pair.
            float x0 = 0.5f + side * 0.26f, x1 = 0.5f + side * 0.36f;
            k.Fill(p => MathF.Min(Shapes.Segment(p, new Vector2(x0, 0.34f), new Vector2(x1, 0.42f), 0.03f),
                       MathF.Min(Shapes.Segment(p, new Vector2(x1, 0.42f), new Vector2(x0, 0.5f), 0.03f),
                       MathF.Min(Shapes.Segment(p, new Vector2(x0, 0.5f), new Vector2(x1, 0.58f), 0.03f),
                                 Shapes.Segment(p, new Vector2(x1, 0.58f), new Vector2(x0, 0.66f), 0.03f)))), White);
        }
    }

    private static void Slash(SpriteCanvas k)
    {
        // Needs the phone already painted: the wider erase cuts a gap through it, and the thinner
        // line drawn along the same path leaves a clear margin on both sides.
        k.Erase(p => Shapes.Segment(p, new Vector2(0.2f, 0.16f), new Vector2(0.8f, 0.84f), 0.08f));
        k.Fill(p => Shapes.Segment(p, new Vector2(0.2f, 0.16f), new Vector2(0.8f, 0.84f), 0.04f), White);
    }
}
