using System.Numerics;
using GameEvents;
using Heartstring.Engine;

/// <summary>
/// The rig the player rides. Turns battle stops and cleared stages into movement; after the
/// final stage it waits four seconds and wins the level.
/// </summary>
public class Player : Singleton<Player>
{
    /// <summary>The name levels place the player's rig by (built in code at boot).</summary>
    public const string RigTemplateName = "player_rig";

    /// <summary>Speed after a turn towards the next stage.</summary>
    public const float SpeedAfterTurn = 120f;
    /// <summary>Speed when a cleared stage gives no look target.</summary>
    private const float SpeedWithoutTurn = 40f;
    private const float WinDelay = 4f;
    private static readonly Wait WinWait = Wait.Seconds(WinDelay);

    public MovementController? _movementController;
    public CameraAnimationController? _cameraAnimationController;
    public BowController? _bowController;
    public Vector3 _fingerStartPos;
    private CapsuleCollider? _capsuleCollider;
    public ParticleEffect? AnimeWind;

    private readonly WaitTimeThenMoveSteps _waitTimeThenMove;
    private readonly WaitThenLevelEndSteps _waitThenLevelEnd;
    private readonly Action _stopCamera;

    public Player()
    {
        _waitTimeThenMove = new WaitTimeThenMoveSteps(this);
        _waitThenLevelEnd = new WaitThenLevelEndSteps(this);
        _stopCamera = () => { if (_cameraAnimationController != null) _cameraAnimationController.Stop(); };
    }

    public CapsuleCollider? CapsuleCollider => _capsuleCollider;
    public CameraAnimationController? CameraAnimationController => _cameraAnimationController;
    public MovementController? MovementController => _movementController;
    public BowController? BowController => _bowController;

    protected override void OnCreate()
    {
        EventAggregator.Subscribe<AllEnemiesOnCurrentBattleStageDead>(AllEnemiesOnCurrentBattleStageDeadHandler);
        EventAggregator.Subscribe<BattleTriggerEnteredEvent>(BattleTriggerEnteredEventHandler);
        _capsuleCollider = GetComponent<CapsuleCollider>();
        if (_movementController == null) Runner.Log.Warning("Player has no movement controller", this);
        else _movementController.Stop(0f);
    }

    protected override void OnDestruction()
    {
        EventAggregator.UnSubscribe<AllEnemiesOnCurrentBattleStageDead>(AllEnemiesOnCurrentBattleStageDeadHandler);
        EventAggregator.UnSubscribe<BattleTriggerEnteredEvent>(BattleTriggerEnteredEventHandler);
    }

    // A level being replaced is switched off before it goes; its rig still hears the hub until then.
    private void BattleTriggerEnteredEventHandler(object sender, BattleTriggerEnteredEvent data)
    {
        if (!Object.ActiveInHierarchy) return;
        var shooting = ShootingControll.Instance;
        if (shooting != null) shooting.EnableArrowsForFight();
        float mark = sender is BattleTrigger trigger ? trigger._stopAt : -1f;
        StopToBattle(data.StopDuration, data.RotationDuration, data.ObjectToLook, mark);
        if (_cameraAnimationController != null) _cameraAnimationController.Stop();
    }

    private void StopToBattle(float stopDuration, float rotationDuration, Transform? objectLookAt, float mark)
    {
        if (objectLookAt != null)
        {
            if (_cameraAnimationController != null) _cameraAnimationController.Stop();
            if (_movementController != null) _movementController.LookAtObject(objectLookAt, rotationDuration, _stopCamera, mark);
        }
        if (_movementController != null) _movementController.StopAt(stopDuration, mark);
        if (_cameraAnimationController != null) _cameraAnimationController.Stop();
    }

    private void AllEnemiesOnCurrentBattleStageDeadHandler(object sender, AllEnemiesOnCurrentBattleStageDead data)
    {
        if (!Object.ActiveInHierarchy) return;
        var shooting = ShootingControll.Instance;
        if (shooting != null) shooting.DisableArrowsForMovement();
        if (sender is BattleStage stage && stage.StageType == StageType.FINAL)
        {
            RunRoutine(_waitThenLevelEnd.Begin());
            return;
        }
        if (data.ObjectToLook != null)
            RunRoutine(_waitTimeThenMove.Begin(data.ObjectToLook, data.RotationDuration, 0.1f, data.WaitTimeBeforeMove));
        else
            MoveOn();
    }

    private void MoveOn()
    {
        if (_movementController != null) _movementController.AccelerateToSpeed(2f, SpeedWithoutTurn);
        if (_cameraAnimationController != null) _cameraAnimationController.Walk();
    }

    // The wait after a cleared stage, then the turn towards the next one and the ride on.
    private sealed class WaitTimeThenMoveSteps(Player player) : RoutineSteps
    {
        private readonly Wait.SecondsWait _wait = new(0f);
        private Transform _objectToLook = null!;
        private float _rotationDuration, _accelDuration;

        public WaitTimeThenMoveSteps Begin(Transform objectToLook, float rotationDuration, float accelDuration, float waitTime)
        {
            var run = Take<WaitTimeThenMoveSteps>();
            run._objectToLook = objectToLook;
            run._rotationDuration = rotationDuration;
            run._accelDuration = accelDuration;
            run._wait.Duration = waitTime;
            return run;
        }

        protected override RoutineSteps MakeAnother() => new WaitTimeThenMoveSteps(player);

        protected override bool Next()
        {
            switch (At)
            {
                case 0:
                    return WaitThen(_wait, 1);
                case 1:
                    var movement = player._movementController;
                    if (movement != null) movement.LookAtObjectThanMove(_objectToLook, _rotationDuration, _accelDuration, SpeedAfterTurn);
                    return WaitThen(null, 2);
                default:
                    return false;
            }
        }
    }

    private sealed class WaitThenLevelEndSteps(Player player) : RoutineSteps
    {
        public WaitThenLevelEndSteps Begin() => Take<WaitThenLevelEndSteps>();

        protected override RoutineSteps MakeAnother() => new WaitThenLevelEndSteps(player);

        protected override bool Next()
        {
            if (At == 0) return WaitThen(WinWait, 1);
            if (GameC.Instance == null) player.Runner.Log.Warning("Player: no game controller to end the level", player);
            else GameC.Instance.LevelEnd(true);
            if (player._movementController != null) player._movementController.Stop(0.1f);
            return false;
        }
    }
}
