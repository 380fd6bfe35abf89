using System.Numerics;
using Heartstring.Engine;

// The flight: what keeps an arrow from flying past what it was shot at, and what becomes of one
// that strikes nothing.
public partial class Arrow
{
    /// <summary>
    /// An arrow that has not stuck this long after its shot struck nothing (its target moved
    /// away): it goes back to where it waited and the bow reloads it. An arrow reaches its aimed
    /// point a third of a second after the shot at any distance, so by then it has flown three
    /// times as far.
    /// </summary>
    public const float SpentSeconds = 1f;
    /// <summary>How far the head sinks into a part the sweep finds.</summary>
    public const float StickDepth = 0.3f;
    /// <summary>The part the aim struck still takes the arrow at its aimed point if it has moved less than this since the shot.</summary>
    public const float AimTolerance = 1f;
    // Parts a sweep may pass by before it gives up (plain colliders in the way).
    private const int MaxSweepHits = 8;

    [NotCopied] private float _flightTime;
    [NotCopied] private Vector3 _aimedPoint;
    [NotCopied] private Collider? _aimedCollider;
    [NotCopied] private Vector3 _aimedLocal;
    [NotCopied] private Vector3 _aimedColliderStart;
    [NotCopied] private Transform? _waitingPlace;
    [NotCopied] private Vector3 _waitingPosition;
    [NotCopied] private Quaternion _waitingRotation;
    [NotCopied] private int _sweepMask = -1;

    /// <summary>Seats the arrow on the bow, remembering where it waited so that a spent arrow can go back there.</summary>
    public void Nock(Transform seat)
    {
        var parent = Transform.Parent;
        if (parent != seat && parent != null)
        {
            _waitingPlace = parent;
            _waitingPosition = Transform.LocalPosition;
            _waitingRotation = Transform.LocalRotation;
        }
        Transform.SetParent(seat, keepWorld: false);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
    }

    private void BeginFlight(Vector3 point, Collider? struck)
    {
        _flightTime = 0f;
        _aimedPoint = point;
        _aimedCollider = struck;
        if (struck != null)
        {
            _aimedLocal = struck.Transform.InverseTransformPoint(point);
            _aimedColliderStart = struck.Transform.Position;
        }
    }

    private void EndFlight() => _aimedCollider = null;

    /// <summary>
    /// Each step of the flight, the way the head goes in this step is swept: the first body part
    /// on it takes the arrow, however fast it flies and however thin the part. If the way passes
    /// the aimed point and crosses nothing, the part the aim struck takes it there (the line from
    /// the bow may just graze it), unless that part has moved away.
    /// </summary>
    protected override void OnPhysicsStep()
    {
        if (!IsOnAir || IsAttached || _rigidbody == null || _rigidbody.IsKinematic) return;
        float h = Runner.Clock.FixedStep;
        _flightTime += h;
        if (_flightTime >= SpentSeconds)
        {
            Spend();
            return;
        }
        var trigger = Collider;
        if (trigger == null || !trigger.Enabled) return;
        var velocity = _rigidbody.Velocity;
        float speed = velocity.Length();
        if (speed < 1e-4f) return;
        var dir = velocity / speed;
        var tip = Transform.TransformPoint(TipOffset(trigger));
        float reach = speed * h;

        if (Sweep(tip, dir, reach, out var part, out var at))
        {
            SinkAt(part, at, dir, trigger);
            return;
        }
        float along = Vector3.Dot(_aimedPoint - tip, dir);
        if (along < 0f || along > reach || _aimedCollider == null || !_aimedCollider.Enabled || !_aimedCollider.Object.IsAlive) return;
        var aimedPart = _aimedCollider.Object.GetComponent<RagdollPart>();
        if (aimedPart == null || !LayerSwept(_aimedCollider.Object.Layer)) return;
        if (Vector3.Distance(_aimedCollider.Transform.Position, _aimedColliderStart) > AimTolerance) return;
        SinkAt(aimedPart, _aimedCollider.Transform.TransformPoint(_aimedLocal), dir, trigger);
    }

    // The nearest body part along the way; plain colliders in front of it are passed by, as the trigger passes them.
    private bool Sweep(Vector3 from, Vector3 dir, float reach, out RagdollPart part, out Vector3 at)
    {
        part = null!;
        at = default;
        float travelled = 0f;
        for (int i = 0; i < MaxSweepHits && travelled < reach; i++)
        {
            var origin = from + dir * travelled;
            if (!Runner.Physics.CastRay(origin, dir, reach - travelled, out var hit, SweepMask)) return false;
            var found = hit.Collider.Object.GetComponent<RagdollPart>();
            if (found != null)
            {
                part = found;
                at = hit.Point;
                return true;
            }
            travelled += hit.Distance + 1e-3f;
        }
        return false;
    }

    // Puts the head just inside the part at the struck point, then sticks.
    private void SinkAt(RagdollPart part, Vector3 point, Vector3 dir, Collider trigger)
    {
        var tipOffset = Vector3.Transform(TipOffset(trigger), Transform.Rotation);
        Transform.Position = point + dir * StickDepth - tipOffset;
        StickIn(part);
    }

    /// <summary>The head: the front face of the trigger box (the arrow flies along its forward, -Z).</summary>
    private static Vector3 TipOffset(Collider trigger) =>
        trigger is BoxCollider box ? box.Center - new Vector3(0f, 0f, box.Size.Z * 0.5f) : Vector3.Zero;

    /// <summary>What the arrow's trigger can meet: the layers the arrow's own layer collides with.</summary>
    private int SweepMask
    {
        get
        {
            if (_sweepMask != -1) return _sweepMask;
            int mask = 0;
            var settings = Runner.Physics.Settings;
            for (int layer = 0; layer < PhysicsSettings.LayerCount; layer++)
                if (settings.LayersCollide(Object.Layer, layer)) mask |= 1 << layer;
            _sweepMask = mask;
            return mask;
        }
    }

    private bool LayerSwept(int layer) => (SweepMask >> layer & 1) != 0;

    /// <summary>Struck nothing: the arrow leaves the air, goes back where it waited, and the controller lets the bow reload it.</summary>
    private void Spend()
    {
        IsOnAir = false;
        EndFlight();
        if (_rigidbody != null)
        {
            _rigidbody.Velocity = Vector3.Zero;
            _rigidbody.IsKinematic = true;
        }
        if (_waitingPlace != null)
        {
            Transform.SetParent(_waitingPlace, keepWorld: false);
            Transform.LocalPosition = _waitingPosition;
            Transform.LocalRotation = _waitingRotation;
        }
        Runner.Log.Info($"Arrow '{Object.Name}' struck nothing; the bow reloads it");
        var shooting = ShootingControll.In(Runner);
        if (shooting != null) shooting.OnArrowSpent(this);
    }
}
