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
/// <para>Text that changes often (a counter's number) is better given as characters
/// (<see cref="SetText"/>, <see cref="SetNumber"/>): they are copied into the label's own buffer,
/// and a string is made only when someone reads <see cref="Text"/> (the window, when it draws).
/// Code that runs every frame reads <see cref="TextSpan"/>, <see cref="TextLength"/> and
/// <see cref="TextVersion"/> instead.</para>
/// </summary>
public sealed class Label : UiGraphic
{
    private float _fontSize = 40f;
    private string? _text = "";
    private char[] _chars = [];
    private int _length;

    /// <summary>The text; read after <see cref="SetText"/>, it is made into a string once and kept until the next change.</summary>
    public string Text
    {
        get => _text ??= new string(_chars, 0, _length);
        set
        {
            _text = value ?? "";
            _length = _text.Length;
            TextVersion++;
        }
    }

    /// <summary>The text's characters, without making a string.</summary>
    public ReadOnlySpan<char> TextSpan => _text != null ? _text.AsSpan() : _chars.AsSpan(0, _length);

    public int TextLength => _length;

    /// <summary>Goes up on every change of the text, so a reader can tell a change without comparing text.</summary>
    public int TextVersion { get; private set; }

    /// <summary>Sets the text from characters; the same text again changes nothing.</summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(TextSpan)) return;
        if (_chars.Length < text.Length) _chars = new char[Math.Max(text.Length, Math.Max(16, _chars.Length * 2))];
        text.CopyTo(_chars);
        _length = text.Length;
        _text = null;
        TextVersion++;
    }

    /// <summary>Shows a whole number as the invariant culture writes it ("1234", "-5").</summary>
    public void SetNumber(long value)
    {
        Span<char> digits = stackalloc char[20];
        value.TryFormat(digits, out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        SetText(digits[..written]);
    }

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
