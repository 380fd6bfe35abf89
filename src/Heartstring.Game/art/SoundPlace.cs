using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// Where a sound sits between the speakers: by the screen place of what makes it, from the
/// left edge (-<see cref="Spread"/>) to the right (<see cref="Spread"/>), never hard to one side,
/// so a sound at the edge is still heard in both ears.
/// </summary>
public static class SoundPlace
{
    public const float Spread = 0.7f;

    /// <summary>The pan of a point in the world, as the main camera sees it; 0 without a camera.</summary>
    public static float OfWorld(Runner runner, Vector3 world)
    {
        var camera = Camera.MainOf(runner);
        if (camera == null) return 0f;
        var screen = camera.WorldToScreenPoint(world);
        // Behind the camera the projection mirrors: such a sound is simply in the middle.
        return screen.Z > 0f ? OfScreen(runner, screen.X) : 0f;
    }

    /// <summary>The pan of the button being pressed now (its middle); 0 outside a press, for a click from a key.</summary>
    public static float OfPress(Runner runner)
    {
        var button = runner.Interface.Pressing;
        var rect = button != null ? button.GetComponent<UiRect>() : null;
        return rect != null ? OfScreen(runner, rect.WorldRect.Center.X) : 0f;
    }

    /// <summary>The pan of a screen x in pixels.</summary>
    public static float OfScreen(Runner runner, float x)
    {
        float width = runner.Interface.ScreenSize.X;
        if (!(width > 0) || !float.IsFinite(x)) return 0f;
        return Math.Clamp((x / width * 2f - 1f) * Spread, -Spread, Spread);
    }
}
