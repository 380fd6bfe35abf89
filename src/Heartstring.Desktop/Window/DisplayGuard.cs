using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Heartstring.Desktop;

/// <summary>
/// Raylib crashes the whole process (no catchable error) when it opens a window without an X
/// display, or on a display without OpenGL (no GLX extension, or no frame buffer it can draw
/// in), so we ask X11 and GLX ourselves first. A display that goes away later is answered by an
/// X11 I/O error handler: one line, the save written, exit 1.
/// </summary>
internal static unsafe partial class DisplayGuard
{
    /// <summary>Null when a window can be opened, else why not (one line).</summary>
    public static string? WhyNoDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display: DISPLAY is not set (run under a desktop session or xvfb-run, or use --headless)";
        IntPtr d;
        try { d = XOpenDisplay(IntPtr.Zero); }
        catch (DllNotFoundException) { return "no display: libX11.so.6 is not installed"; }
        catch (EntryPointNotFoundException) { return "no display: libX11.so.6 is unusable"; }
        if (d == IntPtr.Zero) return $"no display: cannot open X display \"{display}\"";
        try { return WhyNoOpenGl(d, display); }
        finally { XCloseDisplay(d); }
    }

    private static string? WhyNoOpenGl(IntPtr d, string display)
    {
        int opcode, firstEvent, firstError;
        if (XQueryExtension(d, "GLX", &opcode, &firstEvent, &firstError) == 0)
            return $"the X display \"{display}\" has no OpenGL (its GLX extension is missing; use --headless)";
        try
        {
            int major, minor;
            if (glXQueryVersion(d, &major, &minor) == 0 || major < 1 || (major == 1 && minor < 3))
                return $"the X display \"{display}\" offers no usable OpenGL (GLX 1.3 or later is needed)";
            // A window that can be drawn in with colour, double-buffered, as the window library asks for.
            const int RenderType = 0x8011, RgbaBit = 1, DrawableType = 0x8010, WindowBit = 1, DoubleBuffer = 5;
            int* wanted = stackalloc int[] { RenderType, RgbaBit, DrawableType, WindowBit, DoubleBuffer, 1, 0 };
            int count = 0;
            var configs = glXChooseFBConfig(d, XDefaultScreen(d), wanted, &count);
            if (configs != IntPtr.Zero) XFree(configs);
            if (count == 0) return $"the X display \"{display}\" offers no OpenGL frame buffer to draw a window in";
            return null;
        }
        catch (DllNotFoundException) { return "OpenGL is not installed (libGL.so.1 is missing; Mesa will do)"; }
        catch (EntryPointNotFoundException) { return "OpenGL (libGL.so.1) is unusable"; }
    }

    private static Action? _onLost;
    private static volatile bool _started;

    /// <summary>
    /// From now on a display that goes away prints one line and runs <paramref name="onLost"/>
    /// (which writes the save); the X library then ends the process with exit code 1.
    /// </summary>
    public static void WatchForLostDisplay(Action onLost)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        _onLost = onLost;
        XSetIOErrorHandler(&DisplayLost);
    }

    /// <summary>The window is open: a display lost from now on is no longer a failed start.</summary>
    public static void MarkStarted() => _started = true;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int DisplayLost(IntPtr display)
    {
        try
        {
            Console.Error.WriteLine(_started
                ? "Heartstring: the X display went away; the game has saved and ends."
                : "Heartstring: the window could not start: the X display went away.");
            _onLost?.Invoke();
        }
        catch (Exception) { }
        // Returning lets the X library end the process (exit code 1).
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, int* majorOpcode, int* firstEvent, int* firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryVersion(IntPtr display, int* major, int* minor);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXChooseFBConfig(IntPtr display, int screen, int* attributes, int* count);
}
