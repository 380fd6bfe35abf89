using System.Numerics;

namespace Heartstring.Engine;

/// <summary>
/// One graphic as the renderer draws it, in draw order (later items on top). Positions are
/// screen pixels with y up: flip y for a window whose origin is the top-left.
/// </summary>
public struct UiDrawItem
{
    /// <summary>Exactly one of <see cref="Image"/> and <see cref="Label"/> is set.</summary>
    public Image? Image;
    public Label? Label;

    /// <summary>
    /// The element's corners after rotation and scale: the exact quad to draw. A rect turned
    /// about the x or y axis (a flap opening) shows foreshortened or mirrored only here.
    /// </summary>
    public UiCorners Corners;

    /// <summary>Axis-aligned bounds of <see cref="Corners"/>.</summary>
    public ScreenRect Bounds;

    /// <summary>Centre of the rect on screen.</summary>
    public Vector2 Center;

    /// <summary>On-screen lengths of the bottom and left edges (the local size times the element's scale, foreshortened).</summary>
    public Vector2 Size;

    /// <summary>Direction of the bottom edge on screen, radians anticlockwise from +x.</summary>
    public float Rotation;

    /// <summary>Screen pixels per design pixel at this element (font sizes and outlines scale by it).</summary>
    public float Scale;

    /// <summary>The graphic's colour times its button's tint, with the groups' alpha multiplied in; clamped to 0..1.</summary>
    public Vector4 Color;

    /// <summary>Product of the alpha groups above (outlines and shadows fade with it).</summary>
    public float GroupAlpha;

    /// <summary>For the text label of the focused text input, the caret's character index; otherwise -1.</summary>
    public int CaretIndex;

    /// <summary>The overlay's sort order.</summary>
    public int SortOrder;
}
