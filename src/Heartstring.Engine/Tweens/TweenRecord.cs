using System.Numerics;

namespace Heartstring.Engine;

/// <summary>
/// The pooled state of one tween or sequence. Handles (<see cref="Tween"/>, <see cref="Sequence"/>)
/// carry the generation they were made for, so a handle to a finished tween stays harmless after
/// its record has been reused. Values of every kind travel as a Vector4 (floats in X) so that one
/// interpolation serves all; rotations keep their quaternions apart.
/// </summary>
internal sealed class TweenRecord
{
    // ---- identity and scheduling ----
    internal int Generation;
    internal TweenScheduler Owner = null!;
    internal int Slot = -1;
    internal TweenRecord? Parent;
    internal bool Killed;

    // ---- what it drives ----
    internal TweenKind Kind;
    internal Transform? Transform;
    internal Func<float>? GetFloat; internal Action<float>? SetFloat;
    internal Func<Vector2>? GetVector2; internal Action<Vector2>? SetVector2;
    internal Func<Vector3>? GetVector3; internal Action<Vector3>? SetVector3;
    internal Func<Vector4>? GetVector4; internal Action<Vector4>? SetVector4;
    internal Vector4 From, To, Applied;
    internal Quaternion QFrom, QTo;
    internal bool HasFrom;

    // ---- timing ----
    internal float Duration;
    internal float DelayLeft;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal int CompletedLoops;
    internal float LoopTime;
    internal bool Started, Paused, Unscaled, CompleteFired;
    internal Ease Ease;
    internal Curve? Curve;

    // ---- links and callbacks ----
    internal object? Target;
    internal EngineObject? Link;
    internal Action? OnComplete, OnUpdate;

    // ---- sequence ----
    // Room from the start: records are reused in any order, so a record first used as a delayed
    // call in play would otherwise grow its list there.
    internal readonly List<SequenceEntry> Entries = new(4);
    internal float LastLocal;

    internal struct SequenceEntry
    {
        internal float Start;
        /// <summary>Start plus the child's length, summed once so that the sequence's own end lands exactly on it.</summary>
        internal float End;
        internal TweenRecord? Child;
        internal Action? Callback;
    }

    internal bool IsInfinite => Loops < 0;

    /// <summary>Duration of all loops; infinite for endless loops.</summary>
    internal float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    internal void Reset()
    {
        Generation++;
        Slot = -1; Parent = null; Killed = false;
        Kind = TweenKind.Float; Transform = null;
        GetFloat = null; SetFloat = null; GetVector2 = null; SetVector2 = null;
        GetVector3 = null; SetVector3 = null; GetVector4 = null; SetVector4 = null;
        From = To = Applied = default; QFrom = QTo = Quaternion.Identity;
        HasFrom = false;
        Duration = 0; DelayLeft = 0; Loops = 1; LoopType = LoopType.Restart;
        CompletedLoops = 0; LoopTime = 0;
        Started = Paused = Unscaled = CompleteFired = false;
        Ease = Tween.DefaultEase; Curve = null;
        Target = null; Link = null; OnComplete = null; OnUpdate = null;
        Entries.Clear(); LastLocal = -1f;
    }

    // ---- starting ----

    /// <summary>Reads the start value, the first time the tween plays.</summary>
    internal void Begin()
    {
        Started = true;
        if (Kind == TweenKind.Sequence) { LastLocal = -1f; return; }
        var start = ReadCurrent();
        if (!HasFrom) From = start;
        switch (Kind)
        {
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
                QFrom = HasFrom ? QFrom : (Kind == TweenKind.Rotation ? Transform!.Rotation : Transform!.LocalRotation);
                break;
            case TweenKind.LocalRotateBy:
                From = Vector4.Zero;
                Applied = Vector4.Zero;
                break;
        }
    }

