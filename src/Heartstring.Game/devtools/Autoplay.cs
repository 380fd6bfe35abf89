using System.Numerics;
using Heartstring.Engine;
using Marlo.UI;

/// <summary>
/// The built-in player (--autoplay). It plays as a person does, only through pointer events on
/// the screen: it waits until the bow is loaded and shooting is on, picks the couple the match
/// rule likes best among the free characters it can see on the current stage, presses on the
/// input surface, drags until the reticle sits on a body part of its pick, and lets go; once the
/// win screen's button can be pressed it taps the button's centre. It decides after animation,
/// so the camera and bodies it aims by are posed as they will be when its next release is
/// dispatched at the start of the following frame.
/// </summary>
public sealed class Autoplay : Component
{
    /// <summary>The furthest the reticle is dragged in one frame, in screen pixels.</summary>
    public const float DragStepPixels = 48f;
    /// <summary>The reticle counts as on its mark this close to it, in screen pixels.</summary>
    public const float OnMarkPixels = 0.75f;
    /// <summary>A drag that has not reached its mark after this many frames keeps the finger down and chooses again.</summary>
    public const int DragFrameCap = 240;
    /// <summary>Frames to hold still after a level is announced loaded, while the old one is taken down.</summary>
    public const int SettleFrames = 2;

    private enum Phase { Waiting, Dragging, Released, Tapping }

    private readonly AutoplayPairs _pairs = new();
    private readonly AutoplaySight _sight = new();
    private readonly List<Character> _candidates = new();

    private Phase _phase = Phase.Waiting;
    private Character? _mark;
    private Vector2 _finger;
    private int _phaseFrames;
    private int _settle;
    private bool _missReported;

    /// <summary>How it chooses couples (<see cref="AutoplayPairs.GoodFirst"/> makes it tie good pairs first).</summary>
    public AutoplayPairs Pairs => _pairs;

    /// <summary>Shots released at a character.</summary>
    public int Shots { get; private set; }

    private GameC? _game;
    private LevelsController? _levels;
    // Play holds from the start of a level's loading until it is announced live (some frames later for scene levels).
    private bool _loading = true;

    protected override void OnStart()
    {
        // A replay's recording already holds every press the built-in player made; playing again would press twice.
        if (LaunchOptions.Of(Runner).Replay != null)
        {
            Enabled = false;
            return;
        }
        _game = GameC.In(Runner);
        if (_game == null)
        {
            Runner.Log.Warning("Autoplay: no game controller; nothing to play", this);
            Enabled = false;
            return;
        }
        _levels = LevelsController.In(Runner);
        if (_levels == null)
        {
            Runner.Log.Warning("Autoplay: no levels controller; playing whatever is loaded", this);
            _game.OnLevelStart += OnLevelStart;
            _loading = false;
            return;
        }
        _levels.OnLevelLoadingStart += OnLevelLoadingStart;
        _levels.OnLevelLoaded += OnLevelLoaded;
    }

    protected override void OnDestruction()
    {
        if (EngineObject.HasReference(_levels))
        {
            _levels.OnLevelLoadingStart -= OnLevelLoadingStart;
            _levels.OnLevelLoaded -= OnLevelLoaded;
        }
        if (EngineObject.HasReference(_game)) _game.OnLevelStart -= OnLevelStart;
    }

    private void OnLevelLoadingStart()
    {
        _loading = true;
        _mark = null;
        if (_phase != Phase.Tapping) _phase = Phase.Waiting;
    }

    private void OnLevelLoaded()
    {
        _loading = false;
        _settle = SettleFrames;
    }

    private void OnLevelStart(int index)
    {
        OnLevelLoadingStart();
        OnLevelLoaded();
    }

    protected override void OnAfterAnimation()
    {
        _phaseFrames++;
        if (_loading) return;
        if (_settle > 0)
        {
            if (--_settle == 0) _sight.Refresh(Runner);
            return;
        }
        switch (_phase)
        {
            case Phase.Tapping: FinishTap(); return;
            case Phase.Released: _phase = Phase.Waiting; return;
        }
        if (TapWinButton()) return;
        if (_phase == Phase.Waiting) TryPress();
        else Drag();
    }

    // ---- the win screen ----

    /// <summary>Taps the win screen's button once it can be pressed; true while doing so.</summary>
    private bool TapWinButton()
    {
        var menu = MenuUI.In(Runner);
        var win = menu != null ? menu.winUI : null;
        var button = win != null ? win.button : null;
        if (button == null || !button.IsInteractable || !button.Object.ActiveInHierarchy) return false;
        var rect = button.GetComponent<UiRect>();
        if (rect == null) { Runner.Log.Warning("Autoplay: the win screen's button has no rectangle to tap", this); return false; }
        var centre = rect.WorldRect.Center;
        var hit = Runner.Interface.HitTest(centre);
        if (hit == null || hit.GetComponentInParent<Button>() != button)
        {
            Runner.Log.Warning($"Autoplay: something covers the win screen's button at {centre} ({(hit != null ? hit.Object.Name : "nothing")})", this);
            return false;
        }
        // A finger still down lets go first (shooting is off by now, so no arrow leaves).
        if (_phase == Phase.Dragging) Runner.Input.PointerUp(_finger);
        Runner.Input.PointerDown(centre);
        _finger = centre;
        Enter(Phase.Tapping);
        return true;
    }

    private void FinishTap()
    {
        Runner.Input.PointerUp(_finger);
        Enter(Phase.Waiting);
    }

    // ---- shooting ----

