using System.Numerics;

namespace Heartstring.Engine;

/// <summary>
/// A visual rope: a chain of points between two anchors, moved by position-based (Verlet)
/// dynamics with gravity and damping, and evenly spaced segments held to
/// <see cref="RestLength"/> ÷ segment count. The ends sit on the anchors every step; the rope
/// never pulls them (the game moves the anchors). A missing anchor leaves that end free.
/// Length changes go through <see cref="RopeLengthCursor"/>, which adds or removes points at
/// its place so the spacing stays even. It steps once per frame after animation, when the
/// anchors have their final poses; the points are preallocated and a frame allocates nothing.
/// A rope that has come to rest falls asleep: its inner points stay put and only its ends follow
/// the anchors, until an anchor moves away from where it slept or the length changes.
/// </summary>
public sealed class Rope : Component
{
    /// <summary>Longest simulated sub-step; a longer frame is split so the chain stays stable.</summary>
    public const float MaxSubStep = 1f / 60f;
    private const int MaxSubSteps = 4;

    public Transform? StartAnchor;
    public Transform? EndAnchor;

    /// <summary>Wanted distance between neighbouring points; the real spacing is the rest length split evenly.</summary>
    public float SegmentLength = 0.5f;

    /// <summary>
    /// Most points the rope may have; longer ropes get longer segments. It sizes the pool when the
    /// rope is created (or reshaped by <see cref="ResetShape"/>); later changes wait until then.
    /// </summary>
    public int MaxPoints = 256;

    /// <summary>World acceleration on the rope, units per second squared (a character is about 4.5 units tall).</summary>
    public Vector3 Gravity = new(0f, -25f, 0f);

    /// <summary>Fraction of its velocity a point loses per sub-step, 0 (none) to 1 (all).</summary>
    public float Damping = 0.02f;

    /// <summary>
    /// Height of the ground the rope lies on: no point goes below it, and a point on it loses
    /// <see cref="FloorFriction"/> of its sliding each sub-step, so slack settles where it falls
    /// instead of spreading. Negative infinity (the default) for none.
    /// </summary>
    public float Floor = float.NegativeInfinity;

    /// <summary>Fraction of its sliding a point lying on the floor loses per sub-step, 0 to 1.</summary>
    public float FloorFriction = 0.6f;

    /// <summary>Constraint passes per sub-step; more make a stiffer rope.</summary>
    public int Iterations = 8;

    /// <summary>A point moving less than this per sub-step counts as still, in world units.</summary>
    public float SleepMotion = 0.005f;

    /// <summary>Sub-steps every point must stay still before the rope sleeps.</summary>
    public int SleepAfter = 30;

    /// <summary>Diameter the renderer draws the rope with, in world units.</summary>
    public float Thickness = 0.15f;

    /// <summary>Colour the renderer draws the rope with (r, g, b, a in 0..1).</summary>
    public Vector4 Colour = new(0.92f, 0.22f, 0.38f, 1f);

    private float _restLength = 10f;
    [NotCopied] private Vector3[] _positions = Array.Empty<Vector3>();
    [NotCopied] private Vector3[] _previous = Array.Empty<Vector3>();
    [NotCopied] private int _count;
    private float _lastSubStep;
    [NotCopied] private int _stillSteps;
    [NotCopied] private bool _sleeping;
    [NotCopied] private Vector3 _sleptStart, _sleptEnd;

    /// <summary>
    /// The length the rope settles to. Setting it before the rope is live fixes its starting
    /// length; setting it later changes it in the middle of the rope (a cursor changes it at its place).
    /// </summary>
    public float RestLength
    {
        get => _restLength;
        set => SetRestLength(value, 0.5f);
    }

    /// <summary>Current points from the start end to the end end, for drawing.</summary>
    public ReadOnlySpan<Vector3> Points => _positions.AsSpan(0, _count);

    public int PointCount => _count;

    /// <summary>At rest: the inner points are not simulated until an anchor moves away or the length changes.</summary>
    public bool IsSleeping => _sleeping;

    public int SegmentCount => Math.Max(0, _count - 1);

    /// <summary>Rest distance between neighbouring points.</summary>
    public float Spacing => _count > 1 ? _restLength / (_count - 1) : _restLength;

