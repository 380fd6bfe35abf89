using System.Runtime.InteropServices;

namespace Heartstring.Desktop;

/// <summary>
/// Raylib crashes the whole process (no catchable error) when it opens a window without an X
/// display, so we ask X11 ourselves first.
/// </summary>
internal static partial class DisplayGuard
{
    /// <summary>Null when a window can be opened, else why not (one line).</summary>
    public static string? WhyNoDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display: DISPLAY is not set (run under a desktop session or xvfb-run, or use --headless)";
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"no display: cannot open X display \"{display}\"";
            XCloseDisplay(d);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "no display: libX11.so.6 is not installed";
        }
        catch (EntryPointNotFoundException)
        {
            return "no display: libX11.so.6 is unusable";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
