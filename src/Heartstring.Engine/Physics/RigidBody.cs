using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Heartstring.Engine;

/// <summary>
/// Puts its object under physics. Dynamic bodies are moved by the world and write their world
/// pose back to the transform after each step (a child body sets its world pose under its
/// parent). Kinematic bodies follow their transform (animation or code moves them) and push
/// dynamic bodies on the way; gravity and impulses do not move them. Moving a dynamic body's
/// transform by hand teleports it. The colliders of the object and of descendants without a
/// body of their own belong to it; the centre of mass is the centre of its solid colliders.
/// <para>Bodies with the same non-zero <see cref="Group"/> never touch each other (the parts
/// of one ragdoll).</para>
/// <para>Switched off (the component or its object), a body is out of play but keeps what the
/// physics made for it, so switching it on again (a pair made ahead) makes nothing new; it is
/// then what a new body would be at its object's pose.</para>
/// </summary>
public sealed class RigidBody : Component
{
    private bool _isKinematic;
    private float _mass = 1f;
    private bool _useGravity = true;
    private float _linearDrag;
    private float _angularDrag = 0.25f;
    private int _group;
    private bool _continuous;
    private Vector3 _velocity, _angularVelocity;

    [NotCopied] internal PhysicsWorld? World;
    [NotCopied] internal JBody? Body;
    // Sized when the body is made, so that its first colliders joining in play do not grow it.
    [NotCopied] internal readonly List<Collider> Colliders = new(4);
    [NotCopied] internal Vector3 CenterOfMass;
    [NotCopied] internal int SyncedVersion = -1;
    [NotCopied] internal bool Driving;
    [NotCopied] internal bool ShapesDirty;
    [NotCopied] internal int Index = -1;
    [NotCopied] internal int Depth;
    [NotCopied] internal Vector3 BuiltScale;
    // Made once per component: a body switched off and on again hands Jitter the same handler.
    [NotCopied] private Action<Jitter2.Dynamics.Arbiter>? _beginCollide;
    // The Jitter body kept out of play while switched off, taken up again when switched on.
    [NotCopied] internal JBody? ParkedBody;
    [NotCopied] internal PhysicsWorld? ParkedIn;
    [NotCopied] internal int JoinedInPass = -1;

    /// <summary>True: follows its transform. False: physics moves it. Velocity is kept across the switch.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            World?.BodyMotionChanged(this);
        }
    }

    /// <summary>Mass in game units (impulse / mass = change of velocity).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A mass is positive and finite.");
            _mass = value;
            World?.BodyMassChanged(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body != null) { Body.AffectedByGravity = value; Body.SetActivationState(true); } }
    }

    /// <summary>Linear drag per second: the velocity is divided by (1 + drag × step) each step. 0 = none.</summary>
    public float LinearDrag
    {
        get => _linearDrag;
        set { CheckDrag(value); _linearDrag = value; World?.BodyDampingChanged(this); }
    }

    /// <summary>Angular drag per second, as <see cref="LinearDrag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { CheckDrag(value); _angularDrag = value; World?.BodyDampingChanged(this); }
    }

    /// <summary>Collision group: bodies sharing a non-zero group never touch each other.</summary>
    public int Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group = value;
            World?.BodyGroupChanged(this);
        }
    }

    /// <summary>Continuous detection for fast solid bodies, so they do not pass through thin ones.</summary>
    public bool ContinuousDetection
    {
        get => _continuous;
        set { _continuous = value; if (Body != null) Body.EnableCcd = value; }
    }

    /// <summary>World velocity in units/s. Setting it wakes the body; a kinematic body reports the speed its transform drives it at and ignores what is set.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? (Vector3)Body.Velocity : _velocity;
        set
        {
            CheckFinite(value, nameof(value));
            _velocity = value;
            // A kinematic body moves only with its transform; a velocity would make it drift away.
            if (Body != null && !_isKinematic) { Body.Velocity = value; if (value != Vector3.Zero) Body.SetActivationState(true); }
        }
    }

    /// <summary>World angular velocity in radians/s. Setting it wakes the body.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? (Vector3)Body.AngularVelocity : _angularVelocity;
        set
        {
            CheckFinite(value, nameof(value));
            _angularVelocity = value;
            if (Body != null && !_isKinematic) { Body.AngularVelocity = value; if (value != Vector3.Zero) Body.SetActivationState(true); }
        }
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Body != null ? (Vector3)Body.Position : Transform.TransformPoint(Vector3.Zero);

    /// <summary>False while the body rests (asleep); it wakes on any change.</summary>
    public bool IsAwake => Body != null && Body.IsActive;

    /// <summary>
    /// An instantaneous impulse at the centre of mass: the velocity changes by impulse / mass at
    /// once. Kinematic bodies ignore it. The body wakes.
    /// </summary>
    public void ApplyImpulse(Vector3 impulse)
    {
        CheckFinite(impulse, nameof(impulse));
        if (_isKinematic) return;
        if (Body == null) { _velocity += impulse / _mass; return; }
        Body.SetActivationState(true);
        Body.Velocity += (Jitter2.LinearMath.JVector)(impulse / _mass);
    }

    /// <summary>An instantaneous impulse at a world point: changes velocity and spin.</summary>
    public void ApplyImpulse(Vector3 impulse, Vector3 worldPoint)
    {
        CheckFinite(impulse, nameof(impulse));
        CheckFinite(worldPoint, nameof(worldPoint));
        if (_isKinematic) return;
        if (Body == null) { _velocity += impulse / _mass; return; }
        Body.SetActivationState(true);
        Body.ApplyImpulse(impulse, worldPoint, true);
    }

    /// <summary>Wakes a resting body.</summary>
    public void WakeUp() => Body?.SetActivationState(true);

    private static void CheckDrag(float v)
    {
        if (!(v >= 0) || !float.IsFinite(v)) throw new ArgumentOutOfRangeException(nameof(v), v, "Drag is 0 or more and finite.");
    }

    private static void CheckFinite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentOutOfRangeException(name, v, "Expected a finite vector.");
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    // Kept while out of the world so that re-enabling resumes the motion.
    internal void KeepVelocity(Vector3 v, Vector3 w) { _velocity = v; _angularVelocity = w; }

    internal Action<Jitter2.Dynamics.Arbiter> BeginCollideHandler => _beginCollide ??= ReportBeginCollide;

    private void ReportBeginCollide(Jitter2.Dynamics.Arbiter arbiter)
    {
        var jb = Body;
        if (jb != null) World?.OnBeginCollide(jb, arbiter);
    }

    protected internal override void OnEnabled() => Runner.Physics.AddBody(this);
    protected internal override void OnDisabled() => World?.RemoveBody(this, park: true);
    protected internal override void OnDestruction() => ParkedIn?.DiscardParked(this);
}
