using Heartstring.Engine;

/// <summary>Interface pieces built in code and placed by the screen layout by name.</summary>
public static class UiTemplates
{
    /// <summary>A confetti burst sized for the overlay, where a unit is a screen pixel; played by the win screen.</summary>
    public const string Confetti = "ui_confetti";

    /// <summary>Screen pixels per stage unit for effects on the overlay.</summary>
    public const float OverlayEffectScale = 55f;

    /// <summary>How much faster than the stage preset the pieces fly, so they reach the middle of the screen.</summary>
    public const float ConfettiLift = 1.7f;

    public static void Register(ContentLibrary library) => library.RegisterBuilder(Confetti, BuildConfetti);

    private static SceneObject BuildConfetti()
    {
        var o = new SceneObject(Confetti);
        var e = o.AddComponent<ParticleEffect>();
        EffectPresets.Confetti(e, OverlayEffectScale);
        e.StartSpeed *= ConfettiLift;
        e.PlayOnEnable = false;
        return o;
    }
}
