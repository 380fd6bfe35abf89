using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Heartstring.Engine;

// What a trigger would overlap somewhere else: the same test trigger entry makes after a step.
public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> _overlapHits = new(32);

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the solid colliders that
    /// <paramref name="trigger"/> would overlap if its body stood at <paramref name="position"/>
    /// turned by <paramref name="rotation"/>, by the test trigger entry uses (the same layers,
    /// groups and exact shapes; static bodies count for a moving trigger). Allocates nothing.
    /// </summary>
    public void OverlapsAt(Collider trigger, Vector3 position, Quaternion rotation, List<Collider> into)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (IsDisposed) return;
        ApplyChanges();
        if (trigger.Shape is not { } shape) return;
        var tb = shape.RigidBody;
        var owner = trigger.Owner;
        var centreOfMass = owner != null ? owner.CenterOfMass : Vector3.Zero;
        JVector at = position + Vector3.Transform(centreOfMass, rotation);
        JQuaternion turn = rotation;
        shape.CalculateBoundingBox(turn, at, out var box);
        _overlapHits.Clear();
        _world.DynamicTree.Query(_overlapHits, box);
        for (int k = 0; k < _overlapHits.Count; k++)
        {
            if (_overlapHits[k] is not IColliderShape os) continue;
            var o = os.Collider;
            var oShape = (RigidBodyShape)_overlapHits[k];
            var ob = oShape.RigidBody;
            if (ob == tb || o.IsTrigger || !Meets(trigger, o)) continue;
            if (NarrowPhase.Overlap(shape, oShape, turn, ob.Orientation, at, ob.Position)) into.Add(o);
        }
    }

    /// <summary>
    /// The line a moving trigger draws after a step from its last centre (see trigger entry):
    /// the first solid collider it meets, a shape it starts inside included (at distance 0).
    /// </summary>
    public bool TriggerLine(Collider trigger, Vector3 from, Vector3 direction, float distance, out RayHit hit)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        hit = default;
        if (IsDisposed || trigger.Shape is not { } shape || !(distance > 0)) return false;
        ApplyChanges();
        var dir = Vector3.Normalize(direction);
        _sweepFrom = trigger;
        _sweepBody = shape.RigidBody;
        bool found = _world.DynamicTree.RayCast(from, dir, distance, _sweepPre, null, out var proxy, out var normal, out float lambda);
        _sweepFrom = null;
        _sweepBody = null;
        if (!found || proxy is not IColliderShape os) return false;
        hit = new RayHit(os.Collider, from + dir * lambda, normal, lambda);
        return true;
    }
}
