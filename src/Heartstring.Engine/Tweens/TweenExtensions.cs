using System.Numerics;

namespace Heartstring.Engine;

/// <summary>
/// Tweens started from the thing they move: <c>transform.TweenPosition(target, 0.1f)</c>.
/// They use the runner of the transform's scene (or the current runner for a detached object)
/// and are linked to the transform's object, so destroying it stops them.
/// </summary>
public static class TweenExtensions
{
    public static Tween TweenPosition(this Transform t, Vector3 to, float duration) => Scheduler(t).Position(t, to, duration);
    public static Tween TweenLocalPosition(this Transform t, Vector3 to, float duration) => Scheduler(t).LocalPosition(t, to, duration);

    /// <summary>Moves only the world height, leaving x and z to whatever else moves the object.</summary>
    public static Tween TweenPositionY(this Transform t, float y, float duration) => Scheduler(t).PositionY(t, y, duration);

    public static Tween TweenScale(this Transform t, Vector3 to, float duration) => Scheduler(t).Scale(t, to, duration);
    public static Tween TweenScale(this Transform t, float to, float duration) => Scheduler(t).Scale(t, new Vector3(to), duration);
    public static Tween TweenLocalRotation(this Transform t, Quaternion to, float duration) => Scheduler(t).LocalRotation(t, to, duration);

    public static Tween TweenLocalEulerAngles(this Transform t, Vector3 degrees, float duration, RotationMode mode = RotationMode.Shortest)
        => Scheduler(t).LocalEulerAngles(t, degrees, duration, mode);

    public static Tween TweenLocalRotateBy(this Transform t, Vector3 degrees, float duration) => Scheduler(t).LocalRotateBy(t, degrees, duration);

    /// <summary>Kills the tweens on this transform; returns how many.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Scheduler(t).KillAll(t, complete);

    private static TweenScheduler Scheduler(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        var runner = t.Object.Runner ?? Runner.Current
            ?? throw new InvalidOperationException($"'{t.Object.Name}' is not in a scene and no runner exists to tween it.");
        return runner.Tweens;
    }
}
