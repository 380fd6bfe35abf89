using System.Numerics;

namespace Heartstring.Engine;

/// <summary>
/// Light, sky and fog of a scene. One per scene is enough; without one the window uses these
/// defaults (a warm sun over the camera's shoulder, pale blue sky, fog into the horizon).
/// Colours are RGB 0..1.
/// </summary>
public sealed class SceneLighting : Component
{
    /// <summary>Sky colour at the top of the screen.</summary>
    public Vector3 SkyTop = new(0.42f, 0.68f, 0.96f);

    /// <summary>Sky colour at the horizon; distant things fog into it.</summary>
    public Vector3 SkyHorizon = new(0.97f, 0.93f, 0.86f);

    public Vector3 SunColour = new(0.74f, 0.66f, 0.54f);

    /// <summary>Light from above (sky) on upward faces.</summary>
    public Vector3 SkyAmbient = new(0.42f, 0.47f, 0.56f);

    /// <summary>Light bounced off the grass on downward faces.</summary>
    public Vector3 GroundAmbient = new(0.32f, 0.34f, 0.26f);

    /// <summary>Sun's turn from straight behind the camera, degrees (positive: from the right shoulder).</summary>
    public float SunYaw = 35f;

    /// <summary>Sun's height above the horizon, degrees.</summary>
    public float SunPitch = 50f;

    /// <summary>Distance from the camera where fog begins, and where everything is sky.</summary>
    public float FogStart = 70f;
    public float FogEnd = 260f;

    /// <summary>Height of the ground that blob shadows are laid on.</summary>
    public float ShadowGroundHeight;

    /// <summary>Darkness of a blob shadow right under its caster, 0..1.</summary>
    public float ShadowStrength = 0.45f;

    /// <summary>
    /// The world's colour grade, laid over the finished 3D image (not the interface): each
    /// colour is multiplied by the tint, the lift added, then saturation and contrast are
    /// scaled about grey, and the corners darkened by the vignette. The defaults change nothing.
    /// </summary>
    public Vector3 GradeTint = Vector3.One;
    public Vector3 GradeLift;
    public float GradeSaturation = 1f;
    public float GradeContrast = 1f;
    public float GradeVignette;

    /// <summary>The defaults, for scenes that have no lighting object.</summary>
    public static readonly SceneLighting Default = new();

    protected internal override void OnEnabled() => Runner.Render.Lighting = this;

    protected internal override void OnDisabled()
    {
        var world = Runner.Render;
        if (ReferenceEquals(world.Lighting, this)) world.Lighting = null;
    }
}
