/*
 * Draws the log over the lower half of the window from a cached list of formatted lines. Draw and
 * NextFilter both go through Rebuild, which refills the cache only when the log's version or the
 * filter has changed. The scroll position counts lines back from the newest; Scroll stops it at
 * zero, and Draw caps it at the far end, where the number of visible rows is known.
 */
using Heartstring.Desktop.Interface;
using Heartstring.Engine;
using Raylib_cs;

namespace Heartstring.Desktop.DevTools;

/// <summary>
/// The on-screen log window (backquote): the log's window lines in their colours, newest at
/// the bottom; Tab cycles the category filter, the mouse wheel scrolls.
/// </summary>
internal sealed class LogWindow
{
    private const string AllCategories = "All";

    private readonly Log _log;
    private readonly Fonts _fonts;
    /// <summary>
    /// Grows as categories turn up and never shrinks, so the filter index stays valid.
    /// </summary>
    private readonly List<string> _categories = new() { AllCategories };
    private readonly List<(string Text, Color Colour)> _shown = new();
    private int _filter;
    private int _builtVersion = -1;
    /// <summary>
    /// No filter index is -1, so the first Rebuild always runs.
    /// </summary>
    private int _builtFilter = -1;
    private float _scroll;
    private string _title = "";

    public LogWindow(Log log, Fonts fonts)
    {
        _log = log;
        _fonts = fonts;
    }

    public bool Visible { get; set; }

    public string Filter => _categories[_filter];

    public void NextFilter()
    {
        // Picks up categories logged since the last build, so the step below can reach them.
        Rebuild();
        _filter = (_filter + 1) % _categories.Count;
        _scroll = 0;
    }

    public void Scroll(float lines) => _scroll = Math.Max(0, _scroll + lines);

    private void Rebuild()
    {
        if (_builtVersion == _log.Version && _builtFilter == _filter) return;
        _builtVersion = _log.Version;
        _builtFilter = _filter;
        _shown.Clear();
        string filter = _categories[_filter];
        foreach (var line in _log.WindowLines)
        {
            // Collected before the filter is applied, so hidden categories can still be chosen
            // with Tab.
            if (!_categories.Contains(line.Category)) _categories.Add(line.Category);
            if (filter != AllCategories && line.Category != filter) continue;
            var text = line.Category == "Log" ? line.Value : $"[{line.Category}] {line.Key} {line.Value}";
            // Draw gives each entry one row, so line breaks inside it become spaces.
            _shown.Add((text.Replace('\n', ' '), Rendering.Colours.ToColor(line.Colour)));
        }
        _title = $"Log ({filter}, {_shown.Count} lines)   Tab: filter   wheel: scroll";
    }

    public void Draw(int width, int height)
    {
        if (!Visible) return;
        Rebuild();
        float size = Math.Clamp(height / 50f, 12f, 20f);
        var font = _fonts.Get(false, size);
        int panelH = height / 2;
        int top = height - panelH;
        Raylib.DrawRectangle(0, top, width, panelH, new Color(12, 14, 24, 215));
        Raylib.DrawTextEx(_fonts.Get(true, size), _title, new System.Numerics.Vector2(8, top + 6), size, 0, new Color(255, 220, 120, 255));
        float lineH = size * 1.2f;
        // Two text heights are kept for the title. At height 720: size 14.4, panel 360, row 17.28,
        // so 19 rows.
        int rows = (int)((panelH - size * 2f) / lineH);
        int maxScroll = Math.Max(0, _shown.Count - rows);
        if (_scroll > maxScroll) _scroll = maxScroll;
        // With 100 lines and a scroll of 2.5, the bottom row shows index 97.
        int last = _shown.Count - 1 - (int)_scroll;
        Raylib.BeginScissorMode(0, top + (int)(size * 1.6f), width, panelH);
        for (int r = 0; r < rows && last - r >= 0; r++)
        {
            var (text, colour) = _shown[last - r];
            // Row 0 is the bottom one; older lines stack upwards from it.
            float y = height - 6 - lineH * (r + 1);
            Raylib.DrawTextEx(font, text, new System.Numerics.Vector2(8, y), size, 0, colour);
        }
        Raylib.EndScissorMode();
    }
}
