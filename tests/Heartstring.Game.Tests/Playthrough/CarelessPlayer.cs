using System.Numerics;
using Heartstring.Engine;
using Marlo.UI;

namespace Heartstring.Game.Tests.Playthrough;

/// <summary>
/// A careless player, through the same pointer events a person's finger makes, from a seeded
/// random source: fast drags that fling the reticle about, releases anywhere (the sky, the
/// scenery, characters already tied, outside the reticle's area), double taps, releases while
/// the bow reloads, taps on whatever button is showing (restart and settings included), pauses
/// that lift the finger as the window's do, and changes of time scale. Often enough it drags
/// onto a free character of the stage ahead and lets go there, so stages do get cleared, with
/// whatever pairs chance makes.
/// </summary>
internal sealed class CarelessPlayer
{
    private readonly Runner _runner;
    private readonly Random _random;
    private readonly AutoplaySight _sight = new();
    private readonly List<Character> _free = new();
    private readonly List<Button> _buttons = new();
    private static readonly float[] TimeScales = { 0.5f, 1f, 1f, 2f, 3f };

    private bool _down;
    private Vector2 _finger;
    private Character? _mark;
    private int _holdFrames;
    private int _pausedFrames;
    private float _scaleBeforePause = 1f;

    /// <summary>Restart and other level buttons are pressed only this often (per frame), so levels still get won.</summary>
    public double ButtonChance { get; init; } = 1.0 / 900;

    public int Releases { get; private set; }
    public int Taps { get; private set; }
    public int Pauses { get; private set; }
    /// <summary>Taps by button name, for the run's summary.</summary>
    public Dictionary<string, int> Tapped { get; } = new();

    /// <summary>Draws from a stream of its own derived from the world's seed, so its play never moves the game's own draws.</summary>
    public CarelessPlayer(Runner runner)
    {
        _runner = runner;
        _random = new Random(EngineRandom.StreamSeed(runner.Seed, StreamName));
    }

    public const string StreamName = "careless player";

    /// <summary>Takes stock of a freshly loaded level's stages.</summary>
    public void LevelLoaded() => _sight.Refresh(_runner);

    /// <summary>This frame's doings, queued before the frame is stepped.</summary>
    public void Act()
    {
        if (_pausedFrames > 0)
        {
            if (--_pausedFrames == 0) _runner.Clock.TimeScale = _scaleBeforePause;
            return;
        }
        double roll = _random.NextDouble();
        if (roll < 0.002) { Pause(); return; }
        if (roll < 0.004) { _runner.Clock.TimeScale = TimeScales[_random.Next(TimeScales.Length)]; return; }
        if (roll < 0.004 + ButtonChance) { TapAButton(); return; }
        if (TapWinButton()) return;

        if (!_down)
        {
            if (_random.NextDouble() < 0.15) Press();
            return;
        }
        _holdFrames++;
        if (_mark != null && _random.NextDouble() < 0.85) DragTowardsMark();
        else Fling();
        bool onMark = _mark != null && _holdFrames > 3 && ReticleOnMark();
        if (onMark || _random.NextDouble() < (_mark != null ? 0.01 : 0.12)) Release();
    }

    private Vector2 Screen => _runner.Interface.ScreenSize;

    private Vector2 AnyPoint()
    {
        var size = Screen;
        // A little beyond the edges too: a drag that leaves the window still moves.
        return new Vector2((float)(_random.NextDouble() * 1.1 - 0.05) * size.X, (float)(_random.NextDouble() * 1.1 - 0.05) * size.Y);
    }

    private void Press()
    {
        _finger = AnyPoint();
        _runner.Input.PointerDown(_finger);
        _down = true;
        _holdFrames = 0;
        _mark = _random.NextDouble() < 0.6 ? PickFree() : null;
        // A double tap: down, up and down again within the same frame.
        if (_random.NextDouble() < 0.05)
        {
            _runner.Input.PointerUp(_finger);
            _runner.Input.PointerDown(_finger);
            Taps++;
        }
    }

    private void Release()
    {
        _runner.Input.PointerUp(_finger);
        _down = false;
        _mark = null;
        Releases++;
    }

