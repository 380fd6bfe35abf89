using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Heartstring.Engine;

/// <summary>
/// The physics world of a runner, over a Jitter2 world stepped on the calling thread (so a run
/// repeats exactly). Bodies, colliders and joints join as their components become effective
/// and leave when they are disabled or destroyed; structural changes are applied at the start
/// of the next step or ray cast. One <see cref="Step"/>: changes applied, kinematic bodies
/// driven towards their transforms, the world steps, dynamic bodies write their poses back,
/// riders are carried, then collision and trigger-entry hooks run.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly Runner _runner;
    private readonly World _world;
    private readonly List<RigidBody> _bodies = new(256);
    private readonly List<Collider> _statics = new(128);
    private readonly List<Collider> _triggers = new(32);
    private readonly List<Joint> _joints = new(256);
    private readonly List<Collider> _dirtyColliders = new(64);
    private readonly List<RigidBody> _dirtyBodies = new(64);
    private readonly List<Collider> _scratchColliders = new(64);
    private int _nextColliderId = 1;
    private float _dampingStep = -1f;

    internal PhysicsWorld(Runner runner)
    {
        _runner = runner;
        Settings = new PhysicsSettings();
        Settings.MatrixChanged += ClearAllContacts;
        // The repeatable solve: the regular one takes contacts in the order of a table whose keys
        // are hashed afresh in every process, so a pile of crates settled a little differently in
        // every run of the same world.
        _world = new World { Gravity = PhysicsSettings.DefaultGravity, SubstepCount = Substeps, SolveMode = SolveMode.Deterministic };
        _world.BroadPhaseFilter = new LayerFilter(Settings);
        _world.DynamicTree.Filter = LayerFilter.MayEverTouch;
        _warmAnchor = Anchor(_world);
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    /// <summary>
    /// Solver passes per fixed step. A limp body hauled at speed by one light part (a hand, a
    /// foot) pulls its joints apart by whole units in a single pass a step; two passes keep them
    /// together within a few hundredths for about twice the solver's time.
    /// </summary>
    public const int Substeps = 2;

    /// <summary>Layers, collision matrix and tuning of this world.</summary>
    public PhysicsSettings Settings { get; }

    /// <summary>Acceleration of bodies that use gravity, in units/s².</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>The Jitter2 world underneath (benchmarks and diagnostics).</summary>
    internal World JitterWorld => _world;

    public int BodyCount => _bodies.Count;

    /// <summary>The <paramref name="index"/>th body, in the order bodies joined the world.</summary>
    public RigidBody BodyAt(int index) => _bodies[index];

    public bool IsDisposed { get; private set; }

    /// <summary>One fixed step: the world steps, then collision and trigger-entry hooks run.</summary>
    internal void Step(float h)
    {
        if (IsDisposed || h <= 0) return;
        // Each part told apart by the allocation meter, when one is set.
        var m = _runner.Meter;
        m?.Begin(); ApplyChanges(); m?.End("physics changes", null);
        m?.Begin();
        if (h != _dampingStep) ApplyDampingAll(h);
        DriveBodies(h);
        m?.End("physics drive", null);
        m?.Begin(); _world.Step(h, multiThread: false); m?.End("physics world step", null);
        m?.Begin(); WriteBack(); CarryRiders(); m?.End("physics write-back", null);
        m?.Begin(); FindTriggerEntries(); m?.End("physics trigger search", null);
        m?.Begin(); DispatchContacts(); DispatchTriggerEntries(); m?.End("physics dispatch", null);
    }

    /// <summary>Applies pending registrations: collider ownership, body shapes, joints.</summary>
    internal void ApplyChanges()
    {
        FlushDirty();
        SyncStatics();
        UpdateJoints();
        WarmArbiterPool();
    }

    // ---- kinematic drive and write-back ----

    private void DriveBodies(float h)
    {
        float teleport = Settings.KinematicTeleportDistance;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var jb = rb.Body!;
            var t = rb.Transform;
            int version = t.Version;
            if (version == rb.SyncedVersion)
            {
                if (rb.Driving)
                {
                    SetVelocities(jb, default, default);
                    rb.Driving = false;
                }
                continue;
            }
            rb.SyncedVersion = version;
            if (t.LossyScale != rb.BuiltScale) MarkBodyDirty(rb); // sizes follow at the next step
            var rot = t.Rotation;
            var target = t.Position + Vector3.Transform(rb.CenterOfMass, rot);
            ref var data = ref jb.Data;
            if (data.MotionType == MotionType.Kinematic)
            {
                Vector3 d = target - (Vector3)data.Position;
                if (d.LengthSquared() > teleport * teleport)
                {
                    jb.Position = target;
                    jb.Orientation = rot;
                    jb.Velocity = default;
                    jb.AngularVelocity = default;
                    rb.Driving = false;
                }
                else
                {
                    // Driven by velocity, not placed, so that it pushes what it moves into.
                    SetVelocities(jb, d / h, AngularVelocityTowards(data.Orientation, rot, h));
                    rb.Driving = true;
                }
            }
            else
            {
                // Moved by hand (or with its parent): a dynamic body is placed where it was put.
                jb.Position = target;
                jb.Orientation = rot;
            }
        }
    }

    /// <summary>
    /// A kinematic body's drive, written straight into Jitter's body state while the body is
    /// awake (the properties would also schedule a wake-up it does not need); a resting body is
    /// set through them, so that it wakes.
    /// </summary>
    private static void SetVelocities(JBody jb, Vector3 v, Vector3 w)
    {
        ref var data = ref jb.Data;
        if (data.IsActive)
        {
            data.Velocity = v;
            data.AngularVelocity = w;
            return;
        }
        jb.Velocity = v;
        jb.AngularVelocity = w;
    }

    private static Vector3 AngularVelocityTowards(Quaternion from, Quaternion to, float h)
    {
        var dq = to * Quaternion.Inverse(from);
        if (dq.W < 0) dq = -dq;
        float s = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, dq.W);
        return new Vector3(dq.X, dq.Y, dq.Z) * (angle / (s * h));
    }

    private readonly List<RigidBody> _writeOrder = new(256);
    // Bodies the solver lost this step, rebuilt once the others are written back.
    private readonly List<RigidBody> _lost = new();
    private readonly int[] _depthCounts = new int[MaxDepth + 2];
    private RigidBody[] _sorted = new RigidBody[256];
    private const int MaxDepth = 63;

    /// <summary>Dynamic, awake bodies write their world pose to their transforms, parents before children.</summary>
    private void WriteBack()
    {
        _writeOrder.Clear();
        Array.Clear(_depthCounts);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var jb = rb.Body!;
            ref var data = ref jb.Data;
            if (data.MotionType != MotionType.Dynamic || !data.IsActive) continue;
            if (Lost(jb))
            {
                _lost.Add(rb);
                continue;
            }
            int depth = 0;
            for (var p = rb.Transform.Parent; p != null && depth < MaxDepth; p = p.Parent) depth++;
            rb.Depth = depth;
            _depthCounts[depth + 1]++;
            _writeOrder.Add(rb);
        }
        for (int i = 0; i < _lost.Count; i++) Recover(_lost[i]);
        _lost.Clear();
        int n = _writeOrder.Count;
        if (n == 0) return;
        if (_sorted.Length < n) _sorted = new RigidBody[Math.Max(n, _sorted.Length * 2)];
        for (int d = 1; d < _depthCounts.Length; d++) _depthCounts[d] += _depthCounts[d - 1];
        for (int i = 0; i < n; i++) _sorted[_depthCounts[_writeOrder[i].Depth]++] = _writeOrder[i];
        for (int i = 0; i < n; i++)
        {
            var rb = _sorted[i];
            var jb = rb.Body!;
            var t = rb.Transform;
            Quaternion rot = jb.Orientation;
            t.Rotation = rot;
            t.Position = (Vector3)jb.Position - Vector3.Transform(rb.CenterOfMass, rot);
            rb.SyncedVersion = t.Version;
            _sorted[i] = null!;
        }
    }

    private static bool Lost(JBody jb)
    {
        Vector3 p = jb.Position, v = jb.Velocity, w = jb.AngularVelocity;
        Quaternion q = jb.Orientation;
        return !(Finite(p) && Finite(v) && Finite(w) && float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W));
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// A body the solver has lost (its state is no longer a number, as a ragdoll torn apart by
    /// its joints can become) would end the game at the next step, and its contacts and its
    /// place in the broad phase carry the fault on: it is built afresh where its object last
    /// stood, at rest (its joints are rebuilt with it).
    /// </summary>
    private void Recover(RigidBody rb)
    {
        if (rb.World != this) return;
        RemoveBody(rb);
        rb.KeepVelocity(Vector3.Zero, Vector3.Zero);
        AddBody(rb);
        rb.Object.Runner?.Log.Warning($"The physics lost the body '{rb.Object.Name}'; it was put back where it last stood.", rb);
    }

    private void ApplyDampingAll(float h)
    {
        _dampingStep = h;
        for (int i = 0; i < _bodies.Count; i++) ApplyDamping(_bodies[i]);
    }

    private void ApplyDamping(RigidBody rb)
    {
        float h = _dampingStep > 0 ? _dampingStep : _runner.Clock.FixedStep;
        rb.Body!.Damping = (PerStep(rb.LinearDrag, h), PerStep(rb.AngularDrag, h));
    }

    // Drag d per second divides the velocity by (1 + d h) each step; Jitter takes the fraction lost.
    private static float PerStep(float drag, float h) => drag * h / (1f + drag * h);

    private void ClearAllContacts()
    {
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].Body!.ClearContactCache();
        for (int i = 0; i < _statics.Count; i++) _statics[i].StaticBody!.ClearContactCache();
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        _world.Dispose();
    }
}
