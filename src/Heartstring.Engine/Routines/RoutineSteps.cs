using System.Collections;

namespace Heartstring.Engine;

/// <summary>
/// A routine body made once and run again, for routines that start again and again in play: an
/// iterator method makes a new object on every start, these do not. The body is written as
/// numbered steps in <see cref="Next"/>, read top to bottom like the iterator it stands for:
/// each step does its work and either ends (<c>return false</c>) or yields a wait and names the
/// step to resume at (<see cref="WaitThen"/>). It runs on the scheduler like any body and yields
/// the same waits.
/// <para>Get a body to start from <see cref="Take{T}"/>: the same object when it is free, else a
/// spare from its chain (one is made when every one is running), so a routine may run twice at
/// once. A body is free again once its routine has ended (finished, stopped, or its host gone);
/// one taken and never started stays taken.</para>
/// </summary>
public abstract class RoutineSteps : IEnumerator
{
    private object? _current;
    private bool _taken;
    private RoutineSteps? _spare;
    private Routine? _routine;

    /// <summary>The step the next resume runs; 0 on a fresh start.</summary>
    protected int At { get; private set; }

    object? IEnumerator.Current => _current;

    /// <summary>Whether this body is taken: started and not yet ended.</summary>
    public bool IsRunning => _taken;

    /// <summary>Ends the routine running this body, as stopping its handle would; a free body stays free.</summary>
    public void Stop()
    {
        if (_routine != null) _routine.Stop();
        else _taken = false;
    }

    /// <summary>Runs step <see cref="At"/>: true with a wait set (<see cref="WaitThen"/>), or false when the routine ends.</summary>
    protected abstract bool Next();

    /// <summary>Another body of the same kind and owner, for when this one is running.</summary>
    protected abstract RoutineSteps MakeAnother();

    /// <summary>Yields <paramref name="wait"/> (null for the next frame) and resumes at step <paramref name="step"/>.</summary>
    protected bool WaitThen(object? wait, int step)
    {
        _current = wait;
        At = step;
        return true;
    }

    /// <summary>A free body of this chain, set back to its first step and taken.</summary>
    protected T Take<T>() where T : RoutineSteps
    {
        RoutineSteps body = this;
        while (body._taken) body = body._spare ??= MakeAnother();
        body._taken = true;
        body.At = 0;
        body._current = null;
        return (T)body;
    }

    bool IEnumerator.MoveNext() => Next();

    void IEnumerator.Reset() => At = 0;

    internal void RunOn(Routine routine)
    {
        if (_routine != null)
            throw new InvalidOperationException($"{GetType().Name} is already running; start another through Take.");
        _routine = routine;
        _taken = true;
    }

    internal void Ended()
    {
        _routine = null;
        _taken = false;
        _current = null;
    }
}
