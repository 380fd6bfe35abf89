using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Heartstring.Engine;

/// <summary>Holds two bodies (or a body and the world) in their present relative pose: they move as one.</summary>
public sealed class FixedJoint : Joint
{
    [NotCopied] private WeldJoint? _weld;

    internal override void Build(JWorld world, JBody a, JBody b)
    {
        // Anchored at the connected body (the arrow, where one is stuck) so the small end drifts least.
        var anchor = b == world.NullBody ? a.Position : b.Position;
        _weld = new WeldJoint(world, a, b, anchor);
    }

    internal override void Release(JWorld world)
    {
        _weld?.Remove();
        _weld = null;
    }
}
