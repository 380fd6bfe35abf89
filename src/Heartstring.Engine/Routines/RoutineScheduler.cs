namespace Heartstring.Engine;

/// <summary>
/// Steps routines once per frame in start order. Starting runs the body to its first wait
/// inside the call. A routine ends when its body finishes, when stopped through its handle, or
/// when its host's object is destroyed or deactivated; the scheduler then returns its pooled
/// state, so the caller never does. A halted routine keeps its place in no order: started
/// again, it resumes after those started before.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Runner _runner;
    private readonly List<Entry> _entries = new(256);

    private readonly record struct Entry(RoutineBox Box, int Number)
    {
        public bool Current => Box.Entry == Number;
    }

    internal RoutineScheduler(Runner runner) => _runner = runner;

    public int RunningCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _entries.Count; i++)
                if (_entries[i].Current && _entries[i].Box.State == RoutineState.Active) n++;
            return n;
        }
    }

    /// <summary>
    /// Starts <paramref name="routine"/> on <paramref name="host"/>, or resumes it where it was
    /// halted (on its first host). A running or ended routine is left as it is.
    /// </summary>
    public Routine Start(Component host, Routine routine)
    {
        ArgumentNullException.ThrowIfNull(host);
        var box = routine.Box;
        if (box == null || box.State is RoutineState.Active or RoutineState.Ended) return routine;
        if (box.State == RoutineState.Fresh)
        {
            box.Scheduler = this;
            box.Host = host;
        }
        var on = box.Host!;
        if (!on.IsAlive || !on.Object.ActiveInHierarchy)
        {
            _runner.Log.Warning($"Routine not started: {on} is not active.", on);
            box.Stop();
            return routine;
        }
        box.State = RoutineState.Active;
        _entries.Add(new Entry(box, ++box.Entry));
        Advance(box);
        return routine;
    }

    /// <summary>Ends every routine hosted on <paramref name="host"/>, halted ones too.</summary>
    internal void StopAllOn(Component host)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Current && e.Box.Host == (object)host) e.Box.Stop();
        }
    }

    /// <summary>
    /// Ends every routine hosted on <paramref name="root"/> or its descendants. Halted routines
    /// end only when the hosts are destroyed: a deactivated host may have a halted one started again.
    /// </summary>
    internal void StopAllUnder(SceneObject root, bool destroyed)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Current) continue;
            var box = e.Box;
            if (box.State == RoutineState.Halted && !destroyed) continue;
            // Stopped while the hierarchy still stands, so the walk up meets live transforms only.
            for (var t = box.Host!.Object.Transform; t != null; t = t.Parent)
                if (t.Object == (object)root) { box.Stop(); break; }
        }
    }

    /// <summary>The routine stage of the frame.</summary>
    internal void Step()
    {
        long frame = _runner.Clock.FrameCount;
        double dt = _runner.Clock.DeltaTime;
        int count = _entries.Count; // routines started during this stage wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            var box = e.Box;
            if (!e.Current || box.State != RoutineState.Active || box.ResumeNotBefore > frame) continue;
            switch (box.Waiting)
            {
                case RoutineBox.WaitKind.Seconds:
                    box.SecondsLeft -= dt;
                    if (box.SecondsLeft > 1e-6) continue;
                    break;
                case RoutineBox.WaitKind.Routine:
                    if (box.WaitingFor.IsRunning) continue;
                    break;
                case RoutineBox.WaitKind.Until:
                    if (!SafeUntil(box)) continue;
                    break;
            }
            Advance(box);
        }
        Compact();
    }

    private bool SafeUntil(RoutineBox box)
    {
        try { return box.Until!(); }
        catch (Exception e)
        {
            var host = box.Host;
            box.Stop();
            _runner.ReportHookError(e, host);
            return false;
        }
    }

    private void Advance(RoutineBox box)
    {
        box.ClearWait();
        var meter = _runner.Meter;
        meter?.Begin();
        box.Stepping = true;
        try { box.MoveNext(); }
        catch (Exception e) { box.Failed(e); }
        box.Stepping = false;
        meter?.End("routine step", box.BodyType);
        if (box.State == RoutineState.Ended)
        {
            var fault = box.Fault;
            var host = box.Host;
            box.Return();
            if (fault != null) _runner.ReportHookError(fault, host);
            return;
        }
        box.ResumeNotBefore = _runner.Clock.FrameCount + 1;
    }

    /// <summary>The step under way awaits <paramref name="wait"/>.</summary>
    internal void Await(RoutineBox box, Wait wait)
    {
        switch (wait.What)
        {
            case Wait.Kind.Seconds:
                if (wait.Duration > 0) { box.Waiting = RoutineBox.WaitKind.Seconds; box.SecondsLeft = wait.Duration; }
                break;
            case Wait.Kind.Until:
                // Already true: it lasts until the next frame, as every wait does.
                if (!wait.Condition!()) { box.Waiting = RoutineBox.WaitKind.Until; box.Until = wait.Condition; }
                break;
        }
    }

    /// <summary>The step under way awaits <paramref name="other"/>; one not yet started starts now, on the same host.</summary>
    internal void Await(RoutineBox box, Routine other)
    {
        if (box.State == RoutineState.Active && other.Box is { State: RoutineState.Fresh }) Start(box.Host!, other);
        box.Waiting = RoutineBox.WaitKind.Routine;
        box.WaitingFor = other;
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Current && e.Box.State is RoutineState.Active or RoutineState.Halted) _entries[w++] = e;
        }
        if (w < _entries.Count) _entries.RemoveRange(w, _entries.Count - w);
    }
}
