using System.Globalization;
using System.Text.Json;

namespace Heartstring.Desktop;

/// <summary>A monitor's area on the desktop, in screen coordinates.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && x < X + Width && y >= Y && y < Y + Height;

    /// <summary>Area of the overlap with a rectangle, in square pixels.</summary>
    public long Overlap(int x, int y, int width, int height)
    {
        long w = Math.Min(X + Width, x + width) - Math.Max(X, x);
        long h = Math.Min(Y + Height, y + height) - Math.Max(Y, y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>
/// Where the window is and how large, remembered in prefs.json under <see cref="StoreKey"/> as
/// a small JSON text. The position is the top-left of the window's drawing area; a full-screen
/// window keeps the windowed place it will go back to.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    public const string StoreKey = "Window";
    public const int MinWidth = 180, MinHeight = 240, MaxSide = 16384;
    /// <summary>Used when nothing says how large the screen is.</summary>
    public const int DefaultWidth = 450, DefaultHeight = 800;
    /// <summary>A first start fills this share of the screen's height, as a 9 : 16 portrait.</summary>
    public const float FirstStartHeightShare = 0.8f;
    /// <summary>The top strip of the window that must lie on a monitor for it to count as visible (the title bar is above it).</summary>
    private const int GrabStrip = 40;

    public static bool IsValidSize(int width, int height) =>
        width >= MinWidth && height >= MinHeight && width <= MaxSide && height <= MaxSide;

    /// <summary>Reads "WxH" (as 450x800); null with the reason in <paramref name="problem"/> otherwise.</summary>
    public static (int Width, int Height)? ParseSize(string text, out string? problem)
    {
        problem = null;
        var parts = text.Trim().Split('x', 'X', '×');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            if (IsValidSize(w, h)) return (w, h);
            problem = $"--window {w}x{h} is outside {MinWidth}x{MinHeight} to {MaxSide}x{MaxSide} pixels.";
            return null;
        }
        problem = $"--window needs a size as WIDTHxHEIGHT in pixels (for example 450x800), not '{text}'.";
        return null;
    }

    public string ToText() => JsonSerializer.Serialize(new Stored { X = X, Y = Y, Width = Width, Height = Height, FullScreen = FullScreen });

    /// <summary>The placement a stored text describes, or null when it is missing or not a usable placement.</summary>
    public static WindowPlacement? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        Stored? s;
        try { s = JsonSerializer.Deserialize<Stored>(text); }
        catch (JsonException) { return null; }
        if (s is not { X: { } x, Y: { } y, Width: { } w, Height: { } h } || !IsValidSize(w, h)) return null;
        // Far outside any desktop is not a place a window was ever closed at.
        if (Math.Abs((long)x) > 1_000_000 || Math.Abs((long)y) > 1_000_000) return null;
        return new WindowPlacement(x, y, w, h, s.FullScreen ?? false);
    }

    /// <summary>A portrait window that fits the monitor's height, centred on it.</summary>
    public static WindowPlacement FirstStart(ScreenArea monitor)
    {
        if (monitor.Width < MinWidth || monitor.Height < MinHeight)
            return new WindowPlacement(monitor.X, monitor.Y, DefaultWidth, DefaultHeight, false);
        int h = (int)(monitor.Height * FirstStartHeightShare) / 16 * 16;
        int w = h * 9 / 16;
        if (w > monitor.Width) { w = monitor.Width * 9 / 10; h = w * 16 / 9; }
        return Centred(monitor, Math.Max(w, MinWidth), Math.Max(h, MinHeight), false);
    }

    /// <summary>
    /// Where the window opens: the stored placement (moved back onto a monitor when its own is
    /// gone), with the size of <paramref name="size"/> when the command line gives one; the
    /// first start's when nothing usable is stored. <paramref name="monitors"/> lists the
    /// monitors there are now, the primary first; with none known the placement is kept as it is.
    /// </summary>
    public static WindowPlacement Choose(string? stored, (int Width, int Height)? size, IReadOnlyList<ScreenArea> monitors)
    {
        var primary = monitors.Count > 0 ? monitors[0] : new ScreenArea(0, 0, 0, 0);
        var place = Parse(stored);
        if (place == null) return size is { } s ? Centred(primary, s.Width, s.Height, false) : FirstStart(primary);
        if (size is { } given) place = place with { Width = given.Width, Height = given.Height, FullScreen = false };
        return place.OntoVisible(monitors);
    }

    /// <summary>This placement when its top strip lies on a monitor; otherwise centred on the primary one, shrunk to fit.</summary>
    public WindowPlacement OntoVisible(IReadOnlyList<ScreenArea> monitors)
    {
        if (monitors.Count == 0) return this;
        for (int i = 0; i < monitors.Count; i++)
        {
            var m = monitors[i];
            long strip = m.Overlap(X, Y, Width, Math.Min(GrabStrip, Height));
            if (strip >= Math.Min(Width, 120) * (long)Math.Min(GrabStrip, Height)) return this;
        }
        var primary = monitors[0];
        int w = Width, h = Height;
        if (primary.Width >= MinWidth && primary.Height >= MinHeight && (w > primary.Width || h > primary.Height))
        {
            float k = MathF.Min(primary.Width * 0.9f / w, primary.Height * 0.9f / h);
            w = Math.Max(MinWidth, (int)(w * k));
            h = Math.Max(MinHeight, (int)(h * k));
        }
        return Centred(primary, w, h, FullScreen);
    }

    private static WindowPlacement Centred(ScreenArea m, int w, int h, bool full) =>
        new(m.X + Math.Max(0, (m.Width - w) / 2), m.Y + Math.Max(0, (m.Height - h) / 2), w, h, full);

    private sealed class Stored
    {
        public int? X { get; set; }
        public int? Y { get; set; }
        public int? Width { get; set; }
        public int? Height { get; set; }
        public bool? FullScreen { get; set; }
    }
}
