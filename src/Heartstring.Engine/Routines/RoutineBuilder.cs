using System.ComponentModel;
using System.Runtime.CompilerServices;

namespace Heartstring.Engine;

/// <summary>
/// Builds <c>async Routine</c> methods: the compiler's state machine is copied into a pooled
/// box when the method is called, and its first step waits for the routine to be started. The
/// box is resumed by the scheduler directly, so no continuation delegate is ever made.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public struct RoutineBuilder
{
    private RoutineBox _box;

    public static RoutineBuilder Create() => default;

    public Routine Task => new(_box);

    public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine
    {
        var box = RoutineBox<TStateMachine>.Rent();
        _box = box;                       // the copy below carries the builder, so set it first
        box.StateMachine = stateMachine;
    }

    public void SetStateMachine(IAsyncStateMachine stateMachine) { }

    public void SetResult() => _box.Finished();

    public void SetException(Exception exception) => _box.Failed(exception);

    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion where TStateMachine : IAsyncStateMachine => Await(ref awaiter);

    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion where TStateMachine : IAsyncStateMachine => Await(ref awaiter);

    // The type tests fold away for each awaiter type, and the reads do not box.
    private readonly void Await<TAwaiter>(ref TAwaiter awaiter)
    {
        if (typeof(TAwaiter) == typeof(Wait)) _box.Scheduler!.Await(_box, Unsafe.As<TAwaiter, Wait>(ref awaiter));
        else if (typeof(TAwaiter) == typeof(Routine.Awaiter)) _box.Scheduler!.Await(_box, Unsafe.As<TAwaiter, Routine.Awaiter>(ref awaiter).Routine);
        else throw new InvalidOperationException($"A routine awaits only waits and routines, not {typeof(TAwaiter).Name}.");
    }
}
