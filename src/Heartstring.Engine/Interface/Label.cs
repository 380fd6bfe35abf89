using System.Numerics;

namespace Heartstring.Engine;

public enum TextAlign
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>
/// Text drawn in its element's rect. Captions float over the 3D scene, so labels do not catch
/// pointers unless <see cref="RaycastTarget"/> is set (a button's caption need not: the
/// button's image catches the press).
/// </summary>
public sealed class Label : UiGraphic
{
    private float _fontSize = 40f;

    public string Text { get; set; } = "";

    /// <summary>Height of a line in design pixels.</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A font size is a positive number of design pixels.");
            _fontSize = value;
        }
    }

    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }

    /// <summary>Break lines at the rect's width.</summary>
    public bool Wrap { get; set; }

    /// <summary>Outline around the glyphs; a size of 0 draws none.</summary>
    public Vector4 OutlineColor { get; set; } = new(0, 0, 0, 1);
    public float OutlineSize { get; set; }

    /// <summary>Drop shadow offset in design pixels (x right, y up); zero draws none.</summary>
    public Vector4 ShadowColor { get; set; } = new(0, 0, 0, 0.5f);
    public Vector2 ShadowOffset { get; set; }

    public override bool RaycastTarget { get; set; }
}
