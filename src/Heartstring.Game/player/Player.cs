/*
 * Drives the ride between battles from two events. A battle trigger's event readies the arrows,
 * turns the rig to the stage and brakes it at the trigger's mark. The event for a cleared stage
 * disables the arrows, then starts the win countdown after the final stage, or else departs, with
 * a wait and a turn when a target is given. Movement and camera motion are delegated to two
 * controllers, and each use checks for null, so a rig lacking one still does the rest.
 */
using System.Collections;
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

    private static readonly Wait WinWait = Wait.Seconds(WinDelay);
    [NotCopied] private Action? _stopCamera;
    [NotCopied] private RoutinePool<NextStage>? _moves;
    [NotCopied] private RoutinePool<bool>? _wins;

    public CapsuleCollider? CapsuleCollider => _capsuleCollider;
    public CameraAnimationController? CameraAnimationController => _cameraAnimationController;
    public MovementController? MovementController => _movementController;
    public BowController? BowController => _bowController;

    protected override void OnCreate()
    {
        EventAggregator.Subscribe<AllEnemiesOnCurrentBattleStageDead>(AllEnemiesOnCurrentBattleStageDeadHandler);
        EventAggregator.Subscribe<BattleTriggerEnteredEvent>(BattleTriggerEnteredEventHandler);
        _capsuleCollider = GetComponent<CapsuleCollider>();
        // Made with the level, so the first stop and the win in play cost nothing.
        _moves = new RoutinePool<NextStage>(WaitTimeThenMove);
        _wins = new RoutinePool<bool>(WaitThenLevelEnd);
        if (_movementController == null) Runner.Log.Warning("Player has no movement controller", this);
        else _movementController.Stop(0f);
    }

    protected override void OnDestruction()
    {
        // Undoes the two subscriptions of OnCreate; a handler added there needs its counterpart
        // here, or the hub would keep calling a destroyed rig.
        EventAggregator.UnSubscribe<AllEnemiesOnCurrentBattleStageDead>(AllEnemiesOnCurrentBattleStageDeadHandler);
        EventAggregator.UnSubscribe<BattleTriggerEnteredEvent>(BattleTriggerEnteredEventHandler);
    }

    // A level being replaced is switched off before it goes; its rig still hears the hub until then.
    private void BattleTriggerEnteredEventHandler(object sender, BattleTriggerEnteredEvent data)
    {
        if (!Object.ActiveInHierarchy) return;
        var shooting = ShootingControll.Instance;
        if (shooting != null) shooting.EnableArrowsForFight();
        // Only a BattleTrigger supplies a mark; for another sender it is -1, which lets the brake
        // end wherever it runs out and aims the turn from the rig's present position.
        float mark = sender is BattleTrigger trigger ? trigger._stopAt : -1f;
        StopToBattle(data.StopDuration, data.RotationDuration, data.ObjectToLook, mark);
        if (_cameraAnimationController != null) _cameraAnimationController.Stop();
    }

    private void StopToBattle(float stopDuration, float rotationDuration, Transform? objectLookAt, float mark)
    {
        if (objectLookAt != null)
        {
            if (_cameraAnimationController != null) _cameraAnimationController.Stop();
            // The turn runs alongside the brake below, and aiming from the mark gives the heading
            // that fits the standing place although the rig is still rolling. StopCamera clears
            // the walk bool again when the turn ends, in case something set it meanwhile.
            if (_movementController != null) _movementController.LookAtObject(objectLookAt, rotationDuration, _stopCamera ??= StopCamera, mark);
        }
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
        var shooting = ShootingControll.Instance;
        if (shooting != null) shooting.DisableArrowsForMovement();
        if (sender is BattleStage stage && stage.StageType == StageType.FINAL)
        {
            (_wins ??= new RoutinePool<bool>(WaitThenLevelEnd)).Run(this, true);
            return;
        }
        // With a target the wait comes before the turn; without one the rig leaves at once and
        // WaitTimeBeforeMove is not used.
        if (data.ObjectToLook != null)
            (_moves ??= new RoutinePool<NextStage>(WaitTimeThenMove)).Run(this, new NextStage(data.ObjectToLook, data.RotationDuration, 0.1f, data.WaitTimeBeforeMove));
        else
            MoveOn();
    }

    private void MoveOn()
    {
        if (_movementController != null) _movementController.AccelerateToSpeed(2f, SpeedWithoutTurn);
        if (_cameraAnimationController != null) _cameraAnimationController.Walk();
    }

    /// <summary>
    /// Holds copies of the event's values, so a run that continues after its wait does not depend
    /// on the event record still holding them.
    /// </summary>
    private readonly record struct NextStage(Transform ObjectToLook, float RotationDuration, float AccelDuration, float WaitTime);

    // Each run: wait, then turn towards the next stage and set off.
    private IEnumerator WaitTimeThenMove(RoutinePool<NextStage>.Body body)
    {
        while (true)
        {
            // Read anew on each pass, because one body can serve several runs with different
            // arguments.
            var next = body.Args;
            yield return body.WaitFor(next.WaitTime);
            // With a wait of 1 s and a turn of 1.5 s, the rig starts to pick up speed about 2.5 s
            // after the stage is cleared and reaches 120 some 0.1 s later.
            if (_movementController != null) _movementController.LookAtObjectThanMove(next.ObjectToLook, next.RotationDuration, next.AccelDuration, SpeedAfterTurn);
            yield return RoutineRuns.EndOfRun;
        }
    }

    private IEnumerator WaitThenLevelEnd(RoutinePool<bool>.Body body)
    {
        while (true)
        {
            yield return WinWait;
            if (GameC.Instance == null) Runner.Log.Warning("Player: no game controller to end the level", this);
            else GameC.Instance.LevelEnd(true);
            // Runs even when no game controller was found, so the rig brakes either way.
            if (_movementController != null) _movementController.Stop(0.1f);
            yield return RoutineRuns.EndOfRun;
        }
    }
}
