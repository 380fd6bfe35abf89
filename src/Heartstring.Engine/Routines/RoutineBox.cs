using System.Reflection;
using System.Runtime.CompilerServices;

namespace Heartstring.Engine;

internal enum RoutineState : byte
{
    /// <summary>Made, not yet started.</summary>
    Fresh,
    /// <summary>Started and waiting (or stepping).</summary>
    Active,
    /// <summary>Halted where it stood; starting it again continues.</summary>
    Halted,
    /// <summary>Over; its box goes back to its pool once no step of it is under way.</summary>
    Ended,
}

/// <summary>
/// One routine's state: its body's state machine, its host and what it waits for. Boxes are
/// pooled per routine method and handed out again after the scheduler returns them;
/// <see cref="Use"/> tells each handing-out apart, so an old handle reads as ended.
/// </summary>
internal abstract class RoutineBox
{
    public int Use;
    public RoutineState State;
    public bool Stepping;
    public RoutineScheduler? Scheduler;
    public Component? Host;
    // Which entry of the scheduler's list is this box's current one; older entries are skipped.
    public int Entry;

    public long ResumeNotBefore;
    public WaitKind Waiting;
    public double SecondsLeft;
    public Func<bool>? Until;
    public Routine WaitingFor;
    public Exception? Fault;

    internal enum WaitKind : byte { NextFrame, Seconds, Until, Routine }

    public abstract void MoveNext();

    public abstract Type BodyType { get; }

    public void Finished() => State = RoutineState.Ended;

    public void Failed(Exception e)
    {
        Fault = e;
        State = RoutineState.Ended;
    }

    public void Halt()
    {
        if (State == RoutineState.Active) State = RoutineState.Halted;
    }

    public void Stop()
    {
        if (State == RoutineState.Ended) return;
        State = RoutineState.Ended;
        if (!Stepping) Return();
    }

    public void ClearWait()
    {
        Waiting = WaitKind.NextFrame;
        SecondsLeft = 0;
        Until = null;
        WaitingFor = default;
    }

    /// <summary>Drops the body and the host and puts the box back in its pool; every handle of this use now reads as ended.</summary>
    public void Return()
    {
        Entry++;
        Host = null;
        Scheduler = null;
        Fault = null;
        ClearWait();
        Use++;
        Pool();
    }

    protected abstract void Pool();

    public static Action<int> Reserver(MethodInfo body)
    {
        var machine = body.ReturnType == typeof(Routine) ? body.GetCustomAttribute<AsyncStateMachineAttribute>()?.StateMachineType : null;
        if (machine == null) throw new ArgumentException($"'{body.Name}' is not an async Routine method.", nameof(body));
        if (machine.ContainsGenericParameters) throw new ArgumentException($"'{body.Name}' is generic, or in a generic type; reserve for a method that is not.", nameof(body));
        var reserve = typeof(RoutineBox<>).MakeGenericType(machine).GetMethod(nameof(RoutineBox<IAsyncStateMachine>.Reserve), BindingFlags.Public | BindingFlags.Static)!;
        return reserve.CreateDelegate<Action<int>>();
    }
}

internal sealed class RoutineBox<TStateMachine> : RoutineBox where TStateMachine : IAsyncStateMachine
{
    // Per thread: the tests run worlds side by side on several threads, each world on one.
    [ThreadStatic] private static Stack<RoutineBox<TStateMachine>>? t_spare;

    public TStateMachine StateMachine = default!;

    public static RoutineBox<TStateMachine> Rent()
    {
        var spare = t_spare;
        if (spare != null && spare.TryPop(out var box))
        {
            box.State = RoutineState.Fresh;
            return box;
        }
        return new RoutineBox<TStateMachine>();
    }

    /// <summary>Makes sure at least <paramref name="count"/> spare boxes wait on this thread.</summary>
    public static void Reserve(int count)
    {
        var spare = t_spare ??= new Stack<RoutineBox<TStateMachine>>(count);
        while (spare.Count < count) spare.Push(new RoutineBox<TStateMachine>());
    }

    public override void MoveNext() => StateMachine.MoveNext();

    public override Type BodyType => typeof(TStateMachine);

    protected override void Pool()
    {
        StateMachine = default!;
        (t_spare ??= new Stack<RoutineBox<TStateMachine>>()).Push(this);
    }
}
