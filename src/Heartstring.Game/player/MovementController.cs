using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// The ride along the level's path: tweens the path follower's speed and turns the rig to face
/// a target. A new speed tween replaces the running one, so a stop that comes during a
/// departure holds instead of being overwritten by the departure's remaining frames.
/// </summary>
public class MovementController : SelfRegistered<MovementController>
{

    public PathFollower? _splineFollower;
    public float _slowSpeed = 40f;
    public float _jumpSpeed = 30f;
    public float _fastSpeed;
    public float _changingSpeed;
    /// <summary>Ease of every speed tween: elapsed fraction → fraction of the way to the target speed.</summary>
    public Curve curve = Curve.Linear();

    private Tween _speedTween;
    // The follower the speed tween drives, and its getter and setter, made once per controller.
    [NotCopied] private PathFollower? _tweened;
    [NotCopied] private Func<float>? _getSpeed;
    [NotCopied] private Action<float>? _setSpeed;
    // Where a battle stop stands the rig along the path; negative when no stop is under way.
    [NotCopied] private float _mark = -1f;

    protected override void OnStart()
    {
        Register();
    }

    public void Accelerate(float duration)
    {
        _mark = -1f;
        TweenSpeed(_slowSpeed, duration);
    }

    public void AccelerateToSpeed(float duration, float speed)
    {
        _mark = -1f;
        var camera = CameraAnimations();
        if (camera != null) camera.Walk();
        TweenSpeed(speed, duration);
    }

    public void Stop(float duration)
    {
        _mark = -1f;
        TweenSpeed(0f, duration);
    }

    /// <summary>
    /// Brakes to stand at <paramref name="mark"/> (a distance along the path) however long the
    /// frames are: the brake is shortened when it would roll past the mark from here, and the
    /// rig never passes it. Long frames (a slow machine, a raised time scale) would otherwise
    /// carry it several units on, so near the stage that its outer characters leave the screen.
    /// </summary>
    public void StopAt(float duration, float mark)
    {
        var follower = _splineFollower;
        if (follower == null || mark < 0f)
        {
            Stop(duration);
            return;
        }
        float speed = follower.speed, dt = Runner.Clock.DeltaTime;
        // A linear brake stepped in frames of dt rolls speed × (duration + dt) / 2: the frame
        // that brakes still moves at full speed before the tween takes hold.
        float room = mark - follower.distance;
        if (speed > 0f && room > 0f) duration = Math.Clamp(2f * room / speed - dt, 0f, duration);
        Stop(duration);
        _mark = mark;
    }

    protected override void OnAfterAnimation()
    {
        var follower = _splineFollower;
        if (_mark < 0f || follower == null || follower.distance < _mark) return;
        var spline = follower.CurrentSpline;
        if (spline == null) return;
        _speedTween.Kill();
        follower.speed = 0f;
        follower.distance = _mark;
        follower.Transform.Position = spline.PointAt(_mark);
        _mark = -1f;
    }

    public void Jump(float duration)
    {
        _mark = -1f;
        TweenSpeed(_jumpSpeed, duration);
    }

    public void LookAtObject(Transform? objectLookAt, float rotationDuration, Action? onComplete) =>
        LookAtObject(objectLookAt, rotationDuration, onComplete, -1f);

    /// <summary>
    /// Turns to face the target as seen from <paramref name="mark"/> (a distance along the path,
    /// where a battle stop stands the rig), so the stop pose does not depend on where in a
    /// frame the stop began; a negative mark turns as seen from here.
    /// </summary>
    public void LookAtObject(Transform? objectLookAt, float rotationDuration, Action? onComplete, float mark)
    {
        if (objectLookAt == null) return;
        var spline = _splineFollower != null ? _splineFollower.CurrentSpline : null;
        Vector3? from = mark >= 0f && spline != null && spline.PointCount > 0 ? spline.PointAt(mark) : null;
        StartRoutine(LookAtTargets(new Turn(objectLookAt, rotationDuration, onComplete, from, float.NaN, 0f)));
    }

    public void LookAtObjectThanMove(Transform? objectLookAt, float rotationDuration, float accelerateDuration, float speed)
    {
        var camera = CameraAnimations();
        if (camera != null) camera.Stop();
        Stop(0.01f);
        if (objectLookAt == null)
        {
            Runner.Log.Warning("MovementController: nothing to look at; riding on without a turn", this);
            AccelerateToSpeed(accelerateDuration, speed);
            return;
        }
        StartRoutine(LookAtTargets(new Turn(objectLookAt, rotationDuration, null, null, accelerateDuration, speed)));
    }

    private void TweenSpeed(float target, float duration)
    {
        var follower = _splineFollower;
        if (follower == null)
        {
            Runner.Log.Warning("MovementController has no path follower", this);
            return;
        }
        _speedTween.Kill();
        _tweened = follower;
        _getSpeed ??= () => _tweened!.speed;
        _setSpeed ??= v => _tweened!.speed = v;
        _speedTween = Runner.Tweens.To(_getSpeed, _setSpeed, target, duration)
            .SetEase(curve)
            .SetLink(follower);
    }

    /// <summary>One turn: what to face, how long, what to call after, and the departure (when <see cref="DepartIn"/> is a number).</summary>
    private readonly record struct Turn(Transform Target, float RotationSpeed, Action? OnComplete, Vector3? SeenFrom, float DepartIn, float DepartSpeed);

    /// <summary>
    /// The turns, one run each: the rig faces the target by normalised linear blending; the
    /// completion (and the departure) runs one frame after the last step.
    /// </summary>
    private async Routine LookAtTargets(Turn turn)
    {
        float percent = 0f;
        float speed = 1f / turn.RotationSpeed;
        Quaternion from = Transform.Rotation;
        Vector3 direction = turn.Target.Position - (turn.SeenFrom ?? Transform.Position);
        Quaternion to = direction.LengthSquared() > 1e-8f ? Transform.LookRotation(direction, Vector3.UnitY) : from;
        while (percent < 1f)
        {
            // A turn of no duration faces the target in its first step.
            percent = float.IsFinite(speed) ? percent + speed * Runner.Clock.DeltaTime : 1f;
            Transform.Rotation = Quaternion.Lerp(from, to, MathF.Min(percent, 1f));
            await Wait.NextFrame;
        }
        turn.OnComplete?.Invoke();
        if (!float.IsNaN(turn.DepartIn)) AccelerateToSpeed(turn.DepartIn, turn.DepartSpeed);
    }

    private CameraAnimationController? CameraAnimations()
    {
        var player = Player.In(Runner);
        return player == null ? null : player.CameraAnimationController;
    }
}
