using System.Numerics;
using Heartstring.Engine;
using Marlo.UI;

/// <summary>
/// Where the level display lets its reticle's centre go, on the screen: its area less half the
/// reticle's own size plus 2.5 on each side (the display clamps the reticle's local position,
/// measured from its parent's origin, to that band).
/// </summary>
public static class AimReach
{
    /// <summary>
    /// The band in screen pixels, shrunk by <paramref name="inset"/> on each side. False when
    /// the display lacks its area, the reticle or the reticle's rectangle, or nothing is left.
    /// </summary>
    public static bool Area(LevelUI display, float inset, out ScreenRect area)
    {
        area = default;
        var aim = display.Aim;
        var parentRect = display.ParentRT;
        var own = display.MyRect;
        if (aim == null || parentRect == null || own == null) return false;
        var parent = aim.Transform.Parent;
        if (parent == null) return false;
        float halfW = parentRect.Width / 2, halfH = parentRect.Height / 2;
        float marginX = (own.Width + 5f) * 0.5f, marginY = (own.Height + 5f) * 0.5f;
        var a = parent.TransformPoint(new Vector3(marginX - halfW, marginY - halfH, 0));
        var b = parent.TransformPoint(new Vector3(halfW - marginX, halfH - marginY, 0));
        var min = new Vector2(MathF.Min(a.X, b.X) + inset, MathF.Min(a.Y, b.Y) + inset);
        var max = new Vector2(MathF.Max(a.X, b.X) - inset, MathF.Max(a.Y, b.Y) - inset);
        if (max.X < min.X || max.Y < min.Y) return false;
        area = ScreenRect.FromMinMax(min, max);
        return true;
    }
}