    private Vector4 ReadCurrent()
    {
        switch (Kind)
        {
            case TweenKind.Float: return new Vector4(GetFloat!(), 0, 0, 0);
            case TweenKind.Vector2: { var v = GetVector2!(); return new Vector4(v.X, v.Y, 0, 0); }
            case TweenKind.Vector3: return new Vector4(GetVector3!(), 0);
            case TweenKind.Vector4: return GetVector4!();
            case TweenKind.Position: return new Vector4(Transform!.Position, 0);
            case TweenKind.PositionY: return new Vector4(Transform!.Position.Y, 0, 0, 0);
            case TweenKind.LocalPosition: return new Vector4(Transform!.LocalPosition, 0);
            case TweenKind.Scale: return new Vector4(Transform!.LocalScale, 0);
            case TweenKind.LocalEuler: return new Vector4(Euler.FromQuaternion(Transform!.LocalRotation), 0);
            default: return default;
        }
    }

    // ---- moving in time ----

    /// <summary>Advances by <paramref name="dt"/> seconds of play (delay already spent). Returns true once every loop has played.</summary>
    internal bool AdvanceBy(float dt)
    {
        // Callbacks inside a sequence may kill this very tween, which resets the record for
        // reuse; every step checks the generation and stops touching it once it has changed.
        int generation = Generation;
        if (!Started) Begin();
        if (Duration <= 0f)
        {
            // A zero-length tween ends at once; endless loops of it show the end every frame.
            if (!IsInfinite) CompletedLoops = Loops;
            LoopTime = 0f;
            if (Kind == TweenKind.Sequence) SequenceFinishLoop();
            if (Generation != generation) return false;
            ApplyState();
            return !IsInfinite;
        }
        LoopTime += dt;
        int guard = 0;
        while (LoopTime >= Duration)
        {
            if (Kind == TweenKind.Sequence) SequenceFinishLoop();
            if (Generation != generation) return false;
            CompletedLoops++;
            if (!IsInfinite && CompletedLoops >= Loops)
            {
                CompletedLoops = Loops;
                LoopTime = 0f;
                ApplyState();
                return true;
            }
            LoopTime -= Duration;
            if (Kind == TweenKind.Sequence) SequenceBeginLoop();
            if (Generation != generation) return false;
            if (++guard > 1000) { LoopTime %= Duration; break; }
        }
        ApplyState();
        return false;
    }

    /// <summary>Jumps to the end of the last loop (kill with completion).</summary>
    internal void GotoEnd()
    {
        if (!Started) Begin();
        if (IsInfinite) { LoopTime = Duration; ApplyState(); return; }
        int generation = Generation;
        if (Kind == TweenKind.Sequence) SequenceFinishLoop();
        if (Generation != generation) return;
        CompletedLoops = Loops;
        LoopTime = 0f;
        ApplyState();
    }

    /// <summary>Writes the value for the current loop and loop time.</summary>
    private void ApplyState()
    {
        bool finished = !IsInfinite && CompletedLoops >= Loops;
        int loop = finished ? Loops - 1 : CompletedLoops;
        float fraction = finished || Duration <= 0f ? 1f : LoopTime / Duration;
        bool backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        if (Kind == TweenKind.Sequence)
        {
            float local = fraction * Duration;
            SequenceMove(backwards ? Duration - local : local);
            return;
        }
        float eased = EaseAt(backwards ? 1f - fraction : fraction);
        float k = LoopType == LoopType.Incremental ? loop + eased : eased;
        Write(k);
    }

    private float EaseAt(float f)
    {
        if (f <= 0f) return 0f;
        if (f >= 1f) return 1f; // the end value is exact whatever the curve does
        return Curve != null ? Curve.Evaluate(f) : Easing.Evaluate(Ease, f);
    }

    private static Vector4 Mix(Vector4 a, Vector4 b, float k) => k == 1f ? b : k == 0f ? a : a * (1f - k) + b * k;

