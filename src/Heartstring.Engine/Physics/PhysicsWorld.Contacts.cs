using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Heartstring.Engine;

// Contact-begin reports: gathered inside the Jitter step, dispatched after it.
public sealed partial class PhysicsWorld
{
    private struct BegunContact
    {
        public Collider A, B;
        public Vector3 Point, Normal; // normal points from A towards B
        public float Speed;
    }

    private List<BegunContact> _begun = new(64), _dispatching = new(64);

    /// <summary>Jitter raises begin-collide on both bodies; only Body1's call is kept.</summary>
    internal void OnBeginCollide(JBody sender, Arbiter arbiter)
    {
        if (arbiter.Body1 != sender) return;
        ref var cd = ref arbiter.Handle.Data;
        var a = FindCollider(arbiter.Body1, cd.Key.Key1);
        if (a == null) a = FindCollider(arbiter.Body1, cd.Key.Key2);
        var b = FindCollider(arbiter.Body2, cd.Key.Key2);
        if (b == null) b = FindCollider(arbiter.Body2, cd.Key.Key1);
        if (a == null || b == null) return;

        Vector3 p1 = arbiter.Body1.Position, p2 = arbiter.Body2.Position;
        Vector3 point = 0.5f * (p1 + p2), normal = p2 - p1;
        uint mask = cd.UsageMask;
        if ((mask & ContactData.MaskContact0) != 0) Take(ref cd.Contact0, p1, ref point, ref normal);
        else if ((mask & ContactData.MaskContact1) != 0) Take(ref cd.Contact1, p1, ref point, ref normal);
        else if ((mask & ContactData.MaskContact2) != 0) Take(ref cd.Contact2, p1, ref point, ref normal);
        else if ((mask & ContactData.MaskContact3) != 0) Take(ref cd.Contact3, p1, ref point, ref normal);
        normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;

        Vector3 v1 = (Vector3)arbiter.Body1.Velocity + Vector3.Cross(arbiter.Body1.AngularVelocity, point - p1);
        Vector3 v2 = (Vector3)arbiter.Body2.Velocity + Vector3.Cross(arbiter.Body2.AngularVelocity, point - p2);
        float speed = MathF.Abs(Vector3.Dot(v1 - v2, normal));
        _begun.Add(new BegunContact { A = a, B = b, Point = point, Normal = normal, Speed = speed });
    }

    private static void Take(ref ContactData.Contact c, Vector3 p1, ref Vector3 point, ref Vector3 normal)
    {
        point = p1 + (Vector3)c.RelativePosition1;
        normal = c.Normal;
    }

    private static Collider? FindCollider(JBody body, ulong shapeId)
    {
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i].ShapeId == shapeId) return (shapes[i] as IColliderShape)?.Collider;
        return null;
    }

    private static readonly Comparison<BegunContact> ByColliders = (x, y) =>
    {
        int c = x.A.Id.CompareTo(y.A.Id);
        if (c == 0) c = x.B.Id.CompareTo(y.B.Id);
        if (c == 0) c = x.Point.X.CompareTo(y.Point.X);
        if (c == 0) c = x.Point.Y.CompareTo(y.Point.Y);
        return c != 0 ? c : x.Point.Z.CompareTo(y.Point.Z);
    };

    private void DispatchContacts()
    {
        if (_begun.Count == 0) return;
        // Hooks may add or remove bodies and colliders; this step's reports are walked from their own list.
        (_begun, _dispatching) = (_dispatching, _begun);
        _begun.Clear();
        // Jitter reports the contacts of a step in the order of its table of contact records,
        // whose keys are hashed afresh in every process: taken in that order, which of two crates
        // breaks first (and so everything after) would change from run to run. The colliders'
        // numbers in this world put them in the same order every time.
        _dispatching.Sort(ByColliders);
        var lifecycle = _runner.Lifecycle;
        for (int i = 0; i < _dispatching.Count; i++)
        {
            var e = _dispatching[i];
            if (e.A.World == this && e.B.World == this)
                lifecycle.DispatchCollision(e.A.Object, new Contact(e.B, e.Point, -e.Normal, e.A, e.Speed));
            if (e.A.World == this && e.B.World == this)
                lifecycle.DispatchCollision(e.B.Object, new Contact(e.A, e.Point, e.Normal, e.B, e.Speed));
        }
        _dispatching.Clear();
    }
}
