using Heartstring.Engine;

/// <summary>
/// Keeps a crowd from breathing in step: each character's animator runs its idle from its own
/// point of the loop. Levels spread the points of a stage's characters evenly around the loop
/// (<see cref="PhaseInStage"/>); left negative, the point and a speed a little off the clip's
/// own are drawn at random.
/// </summary>
public sealed class IdleVariation : Component
{
    public float MinSpeed = 0.85f;
    public float MaxSpeed = 1.15f;
    /// <summary>Where in the idle's loop the character starts, 0 to 1; negative for a random point.</summary>
    public float Phase = -1f;

    protected override void OnStart()
    {
        var animator = GetComponent<Animator>();
        if (animator == null || animator.Graph == null) return;
        var random = Runner.Random;
        float phase = Phase >= 0f ? Phase : random.Value;
        // Spread round the loop, a stage's characters keep one speed: any two speeds would bring
        // two of them into step sooner or later while the player rides up.
        animator.Speed = Phase >= 0f ? 1f : random.Range(MinSpeed, MaxSpeed);
        animator.Play(CharacterClips.Idle, phase);
    }

    /// <summary>The start of character <paramref name="index"/> of <paramref name="count"/>: evenly round the loop, nudged by its style.</summary>
    public static float PhaseInStage(int index, int count, int style)
        => Frac((index + 0.2f * CharacterStyle.Fraction(style, 20)) / Math.Max(count, 1));

    private static float Frac(float v) => v - MathF.Floor(v);
}