    /// <summary>Length of the chain as it lies now (longer than the rest length when stretched between far anchors).</summary>
    public float CurrentLength
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < _count; i++) sum += Vector3.Distance(_positions[i - 1], _positions[i]);
            return sum;
        }
    }

    /// <summary>
    /// Changes the rest length, adding or removing points at <paramref name="at"/> (0 = the start
    /// end, 1 = the end end) so the segments keep an even spacing near <see cref="SegmentLength"/>.
    /// </summary>
    public void SetRestLength(float length, float at)
    {
        if (!(length >= 0f) || float.IsInfinity(length))
            throw new ArgumentOutOfRangeException(nameof(length), length, "A rope's rest length is 0 or more world units.");
        if (!(at >= 0f && at <= 1f))
            throw new ArgumentOutOfRangeException(nameof(at), at, "The place along the rope is a fraction from 0 (start) to 1 (end).");
        _restLength = length;
        if (_count < 2) return;
        Wake();
        int wanted = WantedSegments();
        while (_count - 1 < wanted) InsertAt(at);
        while (_count - 1 > wanted) RemoveAt(at);
    }

    /// <summary>Lays the rope out afresh between its anchors, hanging in an even sag, at rest.</summary>
    public void ResetShape()
    {
        int capacity = Math.Max(2, MaxPoints);
        if (_positions.Length != capacity)
        {
            _positions = new Vector3[capacity];
            _previous = new Vector3[capacity];
        }
        _count = WantedSegments() + 1;
        Vector3 a = StartAnchor != null ? StartAnchor.Position : Transform.Position;
        Vector3 b = EndAnchor != null ? EndAnchor.Position : a + Vector3.Normalize(Gravity.LengthSquared() > 0 ? Gravity : -Vector3.UnitY) * _restLength;
        float span = Vector3.Distance(a, b);
        // A parabola of depth h has about the length span + 8h²/(3·span): sag by enough to hold the slack.
        float slack = MathF.Max(0f, _restLength - span);
        float depth = span > 1e-4f ? MathF.Sqrt(3f * span * slack / 8f) : 0f;
        var down = Gravity.LengthSquared() > 1e-12f ? Vector3.Normalize(Gravity) : -Vector3.UnitY;
        for (int i = 0; i < _count; i++)
        {
            float t = i / (float)(_count - 1);
            var p = Vector3.Lerp(a, b, t) + down * (4f * depth * t * (1f - t));
            _positions[i] = p;
            _previous[i] = p;
        }
        _lastSubStep = 0f;
        Wake();
    }

    /// <summary>Simulates the rope again from the next step (a sleeping rope wakes by itself when its anchors move away).</summary>
    public void Wake()
    {
        _sleeping = false;
        _stillSteps = 0;
    }

    protected internal override void OnCreate()
    {
        if (MaxPoints < 2) throw new InvalidOperationException($"Rope on '{Object.Name}' has MaxPoints {MaxPoints}; it needs at least 2.");
        if (!(SegmentLength > 0f)) throw new InvalidOperationException($"Rope on '{Object.Name}' has SegmentLength {SegmentLength}; it must be above 0.");
        ResetShape();
    }

    /// <summary>Every effective rope of <paramref name="runner"/>, for drawing.</summary>
    public static IReadOnlyList<Rope> AllOf(Runner runner) => LiveSet<Rope>.Of(runner);

    protected internal override void OnEnabled() => LiveSet<Rope>.Add(this);

    protected internal override void OnDisabled() => LiveSet<Rope>.Remove(this);

    protected internal override void OnAfterAnimation() => Simulate(Runner.Clock.DeltaTime);

    /// <summary>Advances the rope by <paramref name="dt"/> seconds (the frame hook calls it with the scaled frame delta).</summary>
    public void Simulate(float dt)
    {
        if (_count < 2) return;
        if (dt <= 0f) { PinEnds(); return; }
        if (_sleeping)
        {
            if (!AnchorsMovedSinceSleep()) { PinEnds(); return; }
            Wake();
            _lastSubStep = 0f; // at rest: no carried motion
        }
        int steps = Math.Min(MaxSubSteps, (int)MathF.Ceiling(dt / MaxSubStep - 1e-4f));
        if (steps < 1) steps = 1;
        float h = dt / steps;
        for (int s = 0; s < steps && !_sleeping; s++) SubStep(h);
    }

    // Half a spacing: far enough that the rest shape would visibly change.
    private bool AnchorsMovedSinceSleep()
    {
        float wake = 0.5f * Spacing;
        float wake2 = wake * wake;
        return (StartAnchor != null && Vector3.DistanceSquared(StartAnchor.Position, _sleptStart) > wake2)
            || (EndAnchor != null && Vector3.DistanceSquared(EndAnchor.Position, _sleptEnd) > wake2);
    }

    private void NoteStillness()
    {
        float still = SleepMotion * SleepMotion;
        for (int i = 0; i < _count; i++)
            if (Vector3.DistanceSquared(_positions[i], _previous[i]) > still) { _stillSteps = 0; return; }
        if (++_stillSteps < SleepAfter) return;
        _sleeping = true;
        _sleptStart = _positions[0];
        _sleptEnd = _positions[_count - 1];
        Array.Copy(_positions, _previous, _count);
    }

    private void SubStep(float h)
    {
        // Verlet keeps velocity as the last displacement; rescale it when the step length changes.
        float carry = (_lastSubStep > 0f ? h / _lastSubStep : 1f) * (1f - Math.Clamp(Damping, 0f, 1f));
        _lastSubStep = h;
        var accel = Gravity * (h * h);
        for (int i = 0; i < _count; i++)
        {
            var p = _positions[i];
            _positions[i] = p + (p - _previous[i]) * carry + accel;
            _previous[i] = p;
        }
        float rest = Spacing;
        bool pinStart = StartAnchor != null, pinEnd = EndAnchor != null;
        int iterations = Math.Max(1, Iterations);
        for (int it = 0; it < iterations; it++)
        {
            PinEnds();
            for (int i = 0; i < _count - 1; i++)
            {
                float wa = (i == 0 && pinStart) ? 0f : 1f;
                float wb = (i + 1 == _count - 1 && pinEnd) ? 0f : 1f;
                float w = wa + wb;
                if (w == 0f) continue;
                var delta = _positions[i + 1] - _positions[i];
                float d = delta.Length();
                if (d < 1e-6f) continue;
                var correction = delta * ((d - rest) / (d * w));
                _positions[i] += correction * wa;
                _positions[i + 1] -= correction * wb;
            }
        }
        if (Floor > float.NegativeInfinity) LieOnFloor();
        PinEnds();
        if (SleepAfter > 0) NoteStillness();
    }

    private void LieOnFloor()
    {
        float keep = 1f - Math.Clamp(FloorFriction, 0f, 1f);
        for (int i = 0; i < _count; i++)
        {
            var p = _positions[i];
            if (p.Y > Floor) continue;
            var prev = _previous[i];
            _positions[i] = new Vector3(p.X, Floor, p.Z);
            // Sliding along the ground is slowed; falling into it stops.
            _previous[i] = new Vector3(p.X - (p.X - prev.X) * keep, Floor, p.Z - (p.Z - prev.Z) * keep);
        }
    }

    private void PinEnds()
    {
        if (StartAnchor != null) { _positions[0] = StartAnchor.Position; _previous[0] = _positions[0]; }
        if (EndAnchor != null) { _positions[_count - 1] = EndAnchor.Position; _previous[_count - 1] = _positions[_count - 1]; }
    }

    private int WantedSegments()
    {
        int cap = (_positions.Length > 0 ? _positions.Length : Math.Max(2, MaxPoints)) - 1;
        int n = (int)MathF.Round(_restLength / SegmentLength);
        return Math.Clamp(n, 1, cap);
    }

    // A new point halfway along the segment at the cursor, carrying that segment's motion.
    private void InsertAt(float at)
    {
        int segments = _count - 1;
        int k = Math.Clamp((int)(at * segments), 0, segments - 1);
        Array.Copy(_positions, k + 1, _positions, k + 2, _count - k - 1);
        Array.Copy(_previous, k + 1, _previous, k + 2, _count - k - 1);
        _positions[k + 1] = (_positions[k] + _positions[k + 2]) * 0.5f;
        _previous[k + 1] = (_previous[k] + _previous[k + 2]) * 0.5f;
        _count++;
    }

    // Removes the inner point nearest the cursor; the ends always stay.
    private void RemoveAt(float at)
    {
        int k = Math.Clamp((int)MathF.Round(at * (_count - 1)), 1, _count - 2);
        Array.Copy(_positions, k + 1, _positions, k, _count - k - 1);
        Array.Copy(_previous, k + 1, _previous, k, _count - k - 1);
        _count--;
    }
}
