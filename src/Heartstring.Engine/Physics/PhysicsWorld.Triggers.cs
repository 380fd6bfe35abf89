/*
 * Finds where trigger colliders begin to overlap solid ones and tells both objects, in two phases
 * of Step. The search runs once poses are written back: each trigger's box queries the broad
 * phase, an exact test confirms the candidates, then moving triggers are swept, and both routes
 * record through Seen. Two key sets carry overlaps from step to step, while _entered holds new
 * pairs until the dispatch, after the contact hooks.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Heartstring.Engine;

// Trigger entry: after each step every trigger looks for the solid colliders it overlaps; pairs
// not seen the step before are reported. Fast triggers also sweep a ray from where they were.
public sealed partial class PhysicsWorld
{
    private readonly struct TriggerPair(Collider trigger, Collider other)
    {
        public readonly Collider Trigger = trigger, Other = other;
    }

    /// <summary>
    /// Swapped at the end of a search: between steps _pairsBefore holds the latest pairs, and
    /// _pairsNow stale ones that the next search clears.
    /// </summary>
    private HashSet<long> _pairsNow = new(64), _pairsBefore = new(64);
    private readonly List<TriggerPair> _entered = new(16);
    private readonly List<TriggerPair> _enteredDispatch = new(16);
    private readonly List<IDynamicTreeProxy> _hits = new(32);

    /// <summary>
    /// Order matters: the trigger's id fills the high 32 bits, the other's the low. Trigger 3 with
    /// collider 5 gives 3 × 2^32 + 5 = 12884901893.
    /// </summary>
    private static long PairKey(Collider a, Collider b) => (long)a.Id << 32 | (uint)b.Id;

    private void FindTriggerEntries()
    {
        _pairsNow.Clear();
        for (int i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            // Without a shape a trigger records no pairs, so an overlap it had counts as new once
            // it has one again.
            if (t.Shape is not { } shape) continue;
            var tb = shape.RigidBody;
            bool tStatic = tb.MotionType == MotionType.Static;
            _hits.Clear();
            var box = shape.WorldBoundingBox;
            _world.DynamicTree.Query(_hits, box);
            for (int k = 0; k < _hits.Count; k++)
            {
                if (_hits[k] is not IColliderShape os) continue;
                var o = os.Collider;
                var oShape = (RigidBodyShape)_hits[k];
                var ob = oShape.RigidBody;
                if (ob == tb || o.IsTrigger || (tStatic && ob.MotionType == MotionType.Static)) continue;
                if (!Meets(t, o)) continue;
                long key = PairKey(t, o);
                if (_pairsNow.Contains(key)) continue;
                if (NarrowPhase.Overlap(shape, oShape, tb.Orientation, ob.Orientation, tb.Position, ob.Position))
                    Seen(t, o, key);
            }
            // Runs after the overlap search, so a pair already found there neither moves the body
            // nor is recorded twice.
            if (!tStatic) Sweep(t, shape);
        }
        (_pairsNow, _pairsBefore) = (_pairsBefore, _pairsNow);
    }

    private bool Meets(Collider t, Collider o)
    {
        // Group 0 means no group: two colliders in group 2 never meet, two in group 0 are left to
        // the layer matrix.
        if (t.CachedGroup != 0 && t.CachedGroup == o.CachedGroup) return false;
        return Settings.Collide(t.CachedLayer, o.CachedLayer);
    }

    /// <summary>
    /// The key is recorded for old pairs too; otherwise a lasting overlap would be reported again
    /// every second step.
    /// </summary>
    private void Seen(Collider t, Collider o, long key)
    {
        _pairsNow.Add(key);
        if (!_pairsBefore.Contains(key)) _entered.Add(new TriggerPair(t, o));
    }

    /// <summary>
    /// A trigger that moved farther than its own thickness this step casts a ray from its last
    /// centre to this one, so a fast arrow does not skip a thin limb between two steps.
    /// </summary>
    private void Sweep(Collider t, RigidBodyShape shape)
    {
        var tb = shape.RigidBody;
        Vector3 now = (Vector3)tb.Position + Vector3.Transform(t.LocalOffset, (Quaternion)tb.Orientation);
        if (t.HasLastCenter)
        {
            var delta = now - t.LastCenter;
            float dist = delta.Length();
            if (dist > t.MinHalfExtent(t.BuiltScale))
            {
                // The ray filter receives only a proxy, so the trigger and its body reach SweepPre
                // through these fields, for the length of the cast.
                _sweepFrom = t;
                _sweepBody = tb;
                var dir = delta / dist;
                bool hit = _world.DynamicTree.RayCast(t.LastCenter, dir, dist, _sweepPre, null, out var proxy, out _, out float lambda);
                _sweepFrom = null;
                _sweepBody = null;
                if (hit && proxy is IColliderShape os)
                {
                    long key = PairKey(t, os.Collider);
                    if (!_pairsNow.Contains(key))
                    {
                        // A dynamic trigger that flew through is put back where it struck, so an
                        // arrow that sticks there sticks in the surface, not behind the limb.
                        if (!_pairsBefore.Contains(key) && tb.MotionType == MotionType.Dynamic)
                        {
                            // With the last centre at 0, this one at 10 and a hit at 4, the body
                            // shifts by -6, and the next sweep starts from 4.
                            var back = t.LastCenter + dir * lambda - now;
                            tb.Position = (Vector3)tb.Position + back;
                            now += back;
                        }
                        Seen(t, os.Collider, key);
                    }
                }
            }
        }
        t.LastCenter = now;
        t.HasLastCenter = true;
    }

    private Collider? _sweepFrom;
    private Jitter2.Dynamics.RigidBody? _sweepBody;
    private DynamicTree.RayCastFilterPre? _sweepPreCache;
    /// <summary>
    /// Kept after first use, so that sweeps do not allocate a delegate each time.
    /// </summary>
    private DynamicTree.RayCastFilterPre _sweepPre => _sweepPreCache ??= SweepPre;

    /// <summary>
    /// Shapes refused here do not stop the ray, so it can still strike what lies behind them.
    /// </summary>
    private bool SweepPre(IDynamicTreeProxy p)
    {
        if (p is not IColliderShape os || _sweepFrom == null) return false;
        var o = os.Collider;
        return !o.IsTrigger && ((RigidBodyShape)p).RigidBody != _sweepBody && Meets(_sweepFrom, o);
    }

    private void DispatchTriggerEntries()
    {
        if (_entered.Count == 0) return;
        // Hooks run from a copy, with _entered already emptied, so nothing they set off can
        // disturb the loop.
        _enteredDispatch.Clear();
        _enteredDispatch.AddRange(_entered);
        _entered.Clear();
        var lifecycle = _runner.Lifecycle;
        for (int i = 0; i < _enteredDispatch.Count; i++)
        {
            var p = _enteredDispatch[i];
            if (p.Trigger.World == this && p.Other.World == this) lifecycle.DispatchTriggerEntry(p.Trigger.Object, p.Other);
            // Asked again because the first hook may have taken either collider out of the world.
            if (p.Trigger.World == this && p.Other.World == this) lifecycle.DispatchTriggerEntry(p.Other.Object, p.Trigger);
        }
        _enteredDispatch.Clear();
    }
}
