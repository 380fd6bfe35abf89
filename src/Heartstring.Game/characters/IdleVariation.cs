using Heartstring.Engine;

/// <summary>
/// Keeps a crowd from breathing in step: each character's animator runs a little faster or
/// slower and starts its idle at its own point of the loop.
/// </summary>
public sealed class IdleVariation : Component
{
    public float MinSpeed = 0.85f;
    public float MaxSpeed = 1.15f;

    protected override void OnStart()
    {
        var animator = GetComponent<Animator>();
        if (animator == null || animator.Graph == null) return;
        var random = Runner.Random;
        animator.Speed = random.Range(MinSpeed, MaxSpeed);
        animator.Play(CharacterClips.Idle, random.Value);
    }
}
