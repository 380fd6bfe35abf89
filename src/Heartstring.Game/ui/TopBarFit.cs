using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// Keeps the level caption of the top bar clear of the buttons on its left and the coin box on
/// its right at any level number, coin total and window shape: it stays centred when it fits,
/// slides sideways into the free span when it does not, and shrinks its font as a last resort.
/// Text is measured by its length (about <see cref="charWidth"/> em a character).
/// </summary>
public class TopBarFit : Component
{
    /// <summary>The rightmost element on the caption's left (the restart button).</summary>
    public UiRect? leftNeighbour;
    /// <summary>Space kept to each neighbour, in screen pixels at the design size.</summary>
    public float margin = 16f;
    public float charWidth = 0.6f;

    [NotCopied] private Label? _label;
    [NotCopied] private UiRect? _rect;
    [NotCopied] private float _designFont;

    protected override void OnStart()
    {
        _label = GetComponent<Label>();
        _rect = GetComponent<UiRect>();
        if (_label != null) _designFont = _label.FontSize;
    }

    protected override void OnAfterAnimation()
    {
        var coins = CoinsForm.In(Runner);
        var right = coins != null ? coins.GetComponent<UiRect>() : null;
        if (_label == null || _rect == null || leftNeighbour == null || right == null || _rect.Transform.Parent == null) return;
        var parent = _rect.Transform.Parent;
        float px = parent.LossyScale.X > 1e-6f ? parent.LossyScale.X : 1f;
        float gap = margin * px;
        float left = leftNeighbour.WorldCorners.TopRight.X + gap;
        float rightEdge = right.WorldCorners.TopLeft.X - gap;
        float span = MathF.Max(rightEdge - left, 1f);
        float font = _designFont;
        float width = _label.TextLength * charWidth * font * px;
        if (width > span)
        {
            font *= span / width;
            width = span;
        }
        if (_label.FontSize != font) _label.FontSize = font;
        float centre = parent.Position.X;
        centre = Math.Clamp(centre, left + width * 0.5f, MathF.Max(left + width * 0.5f, rightEdge - width * 0.5f));
        var p = _rect.Transform.Position;
        if (p.X != centre) _rect.Transform.Position = new Vector3(centre, p.Y, p.Z);
    }
}
