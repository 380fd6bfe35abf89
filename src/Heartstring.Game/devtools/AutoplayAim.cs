using System.Numerics;
using Heartstring.Engine;
using Marlo.UI;

/// <summary>
/// What the built-in player knows of the level display's reticle, read from the display itself:
/// where the reticle is, the area its centre is kept inside, and which finger movement moves it
/// by a wanted step. The display moves the reticle, per drag event, by (its own local position
/// + 1.5 × the finger's movement) along the reticle's axes, unless that target lies within a
/// tenth of a pixel of the display's world position; the reticle's centre is then clamped to
/// its area less half its own size plus 2.5 on each side.
/// </summary>
public static class AutoplayAim
{
    /// <summary>Stay this far inside the clamp, so a rounding error cannot pin the reticle to an edge.</summary>
    public const float EdgeInset = 2f;

    /// <summary>The reticle's screen point (its world position), or false without a reticle.</summary>
    public static bool ReticlePoint(LevelUI display, out Vector2 point)
    {
        var aim = display.Aim;
        point = default;
        if (aim == null) return false;
        var p = aim.Transform.Position;
        point = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>
    /// The screen rectangle the reticle's centre can reach, shrunk by <see cref="EdgeInset"/>.
    /// False when the display lacks the area, the reticle or its own rectangle.
    /// </summary>
    public static bool ReachableArea(LevelUI display, out ScreenRect area) => AimReach.Area(display, EdgeInset, out area);

    /// <summary>
    /// The finger movement (screen pixels) that moves the reticle by <paramref name="step"/>
    /// (screen pixels) in one drag event, by the display's own rule. A step whose target would
    /// fall within a tenth of a pixel of the display's position is halved (the display would
    /// damp it); the next event does the rest.
    /// </summary>
    public static Vector2 FingerMoveFor(LevelUI display, Vector2 step)
    {
        var aim = display.Aim;
        var rotation = aim != null ? aim.Transform.Rotation : Quaternion.Identity;
        var own = display.Transform;
        var local = own.LocalPosition;
        var from = own.Position;
        for (int attempt = 0; attempt < 8; attempt++)
        {
            var wanted = Vector3.Transform(new Vector3(step, 0), Quaternion.Inverse(rotation));
            var target = new Vector3(wanted.X, wanted.Y, 0);
            if (Vector3.Distance(from, target) >= 0.1f)
                return new Vector2(wanted.X - local.X, wanted.Y - local.Y) / LevelUI.AimSpeed;
            step *= 0.5f;
        }
        return Vector2.Zero;
    }
}
