namespace Heartstring.Engine;

/// <summary>A snapshot of a state an animator plays. Normalised time counts passes: 1.5 is halfway through the second.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimationState? state, float normalizedTime)
    {
        State = state;
        NormalizedTime = normalizedTime;
    }

    /// <summary>The state, or null when nothing plays.</summary>
    public AnimationState? State { get; }
    public float NormalizedTime { get; }
    public string Name => State?.Name ?? "";
    public int Hash => State?.Hash ?? 0;
    public float Length => State?.Length ?? 0f;
    public bool Loop => State?.Loop ?? false;
    public bool IsName(string name) => State != null && State.Hash == Animator.StringToHash(name);
}
