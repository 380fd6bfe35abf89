using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Desktop.Rendering;

/// <summary>
/// Which shapes wear the ink line and how wide it is. Every shape of a character (its body parts
/// live on the body-part layer, and move to the tied layer once in a couple) is inked, apart from
/// the face's small details, which a line would swallow. The width is in pixels of the window and
/// does not change with distance.
/// </summary>
public static class InkOutlines
{
    /// <summary>Ink width at the design window's height (800 pixels tall).</summary>
    public const float InkAtDesignHeight = 2f;
    public const float DesignHeight = 800f;
    public const float ThinnestInk = 1.5f;

    /// <summary>The aim highlight's line is this many times the ink's.</summary>
    public const float HighlightScale = 2.5f;

    /// <summary>Shapes smaller than this across (world units) keep no line: eyes, brows, buttons.</summary>
    public const float SmallestInked = 0.3f;

    /// <summary>The ink: a deep blue-black, softer than pure black on the pastel worlds.</summary>
    public static readonly Vector3 Ink = new(0.07f, 0.06f, 0.13f);

    private const int InkedLayers = (1 << PhysicsSettings.BodyPartLayer) | (1 << PhysicsSettings.TiedCharacterLayer);

    public static float InkPixels(int windowHeight) => MathF.Max(ThinnestInk, InkAtDesignHeight * windowHeight / DesignHeight);

    /// <summary>Whether a renderer wears the ink line: a lit shape of a character, not a small detail.</summary>
    public static bool Inks(MeshRenderer r)
    {
        if (r.Material != MaterialKind.Lit || (InkedLayers & (1 << r.Object.Layer)) == 0) return false;
        var size = Vector3.Abs(r.Size * r.Transform.LossyScale);
        return MathF.Max(size.X, MathF.Max(size.Y, size.Z)) >= SmallestInked;
    }
}
