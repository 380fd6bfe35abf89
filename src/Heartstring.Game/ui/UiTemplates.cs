using Heartstring.Engine;

/// <summary>Interface pieces built in code and placed by the screen layout by name.</summary>
public static class UiTemplates
{
    /// <summary>A confetti burst sized for the overlay, where a unit is a screen pixel; played by the win screen.</summary>
    public const string Confetti = "ui_confetti";

    /// <summary>Screen pixels per stage unit for effects on the overlay.</summary>
    public const float OverlayEffectScale = 80f;

    public static void Register() => ContentLibrary.RegisterBuilder(Confetti, BuildConfetti);

    private static SceneObject BuildConfetti()
    {
        var o = new SceneObject(Confetti);
        var e = o.AddComponent<ParticleEffect>();
        EffectPresets.Confetti(e, OverlayEffectScale);
        e.PlayOnEnable = false;
        return o;
    }
}
