using System.Collections;
using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// The ride along the level's path: tweens the path follower's speed and turns the rig to face
/// a target. A new speed tween replaces the running one, so a stop that comes during a
/// departure holds instead of being overwritten by the departure's remaining frames.
/// </summary>
public class MovementController : Component
{
    public static MovementController? Instance => Runner.Current?.Instances.Get<MovementController>();

    public PathFollower? _splineFollower;
    public float _slowSpeed = 40f;
    public float _jumpSpeed = 30f;
    public float _fastSpeed;
    public float _changingSpeed;
    /// <summary>Ease of every speed tween: elapsed fraction → fraction of the way to the target speed.</summary>
    public Curve curve = Curve.Linear();

    private Tween _speedTween;

    protected override void OnStart()
    {
        Runner.Instances.Register(this);
    }

    public void Accelerate(float duration) => TweenSpeed(_slowSpeed, duration);

    public void AccelerateToSpeed(float duration, float speed)
    {
        var camera = CameraAnimations();
        if (camera != null) camera.Walk();
        TweenSpeed(speed, duration);
    }

    public void Stop(float duration) => TweenSpeed(0f, duration);

    public void Jump(float duration) => TweenSpeed(_jumpSpeed, duration);

    public void LookAtObject(Transform? objectLookAt, float rotationDuration, Action? onComplete)
    {
        if (objectLookAt == null) return;
        StartRoutine(LookAtTarget(objectLookAt, rotationDuration, onComplete));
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
        StartRoutine(LookAtTarget(objectLookAt, rotationDuration, () => AccelerateToSpeed(accelerateDuration, speed)));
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
        _speedTween = Runner.Tweens.To(() => follower.speed, v => follower.speed = v, target, duration)
            .SetEase(curve)
            .SetLink(follower);
    }

    /// <summary>Turns the rig to face the target by normalised linear blending; the completion runs one frame after the last step.</summary>
    private IEnumerator LookAtTarget(Transform target, float rotationSpeed, Action? onComplete)
    {
        float percent = 0f;
        float speed = 1f / rotationSpeed;
        Quaternion from = Transform.Rotation;
        Vector3 direction = target.Position - Transform.Position;
        Quaternion to = direction.LengthSquared() > 1e-8f ? Transform.LookRotation(direction, Vector3.UnitY) : from;
        while (percent < 1f)
        {
            // A turn of no duration faces the target in its first step.
            percent = float.IsFinite(speed) ? percent + speed * Runner.Clock.DeltaTime : 1f;
            Transform.Rotation = Quaternion.Lerp(from, to, MathF.Min(percent, 1f));
            yield return null;
        }
        onComplete?.Invoke();
    }

    private static CameraAnimationController? CameraAnimations()
    {
        var player = Player.Instance;
        return player == null ? null : player.CameraAnimationController;
    }
}
