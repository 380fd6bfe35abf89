using System.Collections;
using Heartstring.Engine;

namespace Heartstring.Bench.Routines;

// The routine scheduler the game had before routines became pooled async methods, kept here as
// the measure the new one is held to: a record per running routine (used again once ended), a
// body made once and run again whose steps are numbered cases, and the same per-frame checks of
// host, frame and wait. Only the routine bench uses it.
internal sealed class LastRoundScheduler(Runner runner)
{
    private readonly List<Record> _running = new(4096);
    private readonly Stack<Record> _spare = new(4096);

    internal sealed class Record
    {
        public IEnumerator? Body;
        public Component Host = null!;
        public long ResumeNotBefore;
        public double SecondsLeft;
        public bool Timed;
        public Record? WaitingFor;
        public bool IsRunning => Body != null;
        public void Stop() { if (Body is LastRoundSteps s) s.Ended(); Body = null; }
    }

    public void Run(Component host, IEnumerator body)
    {
        var r = _spare.Count > 0 ? _spare.Pop() : new Record();
        r.Host = host; r.Body = body; r.ResumeNotBefore = 0; r.SecondsLeft = 0;
        if (body is LastRoundSteps steps) steps.Taken();
        if (!host.IsAlive || !host.Object.ActiveInHierarchy) { r.Stop(); _spare.Push(r); return; }
        _running.Add(r);
        Advance(r);
    }

    public void Step()
    {
        long frame = runner.Clock.FrameCount;
        double dt = runner.Clock.DeltaTime;
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (!r.IsRunning || r.ResumeNotBefore > frame) continue;
            if (r.Timed) { r.SecondsLeft -= dt; if (r.SecondsLeft > 1e-6) continue; }
            else if (r.WaitingFor != null) { if (r.WaitingFor.IsRunning) continue; }
            Advance(r);
        }
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.IsRunning) _running[w++] = r;
            else { r.Host = null!; r.Timed = false; r.WaitingFor = null; _spare.Push(r); }
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }

    private void Advance(Record r)
    {
        r.Timed = false; r.WaitingFor = null;
        bool more;
        var body = r.Body!;
        try { more = body.MoveNext(); }
        catch (Exception) { r.Stop(); return; }
        if (!more || !r.IsRunning) { r.Stop(); return; }
        r.ResumeNotBefore = runner.Clock.FrameCount + 1;
        switch (body.Current)
        {
            case null: break;
            case LastRoundSeconds s: if (s.Duration > 0) { r.Timed = true; r.SecondsLeft = s.Duration; } break;
            case Record other: r.WaitingFor = other; break;
        }
    }
}

/// <summary>A body of the old form: made once, taken again, its steps numbered cases.</summary>
internal abstract class LastRoundSteps : IEnumerator
{
    private bool _taken;
    private LastRoundSteps? _spare;
    private object? _current;
    protected int At;

    object? IEnumerator.Current => _current;
    protected abstract bool Next();
    protected abstract LastRoundSteps MakeAnother();
    bool IEnumerator.MoveNext() => Next();
    void IEnumerator.Reset() => At = 0;

    protected bool WaitThen(object? wait, int step) { _current = wait; At = step; return true; }

    protected T Take<T>() where T : LastRoundSteps
    {
        LastRoundSteps body = this;
        while (body._taken) body = body._spare ??= MakeAnother();
        body._taken = true; body.At = 0; body._current = null;
        return (T)body;
    }

    internal void Taken() => _taken = true;
    internal void Ended() { _taken = false; _current = null; }
}

/// <summary>Last round's timed wait: an object yielded, made once and yielded again.</summary>
internal sealed class LastRoundSeconds(float seconds)
{
    public float Duration = seconds;
}
