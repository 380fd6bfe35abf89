using System.Numerics;

namespace Heartstring.Engine;

/// <summary>
/// Something the interface draws in its element's rect: an <see cref="Image"/> or a <see cref="Label"/>.
/// A graphic with <see cref="RaycastTarget"/> set catches pointers inside its rect, even when
/// fully transparent (an invisible input surface is such an image); pointers then go to the
/// receivers on its object or its ancestors, and nothing under it sees them.
/// </summary>
public abstract class UiGraphic : Component
{
    private Vector4 _color = Vector4.One;

    /// <summary>Red, green, blue, alpha, each 0..1 (values outside are clamped when drawn).</summary>
    public Vector4 Color { get => _color; set => _color = value; }

    /// <summary>Sets only the alpha, keeping red, green and blue.</summary>
    public float Alpha { get => _color.W; set => _color.W = value; }

    public abstract bool RaycastTarget { get; set; }

    /// <summary>The element's rect (added on first use when missing).</summary>
    public UiRect Rect
    {
        get
        {
            var rect = GetComponent<UiRect>();
            return rect != null ? rect : Object.AddComponent<UiRect>();
        }
    }
}
