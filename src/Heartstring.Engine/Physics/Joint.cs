using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Heartstring.Engine;

/// <summary>
/// Joins the body of its object (or the nearest one up the hierarchy) to
/// <see cref="ConnectedBody"/>, or to the world when that is null. The joint takes hold at the
/// next physics step (or ray cast) once both bodies are in the world, with the poses they have
/// then as its rest pose; destroying or disabling the component lets go. A joint waits while a
/// body is missing and takes hold when it appears.
/// </summary>
public abstract class Joint : Component
{
    private RigidBody? _connectedBody;

    [NotCopied] internal PhysicsWorld? World;
    [NotCopied] internal JBody? BuiltA, BuiltB;
    [NotCopied] internal bool Dirty = true;
    [NotCopied] internal int Index = -1;

    /// <summary>The other body; null fastens the joint to the world.</summary>
    public RigidBody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            _connectedBody = value;
            Dirty = true;
        }
    }

    /// <summary>The body this joint holds: the one on its object, else the nearest up the hierarchy.</summary>
    public RigidBody? Body => GetComponentInParent<RigidBody>();

    /// <summary>True while the joint holds in the world.</summary>
    public bool IsHolding => BuiltA != null;

    internal abstract void Build(JWorld world, JBody a, JBody b);
    internal abstract void Release(JWorld world);

    /// <summary>Rebuilds the joint from the current poses (after its settings changed).</summary>
    protected void SettingsChanged() => Dirty = true;

    protected internal override void OnEnabled() => Runner.Physics.AddJoint(this);
    protected internal override void OnDisabled() => World?.RemoveJoint(this);

    internal static Vector3 SafeAxis(Vector3 axis, string name)
    {
        if (!(axis.LengthSquared() > 1e-12f) || !float.IsFinite(axis.X + axis.Y + axis.Z))
            throw new ArgumentOutOfRangeException(name, axis, "An axis is a finite, non-zero vector.");
        return Vector3.Normalize(axis);
    }
}
