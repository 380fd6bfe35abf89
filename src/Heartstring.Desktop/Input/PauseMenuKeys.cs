using Heartstring.Engine;
using Raylib_cs;

namespace Heartstring.Desktop.Input;

/// <summary>
/// The keyboard and the controllers on the pause screen: up and down (arrows, D-pad, stick) move
/// its focus, Enter or A presses the focused button. Each press counts once.
/// </summary>
internal sealed class PauseMenuKeys
{
    private int _wasStep;
    private bool _wasPress = true;

    public void Update(PauseUI pause, bool focused)
    {
        var pad = Gamepads.Read();
        var keys = focused ? Gamepads.ReadKeys() : default;
        float y = pad.Arrows.Y + keys.Arrows.Y + (MathF.Abs(pad.Stick.Y) > 0.6f ? MathF.Sign(pad.Stick.Y) : 0f);
        // Up on the screen is the button above: a step back through the list.
        int step = y > 0.5f ? -1 : y < -0.5f ? 1 : 0;
        if (step != 0 && step != _wasStep) pause.Navigate(step);
        _wasStep = step;
        bool press = pad.Press || keys.Press;
        if (press && !_wasPress) pause.PressFocused();
        _wasPress = press;
    }

    /// <summary>Forgets held buttons, so the press that opened the screen does not also press in it.</summary>
    public void Reset()
    {
        _wasStep = 0;
        _wasPress = true;
    }
}
