using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Heartstring.Engine;

// Bodies, colliders and joints joining and leaving the world, and building Jitter shapes.
public sealed partial class PhysicsWorld
{
    // ---- bodies ----

    internal void AddBody(RigidBody rb)
    {
        if (IsDisposed || rb.World != null) return;
        var jb = TakeParked(rb);
        if (jb == null)
        {
            jb = _world.CreateRigidBody();
            jb.Tag = rb;
            jb.BeginCollide += rb.BeginCollideHandler;
        }
        MakeRoom(jb);
        JoinRoom(rb, jb);
        rb.World = this;
        rb.Body = jb;
        jb.AffectedByGravity = rb.UseGravity;
        jb.EnableCcd = rb.ContinuousDetection;
        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        var t = rb.Transform;
        jb.Position = t.Position;
        jb.Orientation = t.Rotation;
        jb.Velocity = rb.IsKinematic ? default : rb.StoredVelocity;
        jb.AngularVelocity = rb.IsKinematic ? default : rb.StoredAngularVelocity;
        ApplyDamping(rb);
        rb.Index = _bodies.Count;
        _bodies.Add(rb);
        MarkBodyDirty(rb);
        MarkCollidersBelow(rb.Object);
    }

    /// <summary>
    /// Takes a body out of play: for good, or with <paramref name="park"/> (a component switched
    /// off) keeping its Jitter body parked, since Jitter cannot take a removed body back and
    /// switching on again should make nothing.
    /// </summary>
    internal void RemoveBody(RigidBody rb, bool park = false)
    {
        if (rb.World != this) return;
        var jb = rb.Body!;
        if (!IsDisposed) rb.KeepVelocity(jb.Velocity, jb.AngularVelocity);
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            var c = rb.Colliders[i];
            c.Owner = null;
            c.Shape = null;
            MarkColliderDirty(c);
        }
        rb.Colliders.Clear();
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[rb.Index] = moved;
        moved.Index = rb.Index;
        _bodies.RemoveAt(last);
        rb.Index = -1;
        rb.Body = null;
        rb.World = null;
        rb.Driving = false;
        rb.SyncedVersion = -1;
        if (IsDisposed) return;
        if (park) Park(rb, jb);
        else _world.Remove(jb);
    }

    /// <summary>
    /// A parked body is out of play: no shapes (so nothing meets it, no ray or trigger finds it),
    /// static and asleep, so a step does nothing with it; its joints let go before the next step
    /// (<see cref="UpdateJoints"/>).
    /// </summary>
    private void Park(RigidBody rb, JBody jb)
    {
        RemoveShapes(jb);
        jb.EnableCcd = false;
        jb.MotionType = MotionType.Static;
        jb.SetActivationState(false);
        rb.ParkedBody = jb;
        rb.ParkedIn = this;
    }

    private JBody? TakeParked(RigidBody rb) => Unpark(ref rb.ParkedBody, ref rb.ParkedIn);

    /// <summary>A parked body whose component is destroyed leaves the world for good.</summary>
    internal void DiscardParked(RigidBody rb) => Discard(Unpark(ref rb.ParkedBody, ref rb.ParkedIn));

    // A parked body is held by its component in two fields: the Jitter body and the world it waits in.
    private JBody? Unpark(ref JBody? parked, ref PhysicsWorld? parkedIn)
    {
        var jb = parked;
        parked = null;
        parkedIn = null;
        return jb != null && jb.IsValid && jb.World == _world ? jb : null;
    }

    private void Discard(JBody? parked)
    {
        if (parked != null && !IsDisposed) _world.Remove(parked);
    }

    // One by one from the end: clearing the list at once costs a copy of it each time.
    private static void RemoveShapes(JBody jb)
    {
        var shapes = jb.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--) jb.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    internal void BodyMotionChanged(RigidBody rb)
    {
        var jb = rb.Body;
        if (jb == null) return;
        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // Jitter keeps the velocity either way: a body going limp keeps its momentum, but a
        // kinematic one would drift on by it, away from its transform.
        if (rb.IsKinematic)
        {
            jb.Velocity = default;
            jb.AngularVelocity = default;
            rb.SyncedVersion = -1; // drive from the transform from the next step on
        }
        jb.SetActivationState(true);
        rb.Driving = false;
    }

    internal void BodyMassChanged(RigidBody rb) => MarkBodyDirty(rb);

    internal void BodyDampingChanged(RigidBody rb)
    {
        if (rb.Body != null) ApplyDamping(rb);
    }

    internal void BodyGroupChanged(RigidBody rb)
    {
        if (rb.Body == null) return;
        for (int i = 0; i < rb.Colliders.Count; i++) rb.Colliders[i].CachedGroup = rb.Group;
        // The pair filter judged the old group when the shapes first met: new shapes are judged afresh.
        MarkBodyDirty(rb);
        rb.Body.ClearContactCache();
        rb.Body.SetActivationState(true);
    }

    private void MarkBodyDirty(RigidBody rb)
    {
        if (rb.ShapesDirty) return;
        rb.ShapesDirty = true;
        _dirtyBodies.Add(rb);
    }

    private void MarkCollidersBelow(SceneObject o)
    {
        _scratchColliders.Clear();
        o.GetComponentsInChildren(_scratchColliders);
        for (int i = 0; i < _scratchColliders.Count; i++)
            if (_scratchColliders[i].World == this) MarkColliderDirty(_scratchColliders[i]);
        _scratchColliders.Clear();
    }

    // ---- colliders ----

    internal void AddCollider(Collider c)
    {
        if (IsDisposed || c.World != null) return;
        c.World = this;
        c.Id = _nextColliderId++;
        c.HasLastCenter = false;
        MarkColliderDirty(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.World != this) return;
        Detach(c);
        // A collider switched off (a pair made ahead) has its shape ready for when it comes back in play.
        if (!IsDisposed) c.RawShape(c.Transform.LossyScale);
        if (c.TriggerIndex >= 0) RemoveAt(_triggers, c, ref c.TriggerIndex, static (x, i) => x.TriggerIndex = i);
        c.World = null;
    }

    internal void ColliderShapeChanged(Collider c) => MarkColliderDirty(c);
    internal void ColliderTriggerChanged(Collider c) => MarkColliderDirty(c);

    internal void ColliderLayerChanged(Collider c)
    {
        c.CachedLayer = c.Object.Layer;
        var jb = (EngineObject.HasReference(c.Owner) ? c.Owner.Body : null) ?? c.StaticBody;
        if (jb == null) return;
        jb.ClearContactCache();
        jb.SetActivationState(true);
    }

    private void MarkColliderDirty(Collider c)
    {
        if (c.Dirty) return;
        c.Dirty = true;
        _dirtyColliders.Add(c);
    }

    /// <summary>Finds the collider's body and (re)builds its place in the world.</summary>
    private void Resolve(Collider c)
    {
        Detach(c);
        c.CachedLayer = c.Object.Layer;
        var owner = RegisteredBodyUp(c);
        if (owner != null)
        {
            c.Owner = owner;
            c.CachedGroup = owner.Group;
            owner.Colliders.Add(c);
            MarkBodyDirty(owner);
        }
        else CreateStatic(c);
        bool listed = c.TriggerIndex >= 0;
        if (c.IsTrigger && !listed) { c.TriggerIndex = _triggers.Count; _triggers.Add(c); }
        else if (!c.IsTrigger && listed) RemoveAt(_triggers, c, ref c.TriggerIndex, static (x, i) => x.TriggerIndex = i);
    }

    private RigidBody? RegisteredBodyUp(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && rb.World == this) return rb;
        }
        return null;
    }

    private void Detach(Collider c)
    {
        if (c.Owner != null)
        {
            c.Owner.Colliders.Remove(c);
            if (c.Owner.Body != null) MarkBodyDirty(c.Owner);
            c.Owner = null;
        }
        else if (c.StaticBody != null)
        {
            if (!IsDisposed) ParkStatic(c, c.StaticBody);
            c.StaticBody = null;
            RemoveAt(_statics, c, ref c.StaticIndex, static (x, i) => x.StaticIndex = i);
        }
        c.Shape = null;
    }

    private static void RemoveAt(List<Collider> list, Collider c, ref int index, Action<Collider, int> setIndex)
    {
        int last = list.Count - 1;
        var moved = list[last];
        list[index] = moved;
        setIndex(moved, index);
        list.RemoveAt(last);
        index = -1;
    }

    private void CreateStatic(Collider c)
    {
        var ct = c.Transform;
        var scale = ct.LossyScale;
        var jb = TakeParkedStatic(c);
        if (jb == null)
        {
            jb = _world.CreateRigidBody();
            jb.Tag = c;
            jb.BeginCollide += c.BeginCollideHandler;
        }
        ContactRoom(jb, _arbitersWarmedFor);
        c.CachedGroup = 0;
        c.TakeShapesOff();
        var shape = c.RawShape(scale);
        jb.AddShape(shape);
        jb.MotionType = MotionType.Static;
        jb.Position = ct.TransformPoint(c.Center);
        jb.Orientation = ct.Rotation * c.ShapeRotation;
        c.StaticBody = jb;
        c.Shape = shape;
        c.LocalOffset = Vector3.Zero;
        c.BuiltScale = scale;
        c.StaticVersion = ct.Version;
        c.StaticIndex = _statics.Count;
        _statics.Add(c);
    }

    // A static body out of play keeps nothing but its place in Jitter's list: no shape, so nothing meets it.
    private void ParkStatic(Collider c, JBody jb)
    {
        RemoveShapes(jb);
        c.ParkedStatic = jb;
        c.ParkedIn = this;
    }

    private JBody? TakeParkedStatic(Collider c) => Unpark(ref c.ParkedStatic, ref c.ParkedIn);

    /// <summary>The parked static body of a destroyed collider leaves the world for good.</summary>
    internal void DiscardParkedStatic(Collider c) => Discard(Unpark(ref c.ParkedStatic, ref c.ParkedIn));

    /// <summary>Static colliders whose objects were moved follow them; a new scale rebuilds the shape.</summary>
    private void SyncStatics()
    {
        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            var ct = c.Transform;
            if (ct.Version == c.StaticVersion) continue;
            c.StaticVersion = ct.Version;
            if (ct.LossyScale != c.BuiltScale) { MarkColliderDirty(c); continue; }
            var jb = c.StaticBody!;
            jb.Position = ct.TransformPoint(c.Center);
            jb.Orientation = ct.Rotation * c.ShapeRotation;
        }
        // Rebuilds found above take effect now rather than a step late.
        if (_dirtyColliders.Count > 0) FlushDirty();
    }

    /// <summary>Resolves the colliders marked dirty, then rebuilds the shapes of the bodies marked dirty.</summary>
    private void FlushDirty()
    {
        for (int i = 0; i < _dirtyColliders.Count; i++)
        {
            var c = _dirtyColliders[i];
            c.Dirty = false;
            if (c.World == this) Resolve(c);
        }
        _dirtyColliders.Clear();
        for (int i = 0; i < _dirtyBodies.Count; i++)
        {
            var rb = _dirtyBodies[i];
            rb.ShapesDirty = false;
            if (rb.Body != null) RebuildShapes(rb);
        }
        _dirtyBodies.Clear();
    }

    /// <summary>
    /// Builds all shapes of a body from its colliders. The centre of mass is the volume-weighted
    /// centre of the solid colliders (of the triggers when it has no solid one); mass and inertia
    /// come from the solids, scaled to <see cref="RigidBody.Mass"/>.
    /// </summary>
    private void RebuildShapes(RigidBody rb)
    {
        var jb = rb.Body!;
        var t = rb.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var inv = Quaternion.Inverse(rot);
        RemoveShapes(jb);

        int solids = 0;
        Vector3 sum = Vector3.Zero;
        float volume = 0;
        for (int pass = 0; pass < 2 && volume <= 0; pass++)
        {
            for (int i = 0; i < rb.Colliders.Count; i++)
            {
                var c = rb.Colliders[i];
                if (c.IsTrigger != (pass == 1)) continue;
                if (pass == 0) solids++;
                var ct = c.Transform;
                float v = MathF.Max(c.Volume(ct.LossyScale), 1e-9f);
                sum += v * Vector3.Transform(ct.TransformPoint(c.Center) - pos, inv);
                volume += v;
            }
        }
        rb.CenterOfMass = volume > 0 ? sum / volume : Vector3.Zero;

        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < rb.Colliders.Count; i++)
            {
                var c = rb.Colliders[i];
                if (c.IsTrigger != (pass == 1)) continue;
                // A collider that moved here from another body may still have its shape there; that body is rebuilt too.
                c.TakeShapesOff();
                var shape = MakeBodyShape(c, pos, inv, rb.CenterOfMass);
                // Triggers must not change mass or inertia once the solids have set them.
                jb.AddShape(shape, pass == 1 && solids > 0 ? MassInertiaUpdateMode.Preserve : MassInertiaUpdateMode.Update);
                c.Shape = shape;
            }
            if (pass == 0 && solids > 0) jb.SetMassInertia(rb.Mass);
        }
        if (solids == 0)
        {
            if (jb.Shapes.Count > 0) jb.SetMassInertia(rb.Mass);
            else
            {
                // No shape: inertia of a ball of unit diameter, so joints still behave.
                var inertia = JMatrix.Identity * (0.1f * rb.Mass);
                jb.SetMassInertia(new JSymmetricMatrix(inertia.M11, inertia.M12, inertia.M13, inertia.M22, inertia.M23, inertia.M33), rb.Mass);
            }
        }
        jb.Position = pos + Vector3.Transform(rb.CenterOfMass, rot);
        jb.Orientation = rot;
        jb.SetActivationState(true);
        rb.SyncedVersion = t.Version;
        rb.BuiltScale = t.LossyScale;
        rb.Driving = false;
    }

    private static RigidBodyShape MakeBodyShape(Collider c, Vector3 bodyPos, Quaternion bodyInv, Vector3 com)
    {
        var ct = c.Transform;
        var scale = ct.LossyScale;
        c.BuiltScale = scale;
        var local = Vector3.Transform(ct.TransformPoint(c.Center) - bodyPos, bodyInv) - com;
        var localRot = Quaternion.Normalize(bodyInv * ct.Rotation * c.ShapeRotation);
        c.LocalOffset = local;
        bool turned = MathF.Abs(localRot.W) < 0.99999f;
        if (local.LengthSquared() < 1e-10f && !turned) return c.RawShape(scale);
        return c.OffsetShape(scale, local, JMatrix.CreateFromQuaternion(localRot));
    }

    // ---- joints ----

    internal void AddJoint(Joint j)
    {
        if (IsDisposed || j.World != null) return;
        j.World = this;
        j.Dirty = true;
        j.Index = _joints.Count;
        _joints.Add(j);
    }

    internal void RemoveJoint(Joint j)
    {
        if (j.World != this) return;
        if (j.BuiltA != null && !IsDisposed) j.Release(_world);
        j.BuiltA = j.BuiltB = null;
        int last = _joints.Count - 1;
        var moved = _joints[last];
        _joints[j.Index] = moved;
        moved.Index = j.Index;
        _joints.RemoveAt(last);
        j.Index = -1;
        j.World = null;
    }

    /// <summary>Joints take hold once both bodies are in the world and let go when one leaves.</summary>
    private void UpdateJoints()
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (!j.Dirty && j.BuiltA != null && StillHolds(j.BuiltA) && StillHolds(j.BuiltB!)) continue;
            if (!j.Dirty && j.BuiltA == null && !CanHold(j)) continue;
            if (j.BuiltA != null) j.Release(_world);
            j.BuiltA = j.BuiltB = null;
            j.Dirty = false;
            var (own, other) = Ends(j);
            if (own == null || other == null || own == other) continue;
            j.Build(_world, own, other);
            j.BuiltA = own;
            j.BuiltB = other;
            RoomBeyondJoints(own);
            RoomBeyondJoints(other);
            own.SetActivationState(true);
            if (other != _world.NullBody) other.SetActivationState(true);
        }
        EndChangePass();
    }

    // A body removed for good or parked lets go of its joints; one back from parking since the
    // last pass takes hold afresh from the pose it came back at, as a new body would.
    private bool StillHolds(JBody jb) =>
        jb == _world.NullBody || (jb.IsValid && jb.Tag is RigidBody rb && rb.Body == jb && rb.JoinedInPass != _changePasses);

    private bool CanHold(Joint j)
    {
        var (own, other) = Ends(j);
        return own != null && other != null && own != other;
    }

    // The Jitter bodies a joint would hold together. The references are what count: a body gone
    // has no Jitter body left, so its joint holds nothing, while no connected body at all holds
    // on to the world.
    private (JBody? Own, JBody? Other) Ends(Joint j)
    {
        var own = EngineObject.HasReference(j.Body) ? j.Body.Body : null;
        var cb = j.ConnectedBody;
        return (own, EngineObject.HasReference(cb) ? cb.Body : _world.NullBody);
    }
}
