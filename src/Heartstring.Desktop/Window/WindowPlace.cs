using Heartstring.Engine;
using Raylib_cs;

namespace Heartstring.Desktop;

/// <summary>
/// Puts the open window where <see cref="WindowPlacement.Choose"/> says, follows where the player
/// moves and sizes it, and stores that in prefs.json when the window closes.
/// </summary>
internal sealed class WindowPlace
{
    private readonly Runner _runner;
    // The last windowed place, kept while full screen so that it can be stored.
    private int _x, _y, _width, _height;

    public WindowPlace(Runner runner) => _runner = runner;

    /// <summary>Places the hidden window and shows it.</summary>
    public void Open((int Width, int Height)? size)
    {
        var stored = _runner.Store.GetString(WindowPlacement.StoreKey, "");
        if (stored.Length > 0 && WindowPlacement.Parse(stored) == null)
            _runner.Log.Warning($"The stored window place is not readable ({stored}); opening at the first start's size.");
        var place = WindowPlacement.Choose(stored, size, Monitors());
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        (_x, _y, _width, _height) = (place.X, place.Y, place.Width, place.Height);
        if (place.FullScreen) ToggleFullScreen();
        _runner.Log.Info($"Window at {place.X},{place.Y}, {place.Width}x{place.Height}{(place.FullScreen ? ", full screen" : "")}");
    }

    /// <summary>Once a frame: notes the windowed place (not while full screen or minimised).</summary>
    public void Track()
    {
        if (IsFullScreen() || Raylib.IsWindowMinimized()) return;
        var at = Raylib.GetWindowPosition();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (!WindowPlacement.IsValidSize(w, h)) return;
        (_x, _y, _width, _height) = ((int)at.X, (int)at.Y, w, h);
    }

    /// <summary>Stores the place for the next start (the runner's shutdown writes the store).</summary>
    public void Remember()
    {
        Track();
        var place = new WindowPlacement(_x, _y, _width, _height, IsFullScreen());
        _runner.Store.SetString(WindowPlacement.StoreKey, place.ToText());
    }

    /// <summary>Full screen as a borderless window over the monitor: the monitor keeps its own resolution.</summary>
    public static void ToggleFullScreen() => Raylib.ToggleBorderlessWindowed();

    private static bool IsFullScreen() => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    private static List<ScreenArea> Monitors()
    {
        var list = new List<ScreenArea>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(new ScreenArea((int)at.X, (int)at.Y, w, h));
        }
        return list;
    }
}
