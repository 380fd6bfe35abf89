using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Heartstring.Engine;

/// <summary>
/// A collision shape on a scene object. Its size is given in the object's local units and
/// follows the object's scale; <see cref="Center"/> is its offset in the same units. A collider
/// belongs to the nearest <see cref="RigidBody"/> on its object or up the hierarchy
/// (<see cref="AttachedBody"/>) and moves with it; with none it is static.
/// <para>A trigger (<see cref="IsTrigger"/>) has no contact response: when it first overlaps
/// another solid collider, both objects get the trigger-entry hook, once until they part.
/// Two solid colliders that begin to touch both get the collision hook. The layer is the
/// object's layer; <see cref="PhysicsSettings"/> says which layers meet.</para>
/// <para>Sharp edges: two colliders without a dynamic or kinematic body between them never meet
/// (give a moving rig a kinematic body); triggers do not report other triggers; kinematic
/// bodies report triggers but never touch each other or static colliders.</para>
/// </summary>
public abstract class Collider : Component
{
    private Vector3 _center;
    private bool _isTrigger;

    // World bookkeeping; never copied with a template.
    [NotCopied] internal PhysicsWorld? World;
    [NotCopied] internal RigidBody? Owner;
    [NotCopied] internal RigidBodyShape? Shape;
    [NotCopied] internal Jitter2.Dynamics.RigidBody? StaticBody;
    // The static Jitter body kept, shapeless, while the collider is switched off or belongs to a
    // body, and taken up again when it is static once more.
    [NotCopied] internal Jitter2.Dynamics.RigidBody? ParkedStatic;
    [NotCopied] internal PhysicsWorld? ParkedIn;
    // Made once per collider: a static body made again hands Jitter the same handler.
    [NotCopied] private Action<Jitter2.Dynamics.Arbiter>? _beginCollide;
    [NotCopied] internal int StaticVersion = -1;
    [NotCopied] internal int Id;
    [NotCopied] internal int CachedLayer;
    [NotCopied] internal int CachedGroup;
    [NotCopied] internal bool Dirty;
    [NotCopied] internal int TriggerIndex = -1;
    [NotCopied] internal int StaticIndex = -1;
    [NotCopied] internal Vector3 LocalOffset;
    [NotCopied] internal Vector3 BuiltScale;
    [NotCopied] internal Vector3 LastCenter;
    [NotCopied] internal bool HasLastCenter;
    // The Jitter shapes last built, used again while the size and scale they were made for hold,
    // so that a body switched on again or rebuilt in play makes no new shapes.
    [NotCopied] private RigidBodyShape? _rawShape;
    [NotCopied] private Vector3 _rawScale;
    [NotCopied] private ColliderOffsetShape? _offsetShape;

    /// <summary>Offset of the shape's centre from the object's origin, in local units.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z)) throw new ArgumentOutOfRangeException(nameof(value), value, "A collider centre is a finite point.");
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.ColliderTriggerChanged(this);
        }
    }

    /// <summary>The body this collider moves with, or null when it is static (or not in a live scene).</summary>
    public RigidBody? AttachedBody => World != null && !Dirty ? Owner : FindBodyUp();

    /// <summary>Centre of the shape in world space.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(_center);

    /// <summary>The raw shape for the object's current scale, centred on the origin, along local +Y for capsules.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Rotation of the shape in the object's frame (capsules along X or Z).</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    /// <summary>Roughly half the smallest extent in world units; fast triggers sweep when they move farther per step.</summary>
    internal abstract float MinHalfExtent(Vector3 scale);

    /// <summary>Shape volume in world units (weights each collider in its body's centre of mass).</summary>
    internal abstract float Volume(Vector3 scale);

    protected void ShapeChanged()
    {
        _rawShape = null;
        _offsetShape = null;
        World?.ColliderShapeChanged(this);
    }

    /// <summary>Takes this collider's shapes off the body they are still on (one that is about to be rebuilt).</summary>
    internal void TakeShapesOff()
    {
        TakeOff(_rawShape);
        TakeOff(_offsetShape);
    }

    private static void TakeOff(RigidBodyShape? shape) => shape?.RigidBody?.RemoveShape(shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);

    /// <summary>The raw shape for <paramref name="scale"/>: the one made before while the size and scale hold, else a new one.</summary>
    internal RigidBodyShape RawShape(Vector3 scale)
    {
        if (_rawShape == null || _rawScale != scale)
        {
            _rawShape = CreateShape(scale);
            _rawScale = scale;
            _offsetShape = null;
        }
        return _rawShape;
    }

    /// <summary>The raw shape for <paramref name="scale"/> placed and turned in its body's frame; made once per raw shape.</summary>
    internal ColliderOffsetShape OffsetShape(Vector3 scale, JVector translation, JMatrix rotation)
    {
        var raw = RawShape(scale);
        if (_offsetShape == null) _offsetShape = new ColliderOffsetShape(this, raw, translation, rotation);
        else
        {
            _offsetShape.Translation = translation;
            _offsetShape.Transformation = rotation;
        }
        return _offsetShape;
    }

    internal RigidBody? FindBodyUp()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var rb = t.Object.GetComponent<RigidBody>();
            if (rb != null && rb.Enabled) return rb;
        }
        return null;
    }

    internal Action<Jitter2.Dynamics.Arbiter> BeginCollideHandler => _beginCollide ??= ReportBeginCollide;

    private void ReportBeginCollide(Jitter2.Dynamics.Arbiter arbiter)
    {
        var jb = StaticBody;
        if (jb != null) World?.OnBeginCollide(jb, arbiter);
    }

    protected internal override void OnEnabled() => Runner.Physics.AddCollider(this);
    protected internal override void OnDisabled() => World?.RemoveCollider(this);
    protected internal override void OnDestruction() => ParkedIn?.DiscardParkedStatic(this);
    protected internal override void LayerChanged() => World?.ColliderLayerChanged(this);
}
