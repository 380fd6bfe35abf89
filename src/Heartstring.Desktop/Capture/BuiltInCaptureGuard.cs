using Raylib_cs;

namespace Heartstring.Desktop;

/// <summary>
/// Keeps the window library's own F12 capture from running: left alone, it writes a numbered
/// screenshotNNN.png into whatever folder the game was started from (counting from 000 each
/// run, so older ones are overwritten) and records a GIF on Ctrl+F12. It fires when, at the
/// end of a frame, F12 is down and was not down before. Marking F12 down just before the frame
/// ends means a real press is never new to it. The game's own screenshot is unaffected: it sees
/// F12 through the key queue, and a real release still lifts the key.
/// </summary>
internal static class BuiltInCaptureGuard
{
    // The library's replay event that sets a key's held state.
    private const uint KeyHeldEvent = 2;

    public static unsafe void BeforeEndDrawing()
    {
        var held = new AutomationEvent { Type = KeyHeldEvent };
        held.Params[0] = (int)KeyboardKey.F12;
        Raylib.PlayAutomationEvent(held);
    }
}
