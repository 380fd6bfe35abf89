using System.Collections;
using Heartstring.Engine;

/// <summary>The mark a pooled routine's body yields where one run ends.</summary>
public static class RoutineRuns
{
    public static readonly object EndOfRun = new();
}

/// <summary>
/// Reused bodies for a routine that a component starts again and again (a turn, a fade, a
/// wait), written as an iterator rather than as numbered steps: the iterator is endless, each
/// pass of its loop is one run that reads its arguments from <see cref="Body.Args"/> and ends
/// with <c>yield return RoutineRuns.EndOfRun</c>. Bodies are the engine's reused routine bodies,
/// so runs may overlap and a body is free again once its run has ended; one cut short (stopped,
/// its host gone) gets a fresh iterator for its next run. Runs have no handle: stop them
/// through their host.
/// </summary>
public sealed class RoutinePool<TArgs> where TArgs : struct
{
    private readonly Func<Body, IEnumerator> _runs;
    private readonly Body _first;

    /// <param name="runs">Makes the endless iterator of a new body.</param>
    /// <remarks>A pool made with its host (a level loading) has its first body ready, so its first run costs nothing.</remarks>
    public RoutinePool(Func<Body, IEnumerator> runs)
    {
        _runs = runs ?? throw new ArgumentNullException(nameof(runs));
        _first = new Body(this);
    }

    /// <summary>Starts a run on <paramref name="host"/> (to its first wait inside this call).</summary>
    public void Run(Component host, in TArgs args) => host.RunRoutine(_first.Begin(host, args));

    public sealed class Body : RoutineSteps
    {
        private readonly RoutinePool<TArgs> _pool;
        private readonly Wait.SecondsWait _wait = new(0f);
        private IEnumerator _steps;
        private bool _midRun;

        internal Body(RoutinePool<TArgs> pool)
        {
            _pool = pool;
            _steps = pool._runs(this);
        }

        /// <summary>The arguments of the run under way.</summary>
        public TArgs Args;

        /// <summary>The component the run under way is hosted on.</summary>
        public Component Host { get; private set; } = null!;

        /// <summary>The body's own timed wait, set to <paramref name="seconds"/> (read when it is yielded).</summary>
        public Wait WaitFor(float seconds)
        {
            _wait.Duration = seconds;
            return _wait;
        }

        internal Body Begin(Component host, in TArgs args)
        {
            var run = Take<Body>();
            if (run._midRun)
            {
                run._steps = _pool._runs(run);
                run._midRun = false;
            }
            run.Host = host;
            run.Args = args;
            return run;
        }

        protected override RoutineSteps MakeAnother() => new Body(_pool);

        protected override bool Next()
        {
            _midRun = true;
            if (!_steps.MoveNext()) return false;
            var wait = _steps.Current;
            if (wait == RoutineRuns.EndOfRun)
            {
                _midRun = false;
                return false;
            }
            return WaitThen(wait, At + 1);
        }
    }
}
