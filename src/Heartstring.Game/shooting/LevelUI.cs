using System.Numerics;
using GameEvents;
using Heartstring.Engine;

namespace Marlo.UI;

/// <summary>
/// The in-level display and the bridge from touch to shooting: the level number, the match
/// caption for three seconds after each judged pair, and the aim reticle. A press pulls the bow
/// string, a drag moves the reticle (1.5 times the finger, kept inside its area) and turns the
/// bow, a release shoots at the reticle's screen point when the bow is loaded and shooting is on.
/// <para>Sits on an element whose local position is (0, 0) (the reticle's step is measured from
/// it); the reticle is a direct child of <see cref="ParentRT"/>, whose local origin is its centre.</para>
/// </summary>
public class LevelUI : Singleton<LevelUI>
{
    /// <summary>How long a match caption stays.</summary>
    public const float CaptionSeconds = 3f;
    /// <summary>The reticle moves this many times as far as the finger.</summary>
    public const float AimSpeed = 1.5f;

    public Label? levelText;
    public string levelFormat = "Level {0}";
    internal Image? _aim;
    internal Label? _matchResult;
    // The release's status line has two texts; formatted once each.
    private static readonly string ReloadedText = string.Format("RELOAD STATUS{0}", true);
    private static readonly string NotReloadedText = string.Format("RELOAD STATUS{0}", false);
    private Vector3 _deltaVector;
    [NotCopied] private int _captionsShown;
    // The string pull joins and leaves the touch event on every shot: one delegate, made once.
    [NotCopied] private Action? _pull;
    private Action Pull => _pull ??= OnTouchPullArrow;
    public UiRect? ParentRT;
    public UiRect? MyRect;
    private float myWidth;
    private float myHeight;
    private bool restrictX;
    private bool restrictY;
    private float fakeX;
    private float fakeY;
    private bool isShootEnabled = true;

    // Caption colours by result, and the pop the caption comes in with.
    public Vector4 perfectColor = new(1f, 0.8f, 0.15f, 1f);
    public Vector4 goodColor = new(0.35f, 0.9f, 0.35f, 1f);
    public Vector4 badColor = new(0.72f, 0.42f, 0.42f, 1f);
    public float captionPopTime = 0.2f;

    public bool IsShootEnabled => isShootEnabled;
    public Image? Aim => _aim;
    public Label? MatchResultLabel => _matchResult;

    protected override void OnCreate()
    {
        var game = GameC.In(Runner);
        if (game == null) Runner.Log.Warning("LevelUI: no game controller; the level text and touch input stay unconnected", this);
        else game.OnInitComplite += Init;
        EventAggregator.Subscribe<TwoArrowsShooted>(TwoArrowsShootedHanlder);
        EventAggregator.Subscribe<AllEnemiesOnCurrentBattleStageDead>(OnBattleStageEndedEventHandler);
        EventAggregator.Subscribe<BattleTriggerEnteredEvent>(BattleTriggerEnteredEventHandler);
    }

    protected override void OnStart()
    {
        if (MyRect == null)
        {
            Runner.Log.Warning("LevelUI: no MyRect; the reticle keeps no margin", this);
            return;
        }
        myWidth = (MyRect.Width + 5f) * 0.5f;
        myHeight = (MyRect.Height + 5f) * 0.5f;
    }

    protected override void OnDestruction()
    {
        EventAggregator.UnSubscribe<TwoArrowsShooted>(TwoArrowsShootedHanlder);
        EventAggregator.UnSubscribe<AllEnemiesOnCurrentBattleStageDead>(OnBattleStageEndedEventHandler);
        EventAggregator.UnSubscribe<BattleTriggerEnteredEvent>(BattleTriggerEnteredEventHandler);
        // A display that is gone must not be called by the controller or the input surface it joined.
        var game = GameC.In(Runner);
        if (game != null)
        {
            game.OnInitComplite -= Init;
            game.OnLevelStart -= SetLevel;
            game.OnLevelEnd -= OnLevelEndTouchDisable;
        }
        var input = InputSystem.In(Runner);
        if (input != null)
        {
            input.OnDragAction -= MoveAim;
            input.OnRelease -= Shoot;
        }
    }

    private void Init()
    {
        var game = GameC.In(Runner);
        if (game != null)
        {
            game.OnLevelStart += SetLevel;
            game.OnLevelEnd += OnLevelEndTouchDisable;
        }
        var input = InputSystem.In(Runner);
        if (input == null)
        {
            Runner.Log.Warning("LevelUI: no input system; touches will not aim or shoot", this);
            return;
        }
        input.OnDragAction += MoveAim;
        input.OnRelease += Shoot;
        input.OnTouch += Pull;
    }

    /// <summary>Starts the level again (the restart button).</summary>
    public void Restart()
    {
        var game = GameC.In(Runner);
        if (game == null) Runner.Log.Warning("LevelUI: no game controller to restart the level", this);
        else game.RestartLevel();
    }

    /// <summary>Puts the reticle in the middle of the screen.</summary>
    public void SetAimZero()
    {
        if (_aim == null) return;
        var ui = Runner.Interface;
        _aim.Transform.Position = new Vector3(ui.ScreenWidth / 2, ui.ScreenHeight / 2, 0f);
    }

