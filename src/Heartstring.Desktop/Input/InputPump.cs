using System.Numerics;
using Heartstring.Engine;
using Raylib_cs;

namespace Heartstring.Desktop.Input;

/// <summary>
/// Feeds the finger, keys and typed characters from the window into the engine's input queue
/// each frame. The finger is the mouse, a touch, or a game controller and the arrow keys through
/// <see cref="ControllerFinger"/>; whichever goes down first holds it until it lifts. Positions
/// are window pixels with y flipped so the origin is the bottom-left, as the interface expects.
/// </summary>
internal sealed class InputPump : IDisposable
{
    private static readonly (KeyboardKey From, Key To)[] Map = BuildMap();

    private readonly InputState _input;
    private readonly ControllerFinger _controller;
    private readonly QuickClicks _quick = new();
    private readonly bool[] _down = new bool[Map.Length];
    private readonly Dictionary<KeyboardKey, int> _index = new();
    private bool _pointerDown;
    private Vector2 _lastPointer = new(float.NaN);
    private bool _focused = true;

    public InputPump(Runner runner)
    {
        _input = runner.Input;
        _controller = new ControllerFinger(runner);
        for (int i = 0; i < Map.Length; i++) _index[Map[i].From] = i;
    }

    /// <summary>
    /// Queues this frame's input; with <paramref name="pointer"/> false (paused) the finger is
    /// lifted and held back; with <paramref name="controller"/> false the controller and the
    /// arrow keys only answer pause (the pause screen reads them itself). Returns true when a
    /// controller asked to pause or resume.
    /// </summary>
    public bool Pump(int screenHeight, float dt, bool pointer = true, bool controller = true)
    {
        bool focused = Raylib.IsWindowFocused();
        if (!focused && _focused)
        {
            // Keys let go while another window has focus would never come up here.
            _input.ReleaseAll();
            Array.Clear(_down);
            _pointerDown = false;
            _controller.Forget();
        }
        _focused = focused;
        var quick = _quick.Read();
        bool quickClick = focused && quick.Presses > 0 && quick.Releases > 0;
        bool pause = false;
        if (pointer && !controller)
        {
            _controller.Lift();
            PumpPointer(screenHeight, quickClick);
            pause = _controller.Update(PauseOnly(Gamepads.Read()), default, dt, pointerBusy: true);
        }
        else if (pointer)
        {
            if (!_controller.IsDown) PumpPointer(screenHeight, quickClick);
            pause = _controller.Update(Gamepads.Read(), focused ? Gamepads.ReadKeys() : default, dt, pointerBusy: _pointerDown);
        }
        else
        {
            if (_pointerDown)
            {
                _input.PointerUp(_lastPointer, PointerSource.Mouse);
                _pointerDown = false;
            }
            _controller.Lift();
            // Paused, the controller still answers its pause button (and nothing else).
            pause = _controller.Update(PauseOnly(Gamepads.Read()), default, dt, pointerBusy: true);
        }
        PumpKeys();
        PumpTilt();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c < 0x10000) _input.TypeCharacter((char)c);
        return pause;
    }

    private static ControllerReading PauseOnly(ControllerReading r) => new() { Pause = r.Pause };

    public void Dispose() => _quick.Dispose();

    /// <param name="quickClick">A left press and release both came since the last frame (see <see cref="QuickClicks"/>).</param>
    private void PumpPointer(int screenHeight, bool quickClick)
    {
        // A touch is a finger as the mouse is; the first touch leads.
        bool touched = Raylib.GetTouchPointCount() > 0;
        var m = touched ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var p = new Vector2(m.X, screenHeight - m.Y);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return;
        bool down = touched || Raylib.IsMouseButtonDown(MouseButton.Left);
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = !touched && Raylib.IsMouseButtonReleased(MouseButton.Left);
        var source = touched ? PointerSource.Touch : PointerSource.Mouse;
        // Pressed and let go between two polls: the window library saw nothing, the click happened.
        if (quickClick && !touched && !pressed && !released && !down && !_pointerDown && InWindow(p, screenHeight))
        {
            _input.PointerDown(p, source);
            _input.PointerUp(p, source);
            _lastPointer = p;
            return;
        }
        if ((pressed || down) && !_pointerDown)
        {
            _input.PointerDown(p, source);
            _pointerDown = true;
        }
        else if (p != _lastPointer && !float.IsNaN(_lastPointer.X)) _input.PointerMove(p, source);
        if (_pointerDown && (released || !down))
        {
            _input.PointerUp(p, source);
            _pointerDown = false;
        }
        _lastPointer = p;
    }

    private static bool InWindow(Vector2 p, int screenHeight) => p.X >= 0 && p.Y >= 0 && p.X < Raylib.GetRenderWidth() && p.Y < screenHeight;

    /// <summary>Radians per second the tilt keys feed the gyroscope.</summary>
    private const float TiltRate = 1f;

    // A desktop has no gyroscope: Page Up / Page Down tilt the device about x, [ and ] about y.
    private void PumpTilt()
    {
        float x = (Raylib.IsKeyDown(KeyboardKey.PageUp) ? TiltRate : 0f) - (Raylib.IsKeyDown(KeyboardKey.PageDown) ? TiltRate : 0f);
        float y = (Raylib.IsKeyDown(KeyboardKey.RightBracket) ? TiltRate : 0f) - (Raylib.IsKeyDown(KeyboardKey.LeftBracket) ? TiltRate : 0f);
        _input.Gyroscope.SetRotationRate(new Vector3(x, y, 0f));
    }

    private void PumpKeys()
    {
        // Taps shorter than a frame reach the key queue though not the held state.
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
            if (_index.TryGetValue(k, out int i) && !_down[i]) { _input.KeyDown(Map[i].To); _down[i] = true; }
        for (int i = 0; i < Map.Length; i++)
            if (_down[i] && !Raylib.IsKeyDown(Map[i].From)) { _input.KeyUp(Map[i].To); _down[i] = false; }
    }

    private static (KeyboardKey, Key)[] BuildMap()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        list.Add((KeyboardKey.Space, Key.Space));
        list.Add((KeyboardKey.Enter, Key.Enter));
        list.Add((KeyboardKey.KpEnter, Key.Enter));
        list.Add((KeyboardKey.Backspace, Key.Backspace));
        list.Add((KeyboardKey.Tab, Key.Tab));
        list.Add((KeyboardKey.Escape, Key.Escape));
        list.Add((KeyboardKey.Grave, Key.Backquote));
        list.Add((KeyboardKey.Minus, Key.Minus));
        list.Add((KeyboardKey.Delete, Key.Delete));
        list.Add((KeyboardKey.Home, Key.Home));
        list.Add((KeyboardKey.End, Key.End));
        list.Add((KeyboardKey.Left, Key.Left));
        list.Add((KeyboardKey.Right, Key.Right));
        list.Add((KeyboardKey.Up, Key.Up));
        list.Add((KeyboardKey.Down, Key.Down));
        list.Add((KeyboardKey.LeftShift, Key.LeftShift));
        list.Add((KeyboardKey.RightShift, Key.RightShift));
        list.Add((KeyboardKey.LeftControl, Key.LeftControl));
        list.Add((KeyboardKey.RightControl, Key.RightControl));
        return list.ToArray();
    }
}
