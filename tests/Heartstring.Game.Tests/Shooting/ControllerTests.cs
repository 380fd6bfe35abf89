/*
 * Feeds made-up pad and keyboard readings to a ControllerFinger and checks the touches, drags,
 * releases and button presses that come out. Frame is the usual path: it passes one frame's
 * readings to the finger and then steps the game world once, and the handlers set in the
 * constructor record what InputSystem raises. The finger compares readings from frame to frame, so
 * a press or release needs its own Frame call and the order of calls is part of each test. Level
 * progress is read from the static SLS.Data.
 */
using System.Numerics;
using Heartstring.Engine;
using Heartstring.Game.Tests.Ui;

namespace Heartstring.Game.Tests.Shooting;

/// <summary>
/// A game controller and the keyboard, fed as readings of a fake pad, reach the shipped level
/// screen's input surface as the finger: down, drag and up; A answers the win screen's button.
/// </summary>
public sealed class ControllerTests : IDisposable
{
    private readonly UiWorld _w = UiWorld.Shipped();
    private readonly ControllerFinger _finger;
    private readonly List<string> _seen = new();
    private readonly List<Vector2> _drags = new();

    public ControllerTests()
    {
        _finger = new ControllerFinger(_w.Runner);
        // The level must be playing before the handlers are attached, so that touches raised while
        // it starts up do not reach the lists.
        _w.UntilPlaying();
        var input = InputSystem.Instance!;
        input.OnTouch += () => _seen.Add("touch");
        input.OnRelease += () => _seen.Add("release");
        // A drag goes into both lists, so _seen gives the order of events and _drags the movements
        // in that same order.
        input.OnDragAction += d => { _seen.Add("drag"); _drags.Add(d); };
    }

    public void Dispose() => _w.Dispose();

    private void Frame(ControllerReading pad, ControllerReading keys = default, bool mouseHolds = false)
    {
        // The finger is updated before the world steps, so the game handles this frame's input
        // within the same call.
        _finger.Update(pad, keys, GameWorld.Frame, mouseHolds);
        _w.Steps(1);
    }

    /// <summary>
    /// A sets both Pull and Press: it draws the bow during play and answers a button on an end
    /// screen. The trigger test below sets Pull alone.
    /// </summary>
    private static ControllerReading Pad(float x = 0, float y = 0, bool a = false) => new() { Stick = new Vector2(x, y), Pull = a, Press = a };

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Full speed is measured in shorter screen sides per second, so a screen of 720 by 1280 would
    /// give FullTiltSpeed * 720 * the frame time, both across and up.
    /// </summary>
    private static float FullTilt(UiWorld w) => ControllerFinger.FullTiltSpeed * MathF.Min(w.Runner.Interface.ScreenSize.X, w.Runner.Interface.ScreenSize.Y) * GameWorld.Frame;

    [Fact]
    public void Holding_a_steering_and_letting_go_is_a_touch_a_drag_and_a_release()
    {
        // The first frame has the stick at rest and so gives a touch without a drag. The dead zone
        // reading has a length of about 0.18 and adds no third drag.
        Frame(Pad(a: true));
        Frame(Pad(1, 0, a: true));
        Frame(Pad(0, -1, a: true));
        Frame(Pad(0.1f, 0.15f, a: true)); // inside the dead zone: no movement
        Frame(Pad());
        float d = FullTilt(_w);
        Assert.Equal(new[] { "touch", "drag", "drag", "release" }, _seen);
        Assert.Equal(2, _drags.Count);
        Near(new Vector2(d, 0), _drags[0]);
        Near(new Vector2(0, -d), _drags[1]);
    }

    [Fact]
    public void The_stick_alone_puts_the_finger_down_and_it_stays_down_until_a_pull_is_let_go()
    {
        // The tilt gives a touch and a drag in one frame. Centring the stick does not lift the
        // finger, as nothing has been pulled yet; only a pull that is let go does.
        Frame(Pad(-1, 0));
        Frame(Pad());
        Assert.Equal(new[] { "touch", "drag" }, _seen);
        Near(new Vector2(-FullTilt(_w), 0), _drags[0]);
        Assert.True(_finger.IsDown);
        // The right trigger pulls without pressing buttons; its release is the shot.
        Frame(new ControllerReading { Pull = true });
        Frame(default);
        Assert.Equal("release", _seen[^1]);
        Assert.False(_finger.IsDown);
    }

