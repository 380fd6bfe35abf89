namespace Heartstring.Engine;

/// <summary>
/// A timeline of tweens, intervals and callbacks that plays as one tween. Build it right after
/// creating it: a tween put in a sequence leaves the scheduler and plays only as part of it.
/// Children start reading their start values when the timeline first reaches them.
/// Incremental loops of a sequence play as restarts.
/// </summary>
public readonly struct Sequence
{
    private readonly Tween _tween;

    internal Sequence(TweenRecord record) => _tween = new Tween(record);

    public static implicit operator Tween(Sequence s) => s._tween;

    public bool IsRunning => _tween.IsRunning;

    /// <summary>Length of one loop of the timeline, in seconds.</summary>
    public float Duration => _tween.Duration;

    /// <summary>Adds a tween after everything so far.</summary>
    public Sequence Append(Tween tween) => Insert(Record("append").Duration, tween);

    /// <summary>Adds a tween starting with the last one appended or inserted.</summary>
    public Sequence Join(Tween tween)
    {
        var r = Record("join");
        float at = 0f;
        for (int i = r.Entries.Count - 1; i >= 0; i--)
            if (r.Entries[i].Child != null) { at = r.Entries[i].Start; break; }
        return InsertAt(r, at, tween);
    }

    /// <summary>Adds a tween at a time of the timeline (its own delay adds to it).</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        if (!(atTime >= 0)) throw new ArgumentOutOfRangeException(nameof(atTime), atTime, "A time in a sequence is 0 or more.");
        return InsertAt(Record("insert"), atTime, tween);
    }

    public Sequence AppendInterval(float seconds)
    {
        if (!(seconds >= 0)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "An interval is 0 seconds or more.");
        Record("append an interval").Duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Record("append a callback").Duration, callback);

    public Sequence InsertCallback(float atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!(atTime >= 0)) throw new ArgumentOutOfRangeException(nameof(atTime), atTime, "A time in a sequence is 0 or more.");
        var r = Record("insert a callback");
        r.Entries.Add(new TweenRecord.SequenceEntry { Start = atTime, End = atTime, Callback = callback });
        if (atTime > r.Duration) r.Duration = atTime;
        return this;
    }

    public Sequence SetLoops(int count, LoopType type = LoopType.Restart) { _tween.SetLoops(count, type); return this; }
    public Sequence SetDelay(float seconds) { _tween.SetDelay(seconds); return this; }
    public Sequence SetUnscaledTime(bool unscaled = true) { _tween.SetUnscaledTime(unscaled); return this; }
    public Sequence SetTarget(object target) { _tween.SetTarget(target); return this; }
    public Sequence SetLink(EngineObject owner) { _tween.SetLink(owner); return this; }
    public Sequence OnComplete(Action action) { _tween.OnComplete(action); return this; }
    public Sequence OnUpdate(Action action) { _tween.OnUpdate(action); return this; }
    public Sequence Pause() { _tween.Pause(); return this; }
    public Sequence Play() { _tween.Play(); return this; }
    public void Kill(bool complete = false) => _tween.Kill(complete);

    private TweenRecord Record(string what) => _tween.Configurable(what);

    private Sequence InsertAt(TweenRecord seq, float at, Tween tween)
    {
        if (tween.Live("put it in a sequence").Parent != null) throw new ArgumentException("That tween is already in a sequence.", nameof(tween));
        var child = tween.Configurable("put it in a sequence");
        if (child == seq) throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        if (child.Owner != seq.Owner) throw new ArgumentException("That tween belongs to another runner.", nameof(tween));
        if (child.IsInfinite) throw new ArgumentException("A tween that loops without end cannot be put in a sequence.", nameof(tween));
        float start = at + child.DelayLeft;
        child.DelayLeft = 0f;
        seq.Owner.Adopt(seq, child);
        float end = start + child.FullDuration;
        seq.Entries.Add(new TweenRecord.SequenceEntry { Start = start, End = end, Child = child });
        if (end > seq.Duration) seq.Duration = end;
        return this;
    }
}
