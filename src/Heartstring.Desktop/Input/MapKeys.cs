using Raylib_cs;

namespace Heartstring.Desktop.Input;

/// <summary>
/// The keyboard, the controllers and the mouse wheel on the map: arrows, D-pad or stick move the
/// focus from level to level (up and down a row), Enter or A presses the focused level, the wheel
/// turns the pages. Each press counts once. (Esc, B and Start close the map as they pause.)
/// </summary>
internal sealed class MapKeys
{
    private (int Across, int Down) _was;
    private bool _wasPress = true;

    public void Update(MapUI map, bool focused)
    {
        var pad = Gamepads.Read();
        var keys = focused ? Gamepads.ReadKeys() : default;
        var arrows = pad.Arrows + keys.Arrows + new System.Numerics.Vector2(MathF.Abs(pad.Stick.X) > 0.6f ? MathF.Sign(pad.Stick.X) : 0f, MathF.Abs(pad.Stick.Y) > 0.6f ? MathF.Sign(pad.Stick.Y) : 0f);
        // The path runs down the page: up on the screen is the row before.
        var step = (arrows.X > 0.5f ? 1 : arrows.X < -0.5f ? -1 : 0, arrows.Y > 0.5f ? -1 : arrows.Y < -0.5f ? 1 : 0);
        if (step != (0, 0) && step != _was) map.Navigate(step.Item1, step.Item2);
        _was = step;
        bool press = pad.Press || keys.Press;
        if (press && !_wasPress) map.PressFocused();
        _wasPress = press;
        float wheel = focused ? Raylib.GetMouseWheelMove() : 0f;
        if (wheel != 0f) map.TurnPage(wheel > 0f ? -1 : 1);
    }

    /// <summary>Forgets held buttons, so the press that opened the map does not also press in it.</summary>
    public void Reset()
    {
        _was = (0, 0);
        _wasPress = true;
    }
}