    [Fact]
    public void The_keyboard_drags_slowly_at_first_and_Space_pulls_and_shoots()
    {
        var keys = new ControllerReading { Arrows = new Vector2(0, 1), Pull = true };
        Frame(default, keys);
        // With the frame before the loop this makes 61 frames of held arrows, and each must give
        // one drag, even the slow first one.
        for (int i = 0; i < 60; i++) Frame(default, keys);
        // Space is held for one frame without arrows, which adds no drag, so the last recorded
        // drag is still the one at full speed.
        Frame(default, new ControllerReading { Pull = true });
        Frame(default);
        Assert.Equal("touch", _seen[0]);
        Assert.Equal("release", _seen[^1]);
        var drags = _drags.Select(d => d.Y).ToList();
        Assert.Equal(61, drags.Count);
        Assert.All(_drags, d => Assert.Equal(0f, d.X));
        Assert.True(drags[0] < drags[^1] * 0.5f, $"the first step {drags[0]} should be well under full speed {drags[^1]}");
        Assert.Equal(FullTilt(_w), drags[^1], 1);
    }

    [Fact]
    public void B_or_Start_asks_for_a_pause_once_per_press_whatever_holds_the_finger()
    {
        var b = new ControllerReading { Pause = true };
        // Update returns whether a pause is asked for. It is true only on the frame the button
        // goes down: holding it gives false, and it must be seen released before it counts again.
        Assert.True(_finger.Update(b, default, GameWorld.Frame, pointerBusy: true));
        Assert.False(_finger.Update(b, default, GameWorld.Frame, pointerBusy: false));
        Assert.False(_finger.Update(default, default, GameWorld.Frame, pointerBusy: false));
        Assert.True(_finger.Update(b, default, GameWorld.Frame, pointerBusy: false));
    }

    [Fact]
    public void The_mouse_holding_the_finger_keeps_the_controller_out()
    {
        // Both the tilt and the pull would put the finger down if the mouse were not holding it.
        Frame(Pad(1, 0, a: true), mouseHolds: true);
        Assert.Empty(_seen);
        Assert.False(_finger.IsDown);
    }

    [Fact]
    public void A_presses_the_win_screens_button_once_it_is_live_and_nothing_on_the_screen_before()
    {
        _w.Game.LevelEnd(true);
        _w.Steps(5);
        int level = SLS.Data.Game.Level.Value;
        // This press comes before ButtonDelay has passed. It must neither advance the level nor
        // fall through to the play area as a touch.
        Frame(Pad(a: true));
        Frame(Pad());
        Assert.Equal(level, SLS.Data.Game.Level.Value);
        Assert.False(_finger.IsDown);
        _w.Seconds(WinUI.ButtonDelay + 0.2f);
        Frame(Pad(a: true));
        Frame(Pad());
        Assert.Equal(level + 1, SLS.Data.Game.Level.Value);
    }

    [Fact]
    public void Enter_presses_the_lose_screens_button_but_not_while_a_text_field_has_the_keys()
    {
        var field = _w.Runner.Create("Field").AddComponent<TextInput>();
        _w.Game.LevelEnd(false);
        _w.Steps(20);
        int restarts = 0;
        // The handler is attached after the level has ended, so it counts only starts that the
        // button causes.
        _w.Game.OnLevelStart += _ => restarts++;
        var enter = new ControllerReading { Press = true };
        field.Focus();
        Frame(default, enter);
        field.Unfocus();
        Frame(default, enter); // still held from the field: not a new press
        Frame(default);
        Assert.Equal(0, restarts);
        // Enter was up for a frame, so this is a new press with no field focused, and it restarts
        // the level exactly once.
        Frame(default, enter);
        Frame(default);
        Assert.Equal(1, restarts);
    }
}
