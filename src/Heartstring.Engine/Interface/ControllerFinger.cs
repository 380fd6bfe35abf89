using System.Numerics;

namespace Heartstring.Engine;

/// <summary>
/// Turns a game controller and the keyboard into the one finger the game reads, as pointer
/// down, drag and up on the input queue, so the game cannot tell them from a touch.
/// <list type="bullet">
/// <item>Pull (A, the right trigger, Space) puts the finger down on the input surface; letting go lifts it (the shot).</item>
/// <item>The stick and the arrows drag the finger; moving them with the finger up puts it down first, as
/// aiming on a touch screen does, and it stays down until a pull is let go.</item>
/// <item>Press (A, Enter) taps the screen's own button (<see cref="Button.Confirm"/>) while one can be pressed.</item>
/// </list>
/// The finger goes down only where an element takes drags, so the controller never taps
/// whatever happens to sit in the middle of the screen. The keyboard is left out while a text
/// field has the focus, and until its keys are let go after that.
/// </summary>
public sealed class ControllerFinger
{
    /// <summary>Stick travel that does nothing, so a worn stick never drifts the reticle.</summary>
    public const float DeadZone = 0.2f;
    /// <summary>Past the dead zone the speed grows as the tilt to this power: fine aim near the middle.</summary>
    public const float ResponsePower = 1.8f;
    /// <summary>Finger speed at full tilt, in lengths of the screen's shorter side per second.</summary>
    public const float FullTiltSpeed = 0.8f;
    /// <summary>An arrow key starts at this share of full tilt and reaches it after <see cref="ArrowRampSeconds"/>.</summary>
    public const float ArrowStartShare = 0.25f;
    public const float ArrowRampSeconds = 0.6f;

    private enum Hold { None, Aiming, Tapping }

    private readonly Runner _runner;
    private Hold _hold;
    private Vector2 _at;
    private bool _pullWas, _pressWas, _pauseWas;
    // A pull held through a tap, or through a lost finger, waits to be let go before it pulls again.
    private bool _pullSpent;
    private bool _keysLatched;
    private float _arrowSeconds;

    public ControllerFinger(Runner runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        _runner = runner;
    }

    /// <summary>The controller holds the finger down.</summary>
    public bool IsDown => _hold != Hold.None;

    /// <summary>Where the controller's finger is, screen pixels, y up.</summary>
    public Vector2 Position => _at;

    /// <summary>
    /// Feeds one frame. With <paramref name="pointerBusy"/> another pointer (the mouse, a touch)
    /// holds the finger and the controller waits. Returns true when pause was pressed this frame.
    /// </summary>
    public bool Update(in ControllerReading pad, in ControllerReading keys, float dt, bool pointerBusy)
    {
        var ui = _runner.Interface;
        var k = keys;
        if (ui.FocusedInput != null) _keysLatched = true;
        if (_keysLatched)
        {
            if (ui.FocusedInput == null && keys.IsNeutral) _keysLatched = false;
            k = default;
        }
        bool pull = pad.Pull || k.Pull, press = pad.Press || k.Press, pause = pad.Pause || k.Pause;
        bool pressed = press && !_pressWas, pullReleased = !pull && _pullWas, paused = pause && !_pauseWas;
        _pullWas = pull; _pressWas = press; _pauseWas = pause;
        if (!pull) _pullSpent = false;
        var move = Motion(pad, k, dt);
        if (pointerBusy && _hold == Hold.None) return paused;

        if (pressed && FindConfirm(ui) is { } button)
        {
            Lift();
            _at = button.GetComponent<UiRect>()!.WorldRect.Center;
            _runner.Input.PointerDown(_at, PointerSource.Controller);
            _hold = Hold.Tapping;
            _pullSpent = pull;
            return paused;
        }
        switch (_hold)
        {
            case Hold.Tapping:
                if (!press) Lift();
                break;
            case Hold.Aiming:
                if (move != Vector2.Zero)
                {
                    _at += move;
                    _runner.Input.PointerMove(_at, PointerSource.Controller);
                }
                if (pullReleased) Lift();
                break;
            case Hold.None:
                if (((pull && !_pullSpent) || move != Vector2.Zero) && FindSurface(ui, out var at))
                {
                    _at = at;
                    _runner.Input.PointerDown(_at, PointerSource.Controller);
                    _hold = Hold.Aiming;
                    if (move != Vector2.Zero)
                    {
                        _at += move;
                        _runner.Input.PointerMove(_at, PointerSource.Controller);
                    }
                }
                break;
        }
        return paused;
    }

