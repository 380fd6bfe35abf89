using System.Numerics;

/// <summary>
/// The nine colours as they are drawn. Saturated and far apart in hue or lightness, so the
/// look-alike pairs still read at stage distance: GREEN is a deep green against a pale lime
/// LIGHTGREEN, ORANGE a red-leaning orange against a lemon YELLOW, RED a pure red against a
/// light candy PINK.
/// </summary>
public static class CharacterPalette
{
    public static readonly Vector4 Skin = new(1.00f, 0.80f, 0.64f, 1f);
    public static readonly Vector4 Shoes = new(0.16f, 0.14f, 0.16f, 1f);
    public static readonly Vector4 Soles = new(0.9f, 0.88f, 0.84f, 1f);
    /// <summary>A slot the character's colour list does not fill.</summary>
    public static readonly Vector4 Unset = new(0.55f, 0.55f, 0.58f, 1f);

    public static Vector4 Of(CharacterColor colour) => colour switch
    {
        CharacterColor.PINK => new(1.00f, 0.50f, 0.80f, 1f),
        CharacterColor.GREEN => new(0.02f, 0.48f, 0.16f, 1f),
        CharacterColor.BLUE => new(0.10f, 0.30f, 0.95f, 1f),
        CharacterColor.BROWN => new(0.45f, 0.25f, 0.08f, 1f),
        CharacterColor.LIGHTGREEN => new(0.62f, 1.00f, 0.30f, 1f),
        CharacterColor.ORANGE => new(1.00f, 0.42f, 0.00f, 1f),
        CharacterColor.RED => new(0.88f, 0.04f, 0.04f, 1f),
        CharacterColor.WHITE => new(0.97f, 0.97f, 0.97f, 1f),
        CharacterColor.YELLOW => new(1.00f, 0.92f, 0.08f, 1f),
        _ => Unset,
    };

    /// <summary>The colour of slot <paramref name="slot"/> of a list, or <see cref="Unset"/> past its end.</summary>
    public static Vector4 OfSlot(List<CharacterColor> colours, int slot) => slot < colours.Count ? Of(colours[slot]) : Unset;
}
