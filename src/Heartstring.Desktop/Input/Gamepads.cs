using System.Numerics;
using Heartstring.Engine;
using Raylib_cs;

namespace Heartstring.Desktop.Input;

/// <summary>Reads every connected game controller into one reading (the one tilted furthest steers).</summary>
internal static class Gamepads
{
    private const int MaxPads = 4;
    /// <summary>A trigger axis runs from -1 (let go) to 1 (pulled in); past this it counts as held.</summary>
    private const float TriggerHeld = 0.3f;

    public static ControllerReading Read()
    {
        var r = new ControllerReading();
        for (int pad = 0; pad < MaxPads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            // Pads report y down; the game's screen has y up.
            var stick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            if (float.IsFinite(stick.X) && float.IsFinite(stick.Y) && stick.LengthSquared() > r.Stick.LengthSquared()) r.Stick = stick;
            r.Arrows += new Vector2(
                (Down(pad, GamepadButton.LeftFaceRight) ? 1 : 0) - (Down(pad, GamepadButton.LeftFaceLeft) ? 1 : 0),
                (Down(pad, GamepadButton.LeftFaceUp) ? 1 : 0) - (Down(pad, GamepadButton.LeftFaceDown) ? 1 : 0));
            bool a = Down(pad, GamepadButton.RightFaceDown);
            bool trigger = Down(pad, GamepadButton.RightTrigger2) || Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) > TriggerHeld;
            r.Pull |= a || trigger;
            r.Press |= a;
            r.Pause |= Down(pad, GamepadButton.RightFaceRight) || Down(pad, GamepadButton.MiddleRight);
        }
        r.Arrows = Vector2.Clamp(r.Arrows, -Vector2.One, Vector2.One);
        return r;
    }

    /// <summary>The keyboard's stand-in: arrows steer, Space is the string, Enter the screen's button.</summary>
    public static ControllerReading ReadKeys() => new()
    {
        Arrows = new Vector2(
            (Raylib.IsKeyDown(KeyboardKey.Right) ? 1 : 0) - (Raylib.IsKeyDown(KeyboardKey.Left) ? 1 : 0),
            (Raylib.IsKeyDown(KeyboardKey.Up) ? 1 : 0) - (Raylib.IsKeyDown(KeyboardKey.Down) ? 1 : 0)),
        Pull = Raylib.IsKeyDown(KeyboardKey.Space),
        Press = Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter),
    };

    private static bool Down(int pad, GamepadButton button) => Raylib.IsGamepadButtonDown(pad, button);
}