    /// <summary>Lifts the finger if the controller holds it (the window paused).</summary>
    public void Lift()
    {
        if (_hold == Hold.None) return;
        _runner.Input.PointerUp(_at, PointerSource.Controller);
        _hold = Hold.None;
    }

    /// <summary>Forgets the finger without an event (the input queue let go of everything: focus lost).</summary>
    public void Forget()
    {
        _hold = Hold.None;
        _pullSpent = _pullWas;
    }

    /// <summary>This frame's finger movement in screen pixels.</summary>
    private Vector2 Motion(in ControllerReading pad, in ControllerReading keys, float dt)
    {
        var v = Vector2.Zero;
        float m = pad.Stick.Length();
        if (m > DeadZone && float.IsFinite(m))
        {
            float t = MathF.Min((m - DeadZone) / (1f - DeadZone), 1f);
            v = pad.Stick / m * MathF.Pow(t, ResponsePower);
        }
        var arrows = Vector2.Clamp(pad.Arrows + keys.Arrows, -Vector2.One, Vector2.One);
        if (arrows != Vector2.Zero)
        {
            _arrowSeconds += dt;
            float share = ArrowStartShare + (1f - ArrowStartShare) * MathF.Min(_arrowSeconds / ArrowRampSeconds, 1f);
            v += Vector2.Normalize(arrows) * share;
        }
        else _arrowSeconds = 0f;
        if (v == Vector2.Zero) return v;
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        var size = _runner.Interface.ScreenSize;
        return v * (FullTiltSpeed * MathF.Min(size.X, size.Y) * dt);
    }

    // ---- where the finger goes down ----

    private static readonly Vector2[] SurfaceProbes =
    {
        new(0.5f, 0.5f), new(0.5f, 0.35f), new(0.5f, 0.65f), new(0.3f, 0.5f), new(0.7f, 0.5f),
        new(0.3f, 0.3f), new(0.7f, 0.3f), new(0.3f, 0.7f), new(0.7f, 0.7f),
    };

    /// <summary>A point of the screen whose topmost element takes drags (the input surface), middle first.</summary>
    private static bool FindSurface(InterfaceSystem ui, out Vector2 at)
    {
        for (int i = 0; i < SurfaceProbes.Length; i++)
        {
            at = SurfaceProbes[i] * ui.ScreenSize;
            if (TakesDrags(ui.HitTest(at))) return true;
        }
        at = default;
        return false;
    }

    private static bool TakesDrags(UiGraphic? hit)
    {
        for (var t = hit != null ? hit.Transform : null; t != null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerDragReceiver && comps[i].IsAlive && comps[i].Enabled) return true;
        }
        return false;
    }

    // ---- the screen's own button ----

    /// <summary>The topmost confirm button that can be pressed and that a tap on its centre would reach.</summary>
    private static Button? FindConfirm(InterfaceSystem ui)
    {
        var overlays = ui.Overlays;
        for (int i = overlays.Count - 1; i >= 0; i--)
        {
            if (!overlays[i].IsActiveAndEnabled) continue;
            if (FindConfirmUnder(ui, overlays[i].Object) is { } b) return b;
        }
        return null;
    }

    private static Button? FindConfirmUnder(InterfaceSystem ui, SceneObject o)
    {
        if (!o.ActiveSelf || !o.IsAlive) return null;
        var t = o.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
            if (FindConfirmUnder(ui, t.GetChild(i).Object) is { } b) return b;
        var button = o.GetComponent<Button>();
        if (button == null || !button.Confirm || !button.IsActiveAndEnabled || !button.IsInteractable) return null;
        var rect = o.GetComponent<UiRect>();
        if (rect == null) return null;
        var hit = ui.HitTest(rect.WorldRect.Center);
        for (var h = hit != null ? hit.Transform : null; h != null; h = h.Parent)
            if (ReferenceEquals(h.Object, o)) return button;
        return null;
    }
}
