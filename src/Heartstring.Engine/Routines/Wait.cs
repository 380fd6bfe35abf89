using System.Runtime.CompilerServices;

namespace Heartstring.Engine;

/// <summary>
/// What a routine awaits: <c>await Wait.NextFrame</c>, <c>await Wait.Seconds(s)</c> (scaled
/// seconds; 0 or less lasts until the next frame), <c>await Wait.Until(condition)</c> (checked
/// once a frame), or another <see cref="Routine"/> until it has ended. A wait is a plain value:
/// awaiting one costs nothing. Every wait lasts at least until the next frame.
/// </summary>
public readonly struct Wait : ICriticalNotifyCompletion
{
    internal enum Kind : byte { NextFrame, Seconds, Until }

    internal readonly Kind What;
    internal readonly float Duration;
    internal readonly Func<bool>? Condition;

    private Wait(Kind what, float duration, Func<bool>? condition)
    {
        What = what;
        Duration = duration;
        Condition = condition;
    }

    public static Wait NextFrame => default;

    public static Wait Seconds(float seconds) => new(Kind.Seconds, seconds, null);

    /// <summary>Resumes once <paramref name="condition"/> reads true (checked once per frame, first on the next one).</summary>
    public static Wait Until(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return new(Kind.Until, 0f, condition);
    }

    public Wait GetAwaiter() => this;

    public bool IsCompleted => false;

    public void GetResult() { }

    public void OnCompleted(Action continuation) => throw OutsideRoutine();

    public void UnsafeOnCompleted(Action continuation) => throw OutsideRoutine();

    internal static InvalidOperationException OutsideRoutine() =>
        new("A wait is awaited only inside a routine (an async method returning Routine, started on a component).");
}