    private void Fling()
    {
        float reach = 220f;
        _finger += new Vector2((float)(_random.NextDouble() * 2 - 1) * reach, (float)(_random.NextDouble() * 2 - 1) * reach);
        _runner.Input.PointerMove(_finger);
    }

    private void DragTowardsMark()
    {
        var display = LevelUI.Instance;
        var camera = Camera.MainOf(_runner);
        if (_mark == null || display == null || camera == null || _mark.Soulmate != null
            || !AutoplayAim.ReachableArea(display, out var reach) || !AutoplayAim.ReticlePoint(display, out var reticle)
            || !_sight.AimPoint(_mark, camera, reach, camera.Transform.Position, out var point))
        {
            _mark = null;
            return;
        }
        var error = point - reticle;
        float length = error.Length();
        // Fast and sloppy: big steps, overshoot and wobble.
        float stepLength = MathF.Min(length, 40f + (float)_random.NextDouble() * 160f);
        var step = length > 1e-3f ? error * (stepLength / length) : Vector2.Zero;
        step += new Vector2((float)(_random.NextDouble() * 2 - 1), (float)(_random.NextDouble() * 2 - 1)) * MathF.Min(8f, length * 0.2f);
        _finger += AutoplayAim.FingerMoveFor(display, step);
        _runner.Input.PointerMove(_finger);
    }

    private bool ReticleOnMark()
    {
        var display = LevelUI.Instance;
        var camera = Camera.MainOf(_runner);
        if (_mark == null || display == null || camera == null
            || !AutoplayAim.ReachableArea(display, out var reach) || !AutoplayAim.ReticlePoint(display, out var reticle)
            || !_sight.AimPoint(_mark, camera, reach, camera.Transform.Position, out var point)) return false;
        return Vector2.Distance(point, reticle) < 6f;
    }

    private Character? PickFree()
    {
        var display = LevelUI.Instance;
        var camera = Camera.MainOf(_runner);
        if (display == null || camera == null || !AutoplayAim.ReachableArea(display, out var reach)) return null;
        var stage = _sight.CurrentStage(camera.Transform.Position);
        if (stage == null) return null;
        _sight.Candidates(stage, camera, reach, camera.Transform.Position, null, _free);
        return _free.Count == 0 ? null : _free[_random.Next(_free.Count)];
    }

    private void Pause()
    {
        // As the window pauses: the finger is lifted and time stops.
        if (_down) Release();
        _scaleBeforePause = _runner.Clock.TimeScale;
        _runner.Clock.TimeScale = 0f;
        _pausedFrames = 10 + _random.Next(60);
        Pauses++;
    }

    private void TapAButton()
    {
        _buttons.Clear();
        _runner.FindAll(_buttons);
        for (int i = _buttons.Count - 1; i >= 0; i--)
            if (!Tappable(_buttons[i], out _)) _buttons.RemoveAt(i);
        if (_buttons.Count == 0) return;
        Tap(_buttons[_random.Next(_buttons.Count)]);
    }

    /// <summary>The win screen's button, once it can be pressed, is tapped soon (a player wants the next level).</summary>
    private bool TapWinButton()
    {
        var win = MenuUI.Instance?.winUI;
        var button = win != null ? win.button : null;
        if (button == null || _random.NextDouble() > 0.05 || !Tappable(button, out _)) return false;
        Tap(button);
        return true;
    }

    private bool Tappable(Button button, out Vector2 centre)
    {
        centre = default;
        if (!button.Object.ActiveInHierarchy || !button.IsInteractable) return false;
        var rect = button.GetComponent<UiRect>();
        if (rect == null) return false;
        centre = rect.WorldRect.Center;
        var hit = _runner.Interface.HitTest(centre);
        return hit != null && hit.GetComponentInParent<Button>() == button;
    }

    private void Tap(Button button)
    {
        if (!Tappable(button, out var centre)) return;
        if (_down) Release();
        _runner.Input.PointerDown(centre);
        _runner.Input.PointerUp(centre);
        // Now and then an impatient double tap.
        if (_random.NextDouble() < 0.2)
        {
            _runner.Input.PointerDown(centre);
            _runner.Input.PointerUp(centre);
        }
        Taps++;
        Tapped[button.Object.Name] = Tapped.GetValueOrDefault(button.Object.Name) + 1;
    }
}
