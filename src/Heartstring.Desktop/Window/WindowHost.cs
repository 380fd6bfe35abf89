using Heartstring.Engine;
using Raylib_cs;

namespace Heartstring.Desktop;

/// <summary>
/// The desktop window: runs the runner in real time, draws the world and the interface,
/// feeds mouse and keys into the engine, plays sounds. Keys: F11 full screen, F12 screenshot
/// into the data folder, Esc pause, backquote log window.
/// </summary>
public static class WindowHost
{
    /// <summary>
    /// Opens the window and runs until it is closed or the frame count is reached. Returns the
    /// exit code: 0 on a normal quit; 1 when the window cannot start (no display, no OpenGL) or
    /// on a fault (one line on stderr each).
    /// <paramref name="boot"/>, when given, builds the world once the window is open and before
    /// anything is drawn or loaded for it, so the window opens while other threads build content.
    /// </summary>
    public static int Run(Runner runner, WindowOptions options, Action? boot = null)
    {
        ArgumentNullException.ThrowIfNull(runner);
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        var why = DisplayGuard.WhyNoDisplay();
        if (why != null)
        {
            Console.Error.WriteLine($"Heartstring: the window could not start: {why}.");
            return 1;
        }
        Window? window = null;
        // A display lost half way through still gets the save and the recording written.
        DisplayGuard.WatchForLostDisplay(() =>
        {
            if (window != null) window.FinishWithoutDisplay();
            else runner.Shutdown();
        });
        try
        {
            window = new Window(runner, options, boot);
            DisplayGuard.MarkStarted();
            window.Loop();
            return window.Finish();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.Error.WriteLine($"Heartstring: {e.GetType().Name}: {e.Message}");
            runner.Log.Error($"Window fault: {e}");
            try { runner.Shutdown(); } catch (Exception) { }
            return 1;
        }
        finally
        {
            if (window != null) window.Dispose();
            else if (Raylib.IsWindowReady()) Raylib.CloseWindow(); // failed half way through opening
        }
    }
}
