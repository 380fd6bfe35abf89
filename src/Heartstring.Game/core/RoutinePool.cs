using System.Collections;
using Heartstring.Engine;

/// <summary>The mark a pooled routine's body yields where one run ends.</summary>
public static class RoutineRuns
{
    public static readonly object EndOfRun = new();
}

/// <summary>
/// The bodies of one routine that a component starts again and again (a turn, a fade, a wait),
/// kept for reuse: a run that ended hands its body back, so once warm a start costs nothing.
/// A body is written as an endless iterator over its runs, each run reading its arguments from
/// <see cref="Body.Args"/> and ending with <c>yield return RoutineRuns.EndOfRun</c>. Runs have
/// no handle; a run cut short (its host stopped or gone) keeps its body, and a new one is made
/// in its place.
/// </summary>
public sealed class RoutinePool<TArgs> where TArgs : struct
{
    private readonly Func<Body, IEnumerator> _runs;
    private readonly Stack<Body> _idle = new(2);

    /// <param name="runs">Makes the endless iterator of a new body.</param>
    /// <remarks>One body is made at once, so a pool made with its host (a level loading) runs its first run for free.</remarks>
    public RoutinePool(Func<Body, IEnumerator> runs)
    {
        _runs = runs ?? throw new ArgumentNullException(nameof(runs));
        _idle.Push(new Body(this));
    }

    /// <summary>Starts a run on <paramref name="host"/> (to its first wait inside this call).</summary>
    public void Run(Component host, in TArgs args)
    {
        var body = _idle.Count > 0 ? _idle.Pop() : new Body(this);
        body.Args = args;
        body.Host = host;
        host.RunRoutine(body);
    }

    /// <summary>Bodies waiting for a run.</summary>
    public int IdleCount => _idle.Count;

    public sealed class Body : IEnumerator
    {
        private readonly RoutinePool<TArgs> _pool;
        private readonly IEnumerator _runs;

        internal Body(RoutinePool<TArgs> pool)
        {
            _pool = pool;
            _runs = pool._runs(this);
        }

        /// <summary>The arguments of the run under way.</summary>
        public TArgs Args;

        /// <summary>The component the run under way is hosted on.</summary>
        public Component Host { get; internal set; } = null!;

        private readonly Wait.SecondsWait _wait = new(0f);

        /// <summary>The body's own timed wait, set to <paramref name="seconds"/> (read when it is yielded).</summary>
        public Wait WaitFor(float seconds)
        {
            _wait.Duration = seconds;
            return _wait;
        }

        public object? Current => _runs.Current;

        public bool MoveNext()
        {
            if (!_runs.MoveNext()) return false;
            if (_runs.Current != RoutineRuns.EndOfRun) return true;
            _pool._idle.Push(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException("A pooled routine body runs on; its pool starts it again.");
    }
}
