using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// The colour symbols: one shape per <see cref="CharacterColor"/>, dark ink on a white badge
/// with a dark rim, so a symbol reads the same over any colour and to any eyes. The shapes of
/// colours that look alike to colour-blind eyes (red, green, brown and orange; blue and green;
/// pink, yellow and white) differ in outline, not only in detail. Also the settings toggle's icons.
/// </summary>
public static class SymbolArt
{
    public const string SymbolsOn = "symbols_on";
    public const string SymbolsOff = "symbols_off";

    private static readonly Vector4 White = new(1, 1, 1, 1);
    private static readonly Vector4 Badge = new(1f, 1f, 0.97f, 0.94f);
    private static readonly Vector4 Ink = new(0.09f, 0.1f, 0.2f, 1);
    private static readonly Vector2 C = new(0.5f, 0.5f);

    /// <summary>The shape of each colour, in the order of the enumeration.</summary>
    private static readonly (CharacterColor Colour, string Shape)[] Shapes_ =
    {
        (CharacterColor.PINK, "heart"),
        (CharacterColor.GREEN, "cross"),
        (CharacterColor.BLUE, "drop"),
        (CharacterColor.BROWN, "square"),
        (CharacterColor.LIGHTGREEN, "diamond"),
        (CharacterColor.ORANGE, "triangle"),
        (CharacterColor.RED, "ring"),
        (CharacterColor.WHITE, "moon"),
        (CharacterColor.YELLOW, "star"),
    };

    private static readonly string[] Sprites = BuildSprites();

    /// <summary>Every sprite painted here: the nine symbols, then the toggle's two icons.</summary>
    public static readonly string[] Names = Sprites.Append(SymbolsOn).Append(SymbolsOff).ToArray();

    /// <summary>The sprite of a colour's symbol ("symbol_heart" for PINK); an unknown colour gets none ("").</summary>
    public static string SpriteOf(CharacterColor colour) => (uint)colour < (uint)Sprites.Length ? Sprites[(int)colour] : "";

    /// <summary>The plain name of a colour's shape ("heart").</summary>
    public static string ShapeOf(CharacterColor colour) => (uint)colour < (uint)Shapes_.Length ? Shapes_[(int)colour].Shape : "";

    private static string[] BuildSprites()
    {
        var names = new string[Shapes_.Length];
        for (int i = 0; i < Shapes_.Length; i++)
        {
            if ((int)Shapes_[i].Colour != i) throw new InvalidOperationException("The symbol table follows the colour enumeration's order.");
            names[i] = "symbol_" + Shapes_[i].Shape;
        }
        return names;
    }

    /// <summary>Paints the named sprite; false when the name is not one of these.</summary>
    public static bool Paint(string name, SpriteCanvas k)
    {
        if (name == SymbolsOn || name == SymbolsOff)
        {
            Toggle(k, name == SymbolsOn);
            return true;
        }
        int i = Array.IndexOf(Sprites, name);
        if (i < 0) return false;
        k.Fill(p => Shapes.Circle(p, C, 0.48f), Ink);
        k.Fill(p => Shapes.Circle(p, C, 0.43f), Badge);
        k.Fill(Shape(Shapes_[i].Shape, C, 0.3f), Ink);
        return true;
    }

    /// <summary>The distance function of a shape of radius about <paramref name="r"/> round <paramref name="c"/> (y down).</summary>
    private static Func<Vector2, float> Shape(string shape, Vector2 c, float r) => shape switch
    {
        "heart" => p => Shapes.Heart(p, c + new Vector2(0, -0.02f) * r / 0.3f, r * 0.98f),
        "cross" => p => MathF.Min(Shapes.RoundBox(p, c, new Vector2(r * 0.95f, r * 0.3f), 0.01f), Shapes.RoundBox(p, c, new Vector2(r * 0.3f, r * 0.95f), 0.01f)),
        "drop" => p => Shapes.SmoothMin(Shapes.Circle(p, c + new Vector2(0, r * 0.3f), r * 0.62f),
                           Shapes.Polygon(p, new[] { c + new Vector2(0, -r * 1.02f), c + new Vector2(r * 0.56f, r * 0.1f), c + new Vector2(-r * 0.56f, r * 0.1f) }), 0.02f),
        "square" => p => Shapes.RoundBox(p, c, new Vector2(r * 0.78f), r * 0.08f),
        "diamond" => p => Shapes.Polygon(p, new[] { c + new Vector2(0, -r * 1.05f), c + new Vector2(r * 0.78f, 0), c + new Vector2(0, r * 1.05f), c + new Vector2(-r * 0.78f, 0) }),
        // Point down: pointing up it would read as the drop's twin at a small size.
        "triangle" => p => Shapes.Polygon(p, new[] { c + new Vector2(0, r * 0.95f), c + new Vector2(-r * 0.98f, -r * 0.75f), c + new Vector2(r * 0.98f, -r * 0.75f) }),
        // Hollow: a filled disc would read as the square's twin at a small size.
        "ring" => p => Shapes.Ring(p, c, r * 0.72f, r * 0.24f),
        "moon" => p => MathF.Max(Shapes.Circle(p, c, r * 0.95f), -Shapes.Circle(p, c + new Vector2(r * 0.5f, -r * 0.22f), r * 0.78f)),
        "star" => p => Shapes.Star(p, c + new Vector2(0, r * 0.06f), r * 1.08f, r * 0.45f, 5),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "Not a symbol shape."),
    };

    // The toggle: four symbols in a square, struck through when off (white, tinted by the image).
    private static void Toggle(SpriteCanvas k, bool on)
    {
        k.Fill(Shape("heart", new Vector2(0.28f, 0.28f), 0.17f), White);
        k.Fill(Shape("ring", new Vector2(0.72f, 0.28f), 0.17f), White);
        k.Fill(Shape("triangle", new Vector2(0.28f, 0.72f), 0.17f), White);
        k.Fill(Shape("star", new Vector2(0.72f, 0.72f), 0.17f), White);
        if (on) return;
        k.Erase(p => Shapes.Segment(p, new Vector2(0.1f, 0.9f), new Vector2(0.9f, 0.1f), 0.09f));
        k.Fill(p => Shapes.Segment(p, new Vector2(0.12f, 0.88f), new Vector2(0.88f, 0.12f), 0.04f), White);
    }
}