    private bool ReadyToShoot(out LevelUI display, out Camera camera, out ScreenRect reach, out Vector3 arrowFrom, out Character? held)
    {
        display = null!; camera = null!; reach = default; arrowFrom = default; held = null;
        if (InputSystem.In(Runner) == null) return false;
        var player = Player.In(Runner);
        var bow = player != null ? player.BowController : null;
        if (bow == null || !bow.IsReloaded) return false;
        var shown = LevelUI.In(Runner);
        if (shown == null || !shown.IsShootEnabled) return false;
        var main = Camera.MainOf(Runner);
        var shooting = ShootingControll.In(Runner);
        if (main == null || shooting == null) return false;
        var arrow = shooting.ShootedArrows == 0 ? shooting.ArrowOne : shooting.ArrowSecond;
        if (arrow == null) return false;
        if (!AutoplayAim.ReachableArea(shown, out reach)) return false;
        if (shooting.ShootedArrows > 0 && shooting.ArrowOne != null) held = shooting.ArrowOne.WholeCharacter;
        display = shown;
        camera = main;
        arrowFrom = arrow.Transform.Position;
        return true;
    }

    /// <summary>Chooses whom to shoot and puts a finger down on the input surface.</summary>
    private void TryPress()
    {
        if (!ReadyToShoot(out var display, out var camera, out var reach, out var arrowFrom, out var held)) return;
        var mark = ChooseMark(camera, reach, arrowFrom, held);
        if (mark == null || !_sight.AimPoint(mark, camera, reach, arrowFrom, out var point)) return;
        if (!AutoplayAim.ReticlePoint(display, out var reticle)) return;
        if (!PressPoint((point - reticle) / LevelUI.AimSpeed, out var press)) return;
        Runner.Input.PointerDown(press);
        _finger = press;
        _mark = mark;
        _missReported = false;
        Enter(Phase.Dragging);
    }

    /// <summary>
    /// Where to put the finger down so that the drag to come stays on the screen: the screen's
    /// middle less half the drag, or failing that any point of the input surface.
    /// </summary>
    private bool PressPoint(Vector2 drag, out Vector2 press)
    {
        var input = InputSystem.In(Runner)!;
        var size = Runner.Interface.ScreenSize;
        press = Vector2.Clamp(size * 0.5f - drag * 0.5f, Vector2.One, size - Vector2.One * 2);
        if (OnSurface(input, press)) return true;
        for (int gx = 1; gx < 8; gx++)
            for (int gy = 1; gy < 8; gy++)
            {
                press = new Vector2(size.X * gx / 8f, size.Y * gy / 8f);
                if (OnSurface(input, press)) return true;
            }
        Runner.Log.Warning("Autoplay: no point of the screen reaches the input surface", this);
        return false;
    }

    private bool OnSurface(InputSystem input, Vector2 point)
    {
        var hit = Runner.Interface.HitTest(point);
        return hit != null && hit.GetComponentInParent<InputSystem>() == input;
    }

    /// <summary>Moves the reticle towards its mark, and lets go once it is on it and the shot would strike.</summary>
    private void Drag()
    {
        // Someone else lifted the finger (a person's mouse in the window, a pause): press again.
        if (!Runner.Input.IsPointerDown)
        {
            Runner.Log.Info("Autoplay: the finger was lifted by someone else; pressing again");
            _mark = null;
            Enter(Phase.Waiting);
            return;
        }
        if (!ReadyToShoot(out var display, out var camera, out var reach, out var arrowFrom, out _)
            || _mark == null || _mark.Soulmate != null
            || !_sight.AimPoint(_mark, camera, reach, arrowFrom, out var point))
        {
            // The chance has gone (the stage was cleared, the bow emptied, the mark moved away): choose again.
            // Holding on is safe; letting go now could shoot at whatever the reticle covers.
            Retarget();
            return;
        }
        if (!AutoplayAim.ReticlePoint(display, out var reticle)) return;
        var error = point - reticle;
        if (error.Length() <= OnMarkPixels && _sight.ShotStrikes(_mark, camera, reticle, arrowFrom))
        {
            Runner.Input.PointerUp(_finger);
            Shots++;
            Runner.Log.Info($"Autoplay: shot {Shots} at '{_mark.Object.Name}'");
            _mark = null;
            Enter(Phase.Released);
            return;
        }
        if (_phaseFrames > DragFrameCap)
        {
            if (!_missReported) Runner.Log.Warning($"Autoplay: the reticle did not reach '{_mark.Object.Name}' in {DragFrameCap} frames; choosing again", this);
            _missReported = true;
            Retarget();
            return;
        }
        float length = error.Length();
        var step = length > DragStepPixels ? error * (DragStepPixels / length) : error;
        _finger += AutoplayAim.FingerMoveFor(display, step);
        Runner.Input.PointerMove(_finger);
    }

    /// <summary>Keeps the finger down and picks a new mark; with none in sight it keeps holding.</summary>
    private void Retarget()
    {
        _mark = ReadyToShoot(out _, out var camera, out var reach, out var arrowFrom, out var held)
            ? ChooseMark(camera, reach, arrowFrom, held)
            : null;
        _phaseFrames = 0;
    }

    /// <summary>
    /// Whom to shoot among the free characters in sight on the stage ahead: the partner that
    /// suits the character the first arrow holds, or else the first of the best couple.
    /// </summary>
    private Character? ChooseMark(Camera camera, ScreenRect reach, Vector3 arrowFrom, Character? held)
    {
        var stage = _sight.CurrentStage(camera.Transform.Position);
        if (stage == null) return null;
        _sight.Candidates(stage, camera, reach, arrowFrom, held, _candidates);
        if (held != null) return _pairs.ChoosePartner(held, _candidates);
        return _pairs.ChoosePair(_candidates, out var first, out _) ? first : null;
    }

    private void Enter(Phase phase)
    {
        _phase = phase;
        _phaseFrames = 0;
    }
}
