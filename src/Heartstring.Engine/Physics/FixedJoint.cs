using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Heartstring.Engine;

/// <summary>Holds two bodies (or a body and the world) in their present relative pose: they move as one.</summary>
public sealed class FixedJoint : Joint
{
    private bool _anchorAtOwnBody;
    private bool _ridesConnectedBody;

    [NotCopied] private FixedAngle? _angle;
    [NotCopied] private BallSocket? _socket;
    // While riding: this joint's place in the world's list of riders, and its own body's pose
    // (of its transform) in the connected body's transform space.
    [NotCopied] internal int RiderIndex = -1;
    [NotCopied] internal Vector3 RidePosition;
    [NotCopied] internal Quaternion RideRotation = Quaternion.Identity;

    /// <summary>
    /// Where the two are pinned together: at the connected body's centre (the default), or at the
    /// centre of this joint's own body. Pin at the small end (a stuck arrow): it drifts least.
    /// </summary>
    public bool AnchorAtOwnBody
    {
        get => _anchorAtOwnBody;
        set
        {
            if (_anchorAtOwnBody == value) return;
            _anchorAtOwnBody = value;
            SettingsChanged();
        }
    }

    /// <summary>
    /// When on, the solver does not weld the two: after every step this joint's own body is put
    /// exactly where the connected body carries it, moving as that point of it moves, and it
    /// pushes nothing back (its mass does not weigh on the connected body). For something light
    /// stuck in something that nothing else touches, such as an arrow in a limb: it never drifts,
    /// and taking hold or letting go costs nothing.
    /// </summary>
    public bool RidesConnectedBody
    {
        get => _ridesConnectedBody;
        set
        {
            if (_ridesConnectedBody == value) return;
            _ridesConnectedBody = value;
            SettingsChanged();
        }
    }

    internal override void Build(JWorld world, JBody a, JBody b)
    {
        if (_ridesConnectedBody && World != null)
        {
            World.AddRider(this, a, b);
            return;
        }
        // The constraints run from the other body to the pinned one, whichever holds the joint.
        var (from, pinned) = _anchorAtOwnBody && b != world.NullBody ? (b, a) : (a, b);
        var anchor = pinned == world.NullBody ? from.Position : pinned.Position;
        // A weld: the angle held, then the point. Made as two constraints rather than Jitter's
        // weld, which adds a list of them to every joint.
        _angle = world.CreateConstraint<FixedAngle>(from, pinned);
        _angle.Initialize();
        _socket = world.CreateConstraint<BallSocket>(from, pinned);
        _socket.Initialize(anchor);
    }

    internal override void Release(JWorld world)
    {
        World?.RemoveRider(this);
        if (_angle is { IsValid: true }) world.Remove(_angle);
        if (_socket is { IsValid: true }) world.Remove(_socket);
        _angle = null;
        _socket = null;
    }
}