    private void Write(float k)
    {
        switch (Kind)
        {
            case TweenKind.Float: SetFloat!(Mix(From, To, k).X); break;
            case TweenKind.Vector2: { var v = Mix(From, To, k); SetVector2!(new Vector2(v.X, v.Y)); break; }
            case TweenKind.Vector3: SetVector3!(Xyz(Mix(From, To, k))); break;
            case TweenKind.Vector4: SetVector4!(Mix(From, To, k)); break;
            case TweenKind.Position: Transform!.Position = Xyz(Mix(From, To, k)); break;
            case TweenKind.PositionY: { var p = Transform!.Position; p.Y = Mix(From, To, k).X; Transform.Position = p; break; }
            case TweenKind.LocalPosition: Transform!.LocalPosition = Xyz(Mix(From, To, k)); break;
            case TweenKind.Scale: Transform!.LocalScale = Xyz(Mix(From, To, k)); break;
            case TweenKind.Rotation: Transform!.Rotation = Turn(k); break;
            case TweenKind.LocalRotation: Transform!.LocalRotation = Turn(k); break;
            case TweenKind.LocalEuler: Transform!.LocalRotation = Euler.ToQuaternion(Xyz(Mix(From, To, k))); break;
            case TweenKind.LocalRotateBy:
            {
                // Only this frame's change is applied, so other tweens or code may turn the same transform.
                var now = To * k;
                var step = Quaternion.Inverse(Euler.ToQuaternion(Xyz(Applied))) * Euler.ToQuaternion(Xyz(now));
                Transform!.LocalRotation = Transform.LocalRotation * step;
                Applied = now;
                break;
            }
        }
    }

    private Quaternion Turn(float k)
    {
        if (k == 1f) return QTo;
        if (k == 0f) return QFrom;
        // Incremental rounds of a rotation stack whole turns from → to.
        int whole = (int)MathF.Floor(k);
        var q = QFrom;
        var step = Quaternion.Inverse(QFrom) * QTo;
        for (int i = 0; i < whole; i++) q *= step;
        return Quaternion.Slerp(q, q * step, k - whole);
    }

    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    // ---- sequences ----

    private void SequenceMove(float local)
    {
        int generation = Generation;
        float last = LastLocal;
        LastLocal = local;
        if (local > last)
        {
            for (int i = 0; i < Entries.Count && Generation == generation; i++)
            {
                var e = Entries[i];
                if (e.Callback != null)
                {
                    if (e.Start > last && e.Start <= local) Owner.Invoke(e.Callback);
                    continue;
                }
                if (local >= e.Start || e.Child!.Started) MoveChild(e, local);
            }
        }
        else if (local < last)
        {
            for (int i = Entries.Count - 1; i >= 0 && Generation == generation; i--)
                if (Entries[i].Child is { Started: true }) MoveChild(Entries[i], local);
        }
    }

    private void MoveChild(SequenceEntry e, float local)
    {
        var c = e.Child!;
        if (!c.Started) c.Begin();
        float t = local >= e.End ? c.FullDuration : MathF.Max(0f, MathF.Min(local - e.Start, c.FullDuration));
        int generation = c.Generation;
        c.GotoLocal(t);
        if (t >= c.FullDuration && !c.CompleteFired)
        {
            c.CompleteFired = true;
            if (c.OnComplete != null) Owner.Invoke(c.OnComplete);
        }
        if (c.Generation == generation && c.OnUpdate != null) Owner.Invoke(c.OnUpdate);
    }

    /// <summary>Places a sequence child at a time within its own loops.</summary>
    private void GotoLocal(float t)
    {
        if (Duration <= 0f) { CompletedLoops = Loops; LoopTime = 0f; ApplyState(); return; }
        int loop = (int)MathF.Floor(t / Duration);
        if (loop >= Loops) { CompletedLoops = Loops; LoopTime = 0f; }
        else
        {
            if (Kind == TweenKind.Sequence && loop != CompletedLoops)
            {
                if (loop > CompletedLoops) { SequenceFinishLoop(); SequenceBeginLoop(); }
                else SequenceRewind();
            }
            CompletedLoops = loop;
            LoopTime = t - loop * Duration;
        }
        ApplyState();
    }

    private void SequenceFinishLoop()
    {
        bool backwards = LoopType == LoopType.Yoyo && (CompletedLoops & 1) == 1;
        SequenceMove(backwards ? 0f : Duration);
    }

    private void SequenceBeginLoop()
    {
        bool backwards = LoopType == LoopType.Yoyo && (CompletedLoops & 1) == 1;
        if (LoopType == LoopType.Yoyo) { LastLocal = backwards ? Duration + 1f : -1f; return; }
        SequenceRewind();
    }

    private void SequenceRewind()
    {
        for (int i = Entries.Count - 1; i >= 0; i--)
        {
            var c = Entries[i].Child;
            if (c is not { Started: true }) continue;
            c.CompleteFired = false;
            c.GotoLocal(0f);
        }
        LastLocal = -1f;
    }
}
