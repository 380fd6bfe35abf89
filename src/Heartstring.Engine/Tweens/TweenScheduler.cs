using System.Numerics;

namespace Heartstring.Engine;

/// <summary>
/// Makes and advances tweens. Every running tween advances once a frame, after routines and
/// before animation, in creation order, on scaled time unless it asked for unscaled time.
/// A tween made during a frame's frame hooks or routines plays its first step in that frame;
/// one made inside another tween's callback starts in the next. Records are pooled: creating a
/// tween may allocate, advancing never does.
/// </summary>
public sealed class TweenScheduler
{
    private readonly Runner _runner;
    private readonly List<TweenRecord?> _active = new(256);
    private readonly Stack<TweenRecord> _pool = new(256);
    private int _holes;
    private bool _advancing; // compaction waits for the end of the frame's walk
    private Dictionary<Type, Type>? _callbackOwners;

    /// <summary>Records made with the scheduler: a level reaching a new peak of live tweens (a burst of coins) takes one of these rather than making one.</summary>
    public const int ReadyRecords = 128;

    internal TweenScheduler(Runner runner)
    {
        _runner = runner;
        for (int i = 0; i < ReadyRecords; i++) _pool.Push(new TweenRecord());
    }

    /// <summary>Tweens and sequences currently scheduled (children of sequences not counted).</summary>
    public int RunningCount => _active.Count - _holes;

    // ---- making tweens ----

