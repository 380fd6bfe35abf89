using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Heartstring.Engine;

// Fixed joints whose own body rides the connected one (a stuck arrow): placed by us after each
// step instead of welded by the solver, which would make two constraint objects per hold.
public sealed partial class PhysicsWorld
{
    private readonly List<FixedJoint> _riders = new(64);

    /// <summary>Takes hold with the rider where its transform is now, in the carrier's transform space.</summary>
    internal void AddRider(FixedJoint j, JBody rider, JBody carrier)
    {
        if (j.RiderIndex < 0)
        {
            j.RiderIndex = _riders.Count;
            _riders.Add(j);
        }
        var own = ((RigidBody)rider.Tag!).Transform;
        var (at, turn) = carrier.Tag is RigidBody cb ? (cb.Transform.Position, cb.Transform.Rotation) : (Vector3.Zero, Quaternion.Identity);
        var back = Quaternion.Inverse(turn);
        j.RidePosition = Vector3.Transform(own.Position - at, back);
        j.RideRotation = Quaternion.Normalize(back * own.Rotation);
    }

    internal void RemoveRider(FixedJoint j)
    {
        int i = j.RiderIndex;
        if (i < 0) return;
        int last = _riders.Count - 1;
        var moved = _riders[last];
        _riders[i] = moved;
        moved.RiderIndex = i;
        _riders.RemoveAt(last);
        j.RiderIndex = -1;
    }

    /// <summary>After the step (and the write-back), every rider is put where its carrier now holds it.</summary>
    private void CarryRiders()
    {
        for (int i = 0; i < _riders.Count; i++)
        {
            var j = _riders[i];
            var rider = j.BuiltA!;
            var carrier = j.BuiltB!;
            if (!rider.IsValid || !carrier.IsValid || rider.Tag is not RigidBody rb) continue;
            ref var rd = ref rider.Data;
            if (rd.MotionType == MotionType.Static) continue;
            ref var cd = ref carrier.Data;
            // Nothing moved while both rest.
            if (!rd.IsActive && !cd.IsActive) continue;

            Quaternion turn = cd.Orientation;
            Vector3 centre = cd.Position, v = cd.Velocity, w = cd.AngularVelocity;
            Vector3 at = carrier.Tag is RigidBody cb ? centre - Vector3.Transform(cb.CenterOfMass, turn) : centre;
            var rotation = Quaternion.Normalize(turn * j.RideRotation);
            var position = at + Vector3.Transform(j.RidePosition, turn);
            var mass = position + Vector3.Transform(rb.CenterOfMass, rotation);
            // Moving as that point of the carrier moves, so that readers of its velocity see the carrier's.
            var velocity = v + Vector3.Cross(w, mass - centre);
            if (rd.IsActive)
            {
                rd.Position = mass;
                rd.Orientation = rotation;
                rd.Velocity = velocity;
                rd.AngularVelocity = w;
            }
            else
            {
                // Through the properties, so that it wakes and its bounds follow.
                rider.Position = mass;
                rider.Orientation = rotation;
                rider.Velocity = velocity;
                rider.AngularVelocity = w;
            }
            var t = rb.Transform;
            t.Rotation = rotation;
            t.Position = position;
            rb.SyncedVersion = t.Version;
        }
    }
}
