/*
 * Breaks label text into lines and measures each one. For fetches the label's cached layout from a
 * weak table and has Update rebuild it when an input differs; Count, Line and Width then read two
 * parallel lists. Calls for one label share one instance, so a later For with other inputs changes
 * what earlier holders read.
 */
using System.Runtime.CompilerServices;
using Heartstring.Engine;
using Raylib_cs;

namespace Heartstring.Desktop.Interface;

/// <summary>
/// A label's text broken into lines, kept until its text, width or size changes, so drawing
/// a steady label splits and measures nothing.
/// </summary>
internal sealed class TextLayout
{
    private static readonly ConditionalWeakTable<Label, TextLayout> Layouts = new();

    private string _text = "";
    /// <summary>
    /// No real size is -1, so the first Update fills the lists even for empty text, giving one
    /// empty line.
    /// </summary>
    private float _width = -1, _size = -1;
    private bool _wrap;
    private uint _fontId;
    private readonly List<string> _lines = new(4);
    private readonly List<float> _widths = new(4);

    public int Count => _lines.Count;
    public string Line(int i) => _lines[i];
    public float Width(int i) => _widths[i];

    public static TextLayout For(Label label, Font font, float size, float width)
    {
        var layout = Layouts.GetValue(label, static _ => new TextLayout());
        layout.Update(label.Text ?? "", label.Wrap, font, size, width);
        return layout;
    }

    private void Update(string text, bool wrap, Font font, float size, float width)
    {
        // Text is compared by reference, so an equal but newly built string is split again. Width
        // matters only when wrapping.
        if (ReferenceEquals(text, _text) && wrap == _wrap && size == _size && font.Texture.Id == _fontId && (!wrap || width == _width)) return;
        _text = text; _wrap = wrap; _size = size; _width = width; _fontId = font.Texture.Id;
        _lines.Clear(); _widths.Clear();
        foreach (var para in text.Split('\n'))
        {
            if (!wrap) { Add(para, font, size); continue; }
            var words = para.Split(' ');
            string current = "";
            foreach (var w in words)
            {
                string attempt = current.Length == 0 ? w : current + " " + w;
                // The check for an empty line lets a word wider than the limit stand alone and
                // overflow.
                if (current.Length > 0 && Measure(font, attempt, size) > width)
                {
                    Add(current, font, size);
                    current = w;
                }
                else current = attempt;
            }
            Add(current, font, size);
        }
    }

    private void Add(string line, Font font, float size)
    {
        _lines.Add(line);
        _widths.Add(Measure(font, line, size));
    }

    public static float Spacing(float size) => MathF.Max(0f, size / 40f);

    public static float Measure(Font font, string s, float size) => Raylib.MeasureTextEx(font, s, size, Spacing(size)).X;
}
