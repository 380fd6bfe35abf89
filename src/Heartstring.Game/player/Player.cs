/*
 * Listens on the event hub for two events and answers each by driving the movement controller, the
 * camera animations and the shooting control. A battle trigger starts a brake and a turn side by
 * side; a cleared stage sends the rig on, or ends the level if it was the final one. Waits run as
 * routines, so the handlers return at once. Every collaborator may be null, and its step is then
 * skipped.
 */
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

    public MovementController? _movementController;
    public CameraAnimationController? _cameraAnimationController;
    public BowController? _bowController;
    public Vector3 _fingerStartPos;
    private CapsuleCollider? _capsuleCollider;
    public ParticleEffect? AnimeWind;

    /// <summary>
    /// Made on the first turn and reused, so later stops create no new delegate.
    /// </summary>
    [NotCopied] private Action? _stopCamera;

    public CapsuleCollider? CapsuleCollider => _capsuleCollider;
    public CameraAnimationController? CameraAnimationController => _cameraAnimationController;
    public MovementController? MovementController => _movementController;
    public BowController? BowController => _bowController;

    protected override void OnCreate()
    {
        // Each subscription here needs its counterpart in OnDestruction, or the hub would keep a
        // handler of a destroyed rig.
        EventAggregator.Subscribe<AllEnemiesOnCurrentBattleStageDead>(AllEnemiesOnCurrentBattleStageDeadHandler);
        EventAggregator.Subscribe<BattleTriggerEnteredEvent>(BattleTriggerEnteredEventHandler);
        _capsuleCollider = GetComponent<CapsuleCollider>();
        // Tweens the follower's speed to 0 in no time, so the rig stands until something
        // accelerates it.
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
        var shooting = ShootingControll.In(Runner);
        if (shooting != null) shooting.EnableArrowsForFight();
        // Only a BattleTrigger carries a mark; for another sender -1 makes StopAt brake from
        // wherever the rig is.
        float mark = sender is BattleTrigger trigger ? trigger._stopAt : -1f;
        StopToBattle(data.StopDuration, data.RotationDuration, data.ObjectToLook, mark);
        if (_cameraAnimationController != null) _cameraAnimationController.Stop();
    }

    private void StopToBattle(float stopDuration, float rotationDuration, Transform? objectLookAt, float mark)
    {
        if (objectLookAt != null)
        {
            if (_cameraAnimationController != null) _cameraAnimationController.Stop();
            // The turn is aimed as seen from the mark, not from here, because the rig is still
            // rolling when it starts. StopCamera runs a frame after the last step of the turn.
            if (_movementController != null) _movementController.LookAtObject(objectLookAt, rotationDuration, _stopCamera ??= StopCamera, mark);
        }
        // Doesn't wait for the turn, and runs without a target too, so a stop with nothing to look
        // at still brakes.
        if (_movementController != null) _movementController.StopAt(stopDuration, mark);
        if (_cameraAnimationController != null) _cameraAnimationController.Stop();
    }

    private void StopCamera()
    {
        if (_cameraAnimationController != null) _cameraAnimationController.Stop();
    }

    private void AllEnemiesOnCurrentBattleStageDeadHandler(object sender, AllEnemiesOnCurrentBattleStageDead data)
    {
        if (!Object.ActiveInHierarchy) return;
        var shooting = ShootingControll.In(Runner);
        if (shooting != null) shooting.DisableArrowsForMovement();
        // The final stage returns before any departure, so the rig stays at its stop while the win
        // delay runs.
        if (sender is BattleStage stage && stage.StageType == StageType.FINAL)
        {
            StartRoutine(WaitThenLevelEnd());
            return;
        }
        // With a wait of 1, a turn of 1.5 and the fixed 0.1 of acceleration, the rig reaches speed
        // 120 about 2.6 seconds after the stage is cleared. Without a target the wait is skipped
        // as well, and MoveOn starts at once.
        if (data.ObjectToLook != null)
            StartRoutine(WaitTimeThenMove(data.ObjectToLook, data.RotationDuration, 0.1f, data.WaitTimeBeforeMove));
        else
            MoveOn();
    }

    private void MoveOn()
    {
        // Takes 2 seconds to reach 40. AccelerateToSpeed starts the walk bob itself, so the call
        // below matters when there is no movement controller.
        if (_movementController != null) _movementController.AccelerateToSpeed(2f, SpeedWithoutTurn);
        if (_cameraAnimationController != null) _cameraAnimationController.Walk();
    }

    // Wait, then turn towards the next stage and set off.
    private async Routine WaitTimeThenMove(Transform objectToLook, float rotationDuration, float accelDuration, float waitTime)
    {
        await Wait.Seconds(waitTime);
        await MoveAfterWait(objectToLook, rotationDuration, accelDuration);
    }

    private async Routine MoveAfterWait(Transform objectToLook, float rotationDuration, float accelDuration)
    {
        // Stops the rig, then starts a turn routine of its own and returns; that routine
        // accelerates when the turn is done. The wait below therefore lasts one frame, not the
        // length of the turn.
        if (_movementController != null) _movementController.LookAtObjectThanMove(objectToLook, rotationDuration, accelDuration, SpeedAfterTurn);
        await Wait.NextFrame;
    }

    private async Routine WaitThenLevelEnd()
    {
        await Wait.Seconds(WinDelay);
        var game = GameC.In(Runner);
        if (game == null) Runner.Log.Warning("Player: no game controller to end the level", this);
        else game.LevelEnd(true);
        // Runs whether or not a game controller was found, and replaces any speed tween still
        // going.
        if (_movementController != null) _movementController.Stop(0.1f);
    }
}