    public Tween To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        var r = Make(TweenKind.Float, duration);
        r.GetFloat = getter ?? throw new ArgumentNullException(nameof(getter));
        r.SetFloat = setter ?? throw new ArgumentNullException(nameof(setter));
        r.To = new Vector4(to, 0, 0, 0);
        return Schedule(r);
    }

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration)
    {
        var r = Make(TweenKind.Vector2, duration);
        r.GetVector2 = getter ?? throw new ArgumentNullException(nameof(getter));
        r.SetVector2 = setter ?? throw new ArgumentNullException(nameof(setter));
        r.To = new Vector4(to, 0, 0);
        return Schedule(r);
    }

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
    {
        var r = Make(TweenKind.Vector3, duration);
        r.GetVector3 = getter ?? throw new ArgumentNullException(nameof(getter));
        r.SetVector3 = setter ?? throw new ArgumentNullException(nameof(setter));
        r.To = new Vector4(to, 0);
        return Schedule(r);
    }

    /// <summary>A four-component value, such as an RGBA colour.</summary>
    public Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 to, float duration)
    {
        var r = Make(TweenKind.Vector4, duration);
        r.GetVector4 = getter ?? throw new ArgumentNullException(nameof(getter));
        r.SetVector4 = setter ?? throw new ArgumentNullException(nameof(setter));
        r.To = to;
        return Schedule(r);
    }

    /// <summary>An RGBA colour (each channel blends on its own, unclamped).</summary>
    public Tween Colour(Func<Vector4> getter, Action<Vector4> setter, Vector4 to, float duration) => To(getter, setter, to, duration);

    public Tween Position(Transform transform, Vector3 to, float duration) => OnTransform(TweenKind.Position, transform, to, duration);
    /// <summary>Moves only the world height, leaving x and z to whatever else moves the object.</summary>
    public Tween PositionY(Transform transform, float y, float duration) => OnTransform(TweenKind.PositionY, transform, new Vector3(y, 0, 0), duration);

    public Tween LocalPosition(Transform transform, Vector3 to, float duration) => OnTransform(TweenKind.LocalPosition, transform, to, duration);
    public Tween Scale(Transform transform, Vector3 to, float duration) => OnTransform(TweenKind.Scale, transform, to, duration);

    /// <summary>Turns the world rotation the shortest way.</summary>
    public Tween Rotation(Transform transform, Quaternion to, float duration) => OnTransform(TweenKind.Rotation, transform, to, duration);

    /// <summary>Turns the local rotation the shortest way.</summary>
    public Tween LocalRotation(Transform transform, Quaternion to, float duration) => OnTransform(TweenKind.LocalRotation, transform, to, duration);

    /// <summary>Turns the local rotation to Euler angles (degrees): the shortest way, or through the angles as written.</summary>
    public Tween LocalEulerAngles(Transform transform, Vector3 degrees, float duration, RotationMode mode = RotationMode.Shortest)
        => mode == RotationMode.Shortest
            ? OnTransform(TweenKind.LocalRotation, transform, Euler.ToQuaternion(degrees), duration)
            : OnTransform(TweenKind.LocalEuler, transform, degrees, duration);

    /// <summary>
    /// Turns the local rotation by Euler angles (degrees) relative to where it is, through full
    /// turns (720 about Y spins twice). Only each frame's change is applied, so it blends with
    /// other rotations of the same transform.
    /// </summary>
    public Tween LocalRotateBy(Transform transform, Vector3 degrees, float duration) => OnTransform(TweenKind.LocalRotateBy, transform, degrees, duration);

    /// <summary>An empty sequence to fill with <see cref="Sequence.Append"/> and friends.</summary>
    public Sequence Sequence()
    {
        var r = Make(TweenKind.Sequence, 0f);
        Schedule(r);
        return new Sequence(r);
    }

    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/> of scaled time.</summary>
    public Tween Call(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var s = Sequence();
        s.AppendInterval(seconds).AppendCallback(action);
        return s;
    }

    // ---- killing ----

    /// <summary>Kills every tween whose target (or link) is <paramref name="target"/>; returns how many.</summary>
    public int KillAll(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (r == null || r.Killed || !(ReferenceEquals(r.Target, target) || ReferenceEquals(r.Link, target))) continue;
            Kill(r, complete);
            n++;
        }
        if (_holes > 0 && !_advancing) Compact();
        return n;
    }


    public bool IsTweening(object target)
    {
        for (int i = 0; i < _active.Count; i++)
            if (_active[i] is { Killed: false } r && (ReferenceEquals(r.Target, target) || ReferenceEquals(r.Link, target))) return true;
        return false;
    }

    internal void Kill(TweenRecord r, bool complete)
    {
        if (r.Killed) return;
        if (complete)
        {
            int generation = r.Generation;
            r.GotoEnd();
            if (r.Generation == generation && r.OnUpdate != null) Invoke(r.OnUpdate);
            if (r.Generation == generation && !r.Killed) Finish(r, runCompletion: true);
        }
        else Finish(r, runCompletion: false);
    }

    // ---- the frame ----

    internal void Advance(float scaledDt, float unscaledDt)
    {
        _advancing = true;
        try
        {
            int count = _active.Count;
            for (int i = 0; i < count; i++) Step(_active[i], scaledDt, unscaledDt);
        }
        finally
        {
            _advancing = false;
            if (_holes > 0) Compact();
        }
    }

    private void Step(TweenRecord? r, float scaledDt, float unscaledDt)
    {
        if (r == null || r.Killed) return;
        if (r.Link is { IsAlive: false }) { Finish(r, runCompletion: false); return; }
        if (r.Paused) return;
        float dt = r.Unscaled ? unscaledDt : scaledDt;
        if (r.DelayLeft > 0f)
        {
            r.DelayLeft -= dt;
            if (r.DelayLeft > 0f) return;
            dt = -r.DelayLeft;
            r.DelayLeft = 0f;
        }
        int generation = r.Generation; // callbacks may kill it and a new tween may reuse the record
        bool done;
        try { done = r.AdvanceBy(dt); }
        catch (Exception e)
        {
            // A setter that throws (its object torn down) ends the tween instead of failing every frame.
            Finish(r, runCompletion: false);
            _runner.ReportHookError(e, "tween");
            return;
        }
        if (r.Generation != generation) return;
        if (r.OnUpdate != null) Invoke(r.OnUpdate);
        if (done && r.Generation == generation && !r.Killed) Finish(r, runCompletion: true);
    }

    internal void Invoke(Action a)
    {
        var meter = _runner.Meter;
        var owner = meter != null ? CallbackOwner(a) : null;
        meter?.Begin();
        try { a(); }
        catch (Exception e) { _runner.ReportHookError(e, "tween callback"); }
        finally { meter?.End("tween callback", owner); }
    }

    // The type whose code a callback runs, for the allocation meter: a lambda's compiler-made
    // holder stands for the type the lambda was written in. A static method has no target and
    // stays unnamed (asking a delegate for its method makes the method's record). Found once per
    // type: a type's name is looked up again after each collection.
    private Type? CallbackOwner(Action a)
    {
        var type = a.Target?.GetType();
        if (type == null) return null;
        _callbackOwners ??= new Dictionary<Type, Type>();
        if (_callbackOwners.TryGetValue(type, out var owner)) return owner;
        owner = type;
        while (owner.IsNested && owner.Name.StartsWith('<')) owner = owner.DeclaringType!;
        _callbackOwners[type] = owner;
        return owner;
    }

    // ---- records ----

    private TweenRecord Make(TweenKind kind, float duration)
    {
        if (!(duration >= 0) || float.IsPositiveInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween lasts a finite 0 seconds or more.");
        var r = _pool.Count > 0 ? _pool.Pop() : new TweenRecord();
        r.Reset();
        r.Owner = this;
        r.Kind = kind;
        r.Duration = duration;
        return r;
    }

    private Tween OnTransform(TweenKind kind, Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var r = Make(kind, duration);
        r.Transform = transform;
        r.Target = transform;
        r.Link = transform.Object;
        r.To = new Vector4(to, 0);
        return Schedule(r);
    }

    private Tween OnTransform(TweenKind kind, Transform transform, Quaternion to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var r = Make(kind, duration);
        r.Transform = transform;
        r.Target = transform;
        r.Link = transform.Object;
        r.QTo = Quaternion.Normalize(to);
        return Schedule(r);
    }

    private Tween Schedule(TweenRecord r)
    {
        r.Slot = _active.Count;
        _active.Add(r);
        return new Tween(r);
    }

    /// <summary>Takes a tween out of the frame loop: from now on its sequence plays it.</summary>
    internal void Adopt(TweenRecord sequence, TweenRecord child)
    {
        Unschedule(child);
        child.Parent = sequence;
    }

    private void Unschedule(TweenRecord r)
    {
        if (r.Slot < 0) return;
        _active[r.Slot] = null;
        r.Slot = -1;
        _holes++;
    }

    private void Finish(TweenRecord r, bool runCompletion)
    {
        var completion = runCompletion && !r.CompleteFired ? r.OnComplete : null;
        r.Killed = true;
        Unschedule(r);
        Release(r);
        if (completion != null) Invoke(completion);
    }

    private void Release(TweenRecord r)
    {
        for (int i = 0; i < r.Entries.Count; i++)
            if (r.Entries[i].Child is { } c) Release(c);
        r.Reset();
        r.Killed = true;
        _pool.Push(r);
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (r == null) continue;
            r.Slot = w;
            _active[w++] = r;
        }
        _active.RemoveRange(w, _active.Count - w);
        _holes = 0;
    }
}
