namespace Heartstring.Engine;

/// <summary>How an image shows only part of itself by its fill amount.</summary>
public enum ImageFill
{
    /// <summary>The whole image.</summary>
    None,
    /// <summary>From the left edge (or the right with <see cref="Image.FillFromEnd"/>).</summary>
    Horizontal,
    /// <summary>From the bottom edge (or the top).</summary>
    Vertical,
    /// <summary>A pie from twelve o'clock, clockwise (anticlockwise with <see cref="Image.FillFromEnd"/>).</summary>
    Radial,
}

/// <summary>A sprite (by name) or a plain coloured rectangle filling its element's rect.</summary>
public sealed class Image : UiGraphic
{
    private float _fillAmount = 1f;

    /// <summary>The sprite's name; empty draws a plain rectangle in <see cref="UiGraphic.Color"/>.</summary>
    public string Sprite { get; set; } = "";

    public ImageFill Fill { get; set; } = ImageFill.None;

    /// <summary>0..1, how much of the image shows when <see cref="Fill"/> is not None.</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }

    public bool FillFromEnd { get; set; }

    /// <summary>Keep the sprite's own proportions inside the rect.</summary>
    public bool PreserveAspect { get; set; }

    public override bool RaycastTarget { get; set; } = true;
}
