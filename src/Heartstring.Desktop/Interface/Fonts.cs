using Raylib_cs;

namespace Heartstring.Desktop.Interface;

/// <summary>
/// The interface's fonts: a bold and a regular TTF found on the system (DejaVu Sans, else Noto
/// Sans, else common desktop fonts), each loaded at the pixel size it is drawn at so text stays
/// crisp. Without any TTF the built-in pixel font is used.
/// </summary>
internal sealed class Fonts : IDisposable
{
    private static readonly string[] BoldCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    };

    private static readonly string[] RegularCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/Library/Fonts/Arial.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    };

    // Sizes fonts are baked at; a request takes the nearest one at or above it, so a handful
    // of atlases serve every label.
    private static readonly int[] Sizes = { 12, 14, 16, 18, 20, 24, 28, 32, 36, 40, 48, 56, 64, 72, 84, 96, 112, 128, 160 };

    private readonly string? _boldPath = FirstExisting(BoldCandidates);
    private readonly string? _regularPath = FirstExisting(RegularCandidates);
    private readonly Font?[] _bold = new Font?[Sizes.Length];
    private readonly Font?[] _regular = new Font?[Sizes.Length];
    private readonly int[] _codepoints = BuildCodepoints();

    /// <summary>Null when a TTF was found; else a note for the log.</summary>
    public string? Missing => _boldPath == null && _regularPath == null
        ? "No TTF font found (install fonts-dejavu-core); using the built-in pixel font."
        : null;

    /// <summary>The font to draw at <paramref name="pixels"/> tall, and the size to draw it at.</summary>
    public Font Get(bool bold, float pixels)
    {
        int i = Bucket(pixels);
        var slots = bold ? _bold : _regular;
        if (slots[i] is { } f) return f;
        var path = (bold ? _boldPath : _regularPath) ?? _boldPath ?? _regularPath;
        var font = path == null ? Raylib.GetFontDefault() : Load(path, Sizes[i]);
        slots[i] = font;
        return font;
    }

    private Font Load(string path, int size)
    {
        var f = Raylib.LoadFontEx(path, size, _codepoints, _codepoints.Length);
        if (!Raylib.IsFontValid(f)) return Raylib.GetFontDefault();
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    private static int Bucket(float pixels)
    {
        for (int i = 0; i < Sizes.Length; i++) if (Sizes[i] >= pixels - 0.5f) return i;
        return Sizes.Length - 1;
    }

    // ASCII, Latin-1, Cyrillic (some log lines are Russian) and the symbols the game writes.
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        for (int c = 0x400; c <= 0x45F; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2192, 0x2665, 0x2605, 0x2713, 0x00D7 });
        return list.ToArray();
    }

    private static string? FirstExisting(string[] paths)
    {
        foreach (var p in paths) if (File.Exists(p)) return p;
        return null;
    }

    public void Dispose()
    {
        var def = Raylib.GetFontDefault();
        foreach (var set in new[] { _bold, _regular })
            for (int i = 0; i < set.Length; i++)
                if (set[i] is { } f && f.Texture.Id != def.Texture.Id) Raylib.UnloadFont(f);
    }
}
