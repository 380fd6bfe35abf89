using System.Globalization;

namespace Heartstring.Desktop;

/// <summary>Names for F12 screenshots: by the moment taken, with a count added when that name is taken, so none is overwritten.</summary>
public static class ScreenshotNames
{
    public static string Next(string folder, DateTime now)
    {
        var stem = Path.Combine(folder, "screenshot-" + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture));
        var path = stem + ".png";
        for (int n = 2; File.Exists(path); n++) path = $"{stem}-{n}.png";
        return path;
    }
}
