using System.Runtime.CompilerServices;

namespace Heartstring.Engine;

/// <summary>
/// A stepped routine, written as an <c>async Routine</c> method that awaits <see cref="Wait"/>s
/// and other routines. Calling the method makes the routine and runs none of it; starting it on
/// a component (<see cref="Component.StartRoutine"/>) runs it to its first wait inside that call,
/// and the scheduler resumes it in the frame's routine stage.
/// <para>The value is a handle: copies name the same routine, and once the routine has ended
/// (finished, stopped, or its host destroyed or deactivated) every copy reads as ended, however
/// its pooled state is used again. <see cref="Halt"/> keeps the routine's progress: starting it
/// again continues from where it stood. An ended routine runs no more of its code, not even a
/// <c>finally</c> past the wait it stood at.</para>
/// </summary>
[AsyncMethodBuilder(typeof(RoutineBuilder))]
public readonly struct Routine : IEquatable<Routine>
{
    private readonly RoutineBox? _box;
    private readonly int _use;

    internal Routine(RoutineBox box)
    {
        _box = box;
        _use = box.Use;
    }

    /// <summary>
    /// What readies the state of the routine method <paramref name="body"/> (an <c>async Routine</c>
    /// method) ahead: called with a number, it makes sure that many boxes of it wait on the calling
    /// thread, so as many of these routines can start at once in play without allocating. Made once
    /// (it looks the method up); calling it allocates only the boxes still missing.
    /// </summary>
    public static Action<int> Reserver(Delegate body) => RoutineBox.Reserver(body.Method);

    /// <summary>The routine's state while it is this routine's; null once it has ended.</summary>
    internal RoutineBox? Box => _box != null && _box.Use == _use ? _box : null;

    /// <summary>Started, not halted, and not yet ended.</summary>
    public bool IsRunning => Box?.State == RoutineState.Active;

    /// <summary>Finished, stopped, or its host gone: it will never run again. A default handle reads as ended.</summary>
    public bool HasEnded => Box == null;

    /// <summary>Ends the routine for good. Stopping an ended routine does nothing.</summary>
    public void Stop() => Box?.Stop();

    /// <summary>Halts the routine where it stands; starting it again continues from there.</summary>
    public void Halt() => Box?.Halt();

    public Awaiter GetAwaiter() => new(this);

    public bool Equals(Routine other) => _box == other._box && _use == other._use;
    public override bool Equals(object? obj) => obj is Routine r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(_box, _use);
    public static bool operator ==(Routine a, Routine b) => a.Equals(b);
    public static bool operator !=(Routine a, Routine b) => !a.Equals(b);

    /// <summary>Awaiting a routine waits until it has ended, at least until the next frame; one not yet started is started on the awaiting routine's host.</summary>
    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        internal readonly Routine Routine;
        internal Awaiter(Routine routine) => Routine = routine;
        public bool IsCompleted => false;
        public void GetResult() { }
        public void OnCompleted(Action continuation) => throw Wait.OutsideRoutine();
        public void UnsafeOnCompleted(Action continuation) => throw Wait.OutsideRoutine();
    }
}