    /// <summary>Pulls the string once, then waits to be armed again (by a release or a level start).</summary>
    public void OnTouchPullArrow()
    {
        var bow = BowController.In(Runner);
        if (bow != null) bow.PullArrow();
        var input = InputSystem.In(Runner);
        if (input != null) input.OnTouch -= Pull;
    }

    /// <summary>A level end takes back one armed string pull; the win flag is not used.</summary>
    public void OnLevelEndTouchDisable(bool status)
    {
        var input = InputSystem.In(Runner);
        if (input != null) input.OnTouch -= Pull;
    }

    /// <summary>The release: re-arms the string pull and shoots at the reticle when loaded and allowed.</summary>
    public void Shoot()
    {
        var input = InputSystem.In(Runner);
        if (input != null) input.OnTouch += Pull;
        var bow = PlayersBow();
        bool reloaded = bow != null && bow.IsReloaded;
        Runner.Log.Info(reloaded ? ReloadedText : NotReloadedText);
        if (!reloaded || !isShootEnabled) return;
        Runner.Log.Info("GOT");
        if (_aim == null)
        {
            Runner.Log.Warning("LevelUI: no reticle to shoot at", this);
            return;
        }
        var shooting = ShootingControll.In(Runner);
        if (shooting != null) shooting.Shoot(_aim.Transform.Position);
    }

    /// <summary>Moves the reticle by the finger's movement (screen pixels), keeps it in its area and aims the bow.</summary>
    public void MoveAim(Vector2 delta)
    {
        if (_aim == null || ParentRT == null)
        {
            Runner.Log.Warning("LevelUI: the reticle or its area is missing", this);
            return;
        }
        var own = Transform;
        var a = _aim.Transform;
        var local = own.LocalPosition;
        _deltaVector = new Vector3(local.X + AimSpeed * delta.X, local.Y + AimSpeed * delta.Y, 0f);
        var from = own.Position;
        float t = Math.Clamp(10f * Vector3.Distance(from, _deltaVector), 0f, 1f);
        var step = from + (_deltaVector - from) * t;
        a.Position += Vector3.Transform(step, a.Rotation);

        float w = ParentRT.Width, h = ParentRT.Height;
        float x = a.LocalPosition.X;
        restrictX = x < myWidth - w / 2 || x > w / 2 - myWidth;
        float y = a.LocalPosition.Y;
        restrictY = y < myHeight - h / 2 || y > h / 2 - myHeight;
        if (restrictX)
        {
            fakeX = a.LocalPosition.X < 0 ? myWidth - w / 2 : w / 2 - myWidth;
            a.LocalPosition = new Vector3(fakeX, a.LocalPosition.Y, 0f);
        }
        if (restrictY)
        {
            fakeY = a.LocalPosition.Y < 0 ? myHeight - h / 2 : h / 2 - myHeight;
            a.LocalPosition = new Vector3(a.LocalPosition.X, fakeY, 0f);
        }
        var bow = BowController.In(Runner);
        if (bow != null) bow.MoveBow(a.Position);
    }

    private void MoveAimOnStart() => MoveAim(Vector2.Zero);

    private void SetLevel(int levelNumber)
    {
        isShootEnabled = true;
        var input = InputSystem.In(Runner);
        if (input != null) input.OnTouch += Pull;
        if (levelText != null) levelText.Text = string.Format(levelFormat, levelNumber + 1L);
        else Runner.Log.Warning("LevelUI: no level text", this);
    }

    private void TwoArrowsShootedHanlder(object sender, TwoArrowsShooted eventData) => StartRoutine(MatchResultSetup(eventData.MatchResult));

    private void OnBattleStageEndedEventHandler(object sender, AllEnemiesOnCurrentBattleStageDead eventData) => isShootEnabled = false;

    private void BattleTriggerEnteredEventHandler(object sender, BattleTriggerEnteredEvent eventData) => isShootEnabled = true;

    // Every caption runs its own routine; only the routine of the latest caption clears the label.
    private async Routine MatchResultSetup(string matchResult)
    {
        int caption = ShowCaption(matchResult);
        await Wait.Seconds(CaptionSeconds);
        if (_matchResult != null && caption == _captionsShown) _matchResult.Text = "";
    }

    private int ShowCaption(string matchResult)
    {
        int caption = ++_captionsShown;
        if (_matchResult != null)
        {
            _matchResult.Text = matchResult;
            _matchResult.Color = CaptionColor(matchResult);
            var t = _matchResult.Transform;
            t.KillTweens();
            // Small enough that the frame it lands on, tweened once already, still shows it growing.
            t.LocalScale = new Vector3(0.45f);
            t.TweenScale(1f, captionPopTime).SetEase(Ease.OutBack);
        }
        else Runner.Log.Warning("LevelUI: no match caption label", this);
        return caption;
    }

    private Vector4 CaptionColor(string caption) => caption switch
    {
        "Perfect" => perfectColor,
        "Good" => goodColor,
        _ => badColor,
    };

    // The loaded flag is read through the player's bow (the same component as the bow singleton).
    private BowController? PlayersBow()
    {
        var player = Player.In(Runner);
        return player != null ? player.BowController : null;
    }
}
