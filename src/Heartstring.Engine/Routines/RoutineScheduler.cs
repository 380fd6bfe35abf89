using System.Collections;

namespace Heartstring.Engine;

/// <summary>
/// Steps routines once per frame in start order. Starting runs the body to its first wait
/// inside the call. A routine ends when its body finishes, when stopped through its handle,
/// or when its host's object is destroyed or deactivated.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Runner _runner;
    private readonly List<Routine> _running = new(256);
    private readonly Stack<Routine> _spare = new(64);

    internal RoutineScheduler(Runner runner) => _runner = runner;

    public int RunningCount { get { int n = 0; for (int i = 0; i < _running.Count; i++) if (_running[i].IsRunning) n++; return n; } }

    public Routine Start(Component host, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(body);
        return Begin(new Routine(this, host, body));
    }

    /// <summary>
    /// Starts a routine nobody needs a handle of (it cannot be stopped or waited for, except by
    /// its host going). Its record is used again once it has ended, so starting one costs only
    /// its body.
    /// </summary>
    public void Run(Component host, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(body);
        Routine r;
        if (_spare.Count > 0)
        {
            r = _spare.Pop();
            r.Host = host;
            r.Body = body;
            r.ResumeNotBefore = 0;
            r.SecondsLeft = 0;
        }
        else r = new Routine(this, host, body) { Unheld = true };
        Begin(r);
    }

    private Routine Begin(Routine r)
    {
        if (r.Body is RoutineSteps steps) steps.RunOn(r);
        var host = r.Host;
        if (!host.IsAlive || !host.Object.ActiveInHierarchy)
        {
            _runner.Log.Warning($"Routine not started: {host} is not active.", host);
            r.Stop();
            Recycle(r);
            return r;
        }
        _running.Add(r);
        Advance(r);
        return r;
    }

    internal void StopAllOn(Component host)
    {
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].Host == (object)host) _running[i].Stop();
    }

    /// <summary>Ends every routine hosted on <paramref name="root"/> or its descendants.</summary>
    internal void StopAllUnder(SceneObject root)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (!r.IsRunning) continue;
            for (var t = r.Host.Object?.Transform; t != null; t = t.Parent)
                if (t.Object == (object)root) { r.Stop(); break; }
        }
    }

    /// <summary>The routine stage of the frame.</summary>
    internal void Step()
    {
        long frame = _runner.Clock.FrameCount;
        double dt = _runner.Clock.DeltaTime;
        int count = _running.Count; // routines started during this stage wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (!r.IsRunning || r.ResumeNotBefore > frame) continue;
            if (r.Timed)
            {
                r.SecondsLeft -= dt;
                if (r.SecondsLeft > 1e-6) continue;
            }
            else if (r.WaitingFor != null)
            {
                if (r.WaitingFor.IsRunning) continue;
            }
            else if (r.Until != null && !SafeUntil(r)) continue;
            Advance(r);
        }
        Compact();
    }

    private bool SafeUntil(Routine r)
    {
        try { return r.Until!(); }
        catch (Exception e) { _runner.ReportHookError(e, r.Host); r.Stop(); return false; }
    }

    private void Advance(Routine r)
    {
        r.Timed = false; r.WaitingFor = null; r.Until = null;
        bool more;
        var meter = _runner.Meter;
        var body = r.Body!;
        meter?.Begin();
        try { more = body.MoveNext(); }
        catch (Exception e)
        {
            meter?.End("routine step", body.GetType());
            r.Stop();
            _runner.ReportHookError(e, r.Host);
            return;
        }
        meter?.End("routine step", body.GetType());
        if (!more || !r.IsRunning) { r.Stop(); return; }
        r.ResumeNotBefore = _runner.Clock.FrameCount + 1;
        switch (body.Current)
        {
            case null:
            case Wait.NextFrameWait:
                break;
            case Wait.SecondsWait s:
                if (s.Duration > 0) { r.Timed = true; r.SecondsLeft = s.Duration; }
                break;
            case Wait.UntilWait u:
                r.Until = u.Condition;
                if (u.Condition()) { r.Until = null; }
                break;
            case Routine other:
                r.WaitingFor = other;
                break;
            case IEnumerator nested:
                r.WaitingFor = Start(r.Host, nested);
                break;
            default:
                _runner.Log.Warning($"Routine on {r.Host} yielded an unknown wait '{body.Current.GetType().Name}'; treated as next frame.", r.Host);
                break;
        }
    }

    private void Recycle(Routine r)
    {
        if (!r.Unheld) return;
        r.Host = null!; // let go of the host while it waits to be used again
        r.Timed = false;
        r.WaitingFor = null;
        r.Until = null;
        _spare.Push(r);
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.IsRunning) _running[w++] = r;
            else Recycle(r);
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }
}
