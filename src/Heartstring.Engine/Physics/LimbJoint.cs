using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Heartstring.Engine;

/// <summary>How a limb turns about its parent.</summary>
public enum LimbJointKind
{
    /// <summary>Ball and socket: swings inside a cone around <see cref="LimbJoint.Axis"/> and twists about it within limits (shoulder, hip, neck).</summary>
    Socket,
    /// <summary>Turns about <see cref="LimbJoint.Axis"/> only, within limits (knee, elbow).</summary>
    Hinge,
}

/// <summary>
/// A ragdoll limb's joint: this object's body hangs on <see cref="Joint.ConnectedBody"/> (the
/// parent limb) at <see cref="Anchor"/>. Angles are degrees, measured from the pose the two
/// bodies have when the joint takes hold.
/// </summary>
public sealed class LimbJoint : Joint
{
    private LimbJointKind _kind;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitY;
    private float _swingLimit = 45f;
    private float _twistMin = -30f, _twistMax = 30f;
    private float _hingeMin = -90f, _hingeMax = 0f;

    [NotCopied] private readonly List<Constraint> _parts = new(3);
    [NotCopied] private HingeJoint? _hinge;

    public LimbJointKind Kind { get => _kind; set { _kind = value; SettingsChanged(); } }

    /// <summary>The pivot in this object's local space (local units; the object's scale applies).</summary>
    public Vector3 Anchor { get => _anchor; set { _anchor = value; SettingsChanged(); } }

    /// <summary>In this object's local space: the twist axis of a socket (along the limb) or the hinge axis.</summary>
    public Vector3 Axis { get => _axis; set { _axis = SafeAxis(value, nameof(value)); SettingsChanged(); } }

    /// <summary>Half-angle of a socket's swing cone, 0..180.</summary>
    public float SwingLimit
    {
        get => _swingLimit;
        set
        {
            if (!(value >= 0 && value <= 180)) throw new ArgumentOutOfRangeException(nameof(value), value, "A swing limit is 0..180 degrees.");
            _swingLimit = value; SettingsChanged();
        }
    }

    /// <summary>A socket's twist limits and a hinge's limits, as set.</summary>
    public float TwistMin => _twistMin;
    public float TwistMax => _twistMax;
    public float HingeMin => _hingeMin;
    public float HingeMax => _hingeMax;

    /// <summary>
    /// Degrees a socket stands past its limits now, as the physics measures its swing and twist
    /// (0 within them, for a hinge, or while it does not hold). A limit gives a little under a
    /// hard pull; this tells how far.
    /// </summary>
    public float DegreesPastLimits
    {
        get
        {
            if (_parts.Count < 3) return 0f;
            const float toDegrees = 180f / MathF.PI;
            float swing = (float)((ConeLimit)_parts[1]).Angle * toDegrees;
            float twist = (float)((TwistAngle)_parts[2]).Angle * toDegrees;
            return MathF.Max(0f, MathF.Max(swing - _swingLimit, MathF.Max(_twistMin - twist, twist - _twistMax)));
        }
    }

    /// <summary>Twist limits of a socket, -180..180 with min ≤ max.</summary>
    public void SetTwistLimits(float min, float max)
    {
        CheckRange(min, max);
        _twistMin = min; _twistMax = max; SettingsChanged();
    }

    /// <summary>
    /// Limits of a hinge, -180..180 with min ≤ max: this limb's turn about <see cref="Axis"/>
    /// against its parent, right-handed (a positive turn about X carries the limb's Y towards its Z).
    /// </summary>
    public void SetHingeLimits(float min, float max)
    {
        CheckRange(min, max);
        _hingeMin = min; _hingeMax = max; SettingsChanged();
    }


    private static void CheckRange(float min, float max)
    {
        if (!(min >= -180 && max <= 180 && min <= max))
            throw new ArgumentOutOfRangeException(nameof(min), (min, max), "Limits are -180..180 degrees with min ≤ max.");
    }

    internal override void Build(JWorld world, JBody a, JBody b)
    {
        var anchor = Transform.TransformPoint(_anchor);
        var axis = Vector3.Normalize(Transform.TransformDirection(_axis));
        if (_kind == LimbJointKind.Hinge)
        {
            // The physics counts the parent's turn against this limb, the other way round.
            _hinge = new HingeJoint(world, a, b, anchor, axis, AngularLimit.FromDegree(-_hingeMax, -_hingeMin), JointDrive.None);
            return;
        }
        var socket = world.CreateConstraint<BallSocket>(a, b);
        socket.Initialize(anchor);
        var cone = world.CreateConstraint<ConeLimit>(a, b);
        cone.Initialize(axis, AngularLimit.FromDegree(0, _swingLimit));
        var twist = world.CreateConstraint<TwistAngle>(a, b);
        twist.Initialize(axis, axis, AngularLimit.FromDegree(_twistMin, _twistMax));
        _parts.Add(socket); _parts.Add(cone); _parts.Add(twist);
    }

    internal override void Release(JWorld world)
    {
        _hinge?.Remove();
        _hinge = null;
        for (int i = 0; i < _parts.Count; i++)
            if (_parts[i].IsValid) world.Remove(_parts[i]);
        _parts.Clear();
    }
}
