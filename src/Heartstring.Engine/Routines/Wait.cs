namespace Heartstring.Engine;

/// <summary>
/// What a routine may yield. <c>yield return null</c> (or <see cref="NextFrame"/>) resumes next
/// frame; <see cref="Seconds"/> after that much scaled time (0 means next frame); a
/// <see cref="Routine"/> or a nested iterator once it has ended.
/// Wait objects hold no per-routine state, so one instance can be cached and yielded again.
/// </summary>
public abstract class Wait
{
    public static readonly Wait NextFrame = new NextFrameWait();

    public static Wait Seconds(float seconds) => new SecondsWait(seconds);

    /// <summary>Resumes once <paramref name="condition"/> reads true (checked once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class NextFrameWait : Wait { }

    public sealed class SecondsWait(float seconds) : Wait
    {
        public float Duration { get; set; } = seconds;
    }

    internal sealed class UntilWait(Func<bool> condition) : Wait
    {
        public Func<bool> Condition { get; } = condition;
    }
}
