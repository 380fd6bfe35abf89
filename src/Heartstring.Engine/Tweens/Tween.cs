using System.Numerics;

namespace Heartstring.Engine;

/// <summary>
/// Handle to a running tween. Setters chain (<c>t.SetEase(Ease.OutBack).OnComplete(done)</c>)
/// and belong right after creation, before the tween first plays. Once the tween has finished
/// or been killed the handle reads as not running, <see cref="Kill"/> on it does nothing, and
/// the setters throw. A default handle is a tween that never ran.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    /// <summary>
    /// The ease of every tween that does not choose one. Quadratic ease-out: motion starts at
    /// full speed (so a tap answers at once) and settles softly, which suits the short UI and
    /// placement moves the game makes; linear reads as mechanical and the in-out shapes as late.
    /// </summary>
    public const Ease DefaultEase = Ease.OutQuad;

    internal readonly TweenRecord? Record;
    internal readonly int Generation;

    internal Tween(TweenRecord record)
    {
        Record = record;
        Generation = record.Generation;
    }

    /// <summary>True from creation (delay included) until it completes or is killed.</summary>
    public bool IsRunning => Record != null && Record.Generation == Generation && !Record.Killed;


    /// <summary>Length of one loop, in seconds.</summary>
    public float Duration => IsRunning ? Record!.Duration : 0f;

    /// <summary>Loops fully played so far.</summary>
    public int CompletedLoops => IsRunning ? Record!.CompletedLoops : 0;

    internal TweenRecord Live(string what)
    {
        if (!IsRunning) throw new InvalidOperationException($"Cannot {what}: the tween has already finished or been killed.");
        return Record!;
    }

    internal TweenRecord Configurable(string what)
    {
        var r = Live(what);
        if (r.Started) throw new InvalidOperationException($"Cannot {what}: the tween is already playing; set it up right after creating it.");
        if (r.Parent != null) throw new InvalidOperationException($"Cannot {what}: the tween is in a sequence already; set it up before putting it in.");
        return r;
    }

    public Tween SetEase(Ease ease)
    {
        var r = Live("set the ease");
        r.Ease = ease;
        r.Curve = null;
        return this;
    }

    /// <summary>Eases by a curve over [0, 1] (the elapsed fraction onto the fraction of the way).</summary>
    public Tween SetEase(Curve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        Live("set the ease").Curve = curve;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        if (!(seconds >= 0)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay is 0 seconds or more.");
        Configurable("set a delay").DelayLeft = seconds;
        return this;
    }

    /// <summary>Plays <paramref name="count"/> loops (-1: without end). A yo-yo loop is one way, so 2 is out and back.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (count == 0 || count < -1) throw new ArgumentOutOfRangeException(nameof(count), count, "Loops are 1 or more, or -1 for without end.");
        var r = Configurable("set loops");
        if (r.Parent != null && count < 0) throw new InvalidOperationException("A tween inside a sequence cannot loop without end.");
        r.Loops = count;
        r.LoopType = type;
        return this;
    }


    /// <summary>Plays on unscaled time (keeps going while the game is paused).</summary>
    public Tween SetUnscaledTime(bool unscaled = true)
    {
        Live("choose its clock").Unscaled = unscaled;
        return this;
    }

    /// <summary>The object <see cref="TweenScheduler.KillAll"/> finds this tween by. An engine object also links it.</summary>
    public Tween SetTarget(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var r = Live("set its target");
        r.Target = target;
        if (target is EngineObject e) r.Link = e;
        return this;
    }

    /// <summary>Kills the tween (without completing) when <paramref name="owner"/> is destroyed.</summary>
    public Tween SetLink(EngineObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Live("link it").Link = owner;
        return this;
    }

    /// <summary>Starts from this value instead of the current one.</summary>
    public Tween From(float value) => FromValue(new Vector4(value, 0, 0, 0));
    public Tween From(Vector2 value) => FromValue(new Vector4(value, 0, 0));
    public Tween From(Vector3 value) => FromValue(new Vector4(value, 0));
    public Tween From(Vector4 value) => FromValue(value);

    public Tween From(Quaternion value)
    {
        var r = Configurable("set its start");
        if (r.Kind is not (TweenKind.Rotation or TweenKind.LocalRotation))
            throw new InvalidOperationException($"A quaternion start fits rotation tweens, not a {r.Kind} tween.");
        r.QFrom = value;
        r.HasFrom = true;
        return this;
    }

    private Tween FromValue(Vector4 v)
    {
        var r = Configurable("set its start");
        if (r.Kind is TweenKind.Rotation or TweenKind.LocalRotation or TweenKind.LocalRotateBy or TweenKind.Sequence)
            throw new InvalidOperationException($"A {r.Kind} tween takes no such start value.");
        r.From = v;
        r.HasFrom = true;
        return this;
    }

    /// <summary>Called once when the last loop ends (also when killed with completion).</summary>
    public Tween OnComplete(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var r = Live("add a completion");
        r.OnComplete += action;
        return this;
    }

    /// <summary>Called every frame after the value was written.</summary>
    public Tween OnUpdate(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var r = Live("add an update callback");
        r.OnUpdate += action;
        return this;
    }

    public Tween Pause() { if (IsRunning) Record!.Paused = true; return this; }
    public Tween Play() { if (IsRunning) Record!.Paused = false; return this; }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end value and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsRunning) return;
        var r = Record!;
        if (r.Parent != null) throw new InvalidOperationException("A tween inside a sequence is killed with its sequence.");
        r.Owner.Kill(r, complete);
    }

    /// <summary>Jumps to the end and completes (same as <c>Kill(true)</c>).</summary>
    public void Complete() => Kill(complete: true);

    public bool Equals(Tween other) => Record == other.Record && Generation == other.Generation;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(Record, Generation);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
