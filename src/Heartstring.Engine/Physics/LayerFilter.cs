using Jitter2;
using Jitter2.Collision;

namespace Heartstring.Engine;

/// <summary>
/// Which shape pairs may touch, in two places. The pair filter runs once, when two shapes'
/// bounds begin to overlap: a pair that can never touch while both shapes live (one body, one
/// group, a trigger) is not even kept as a candidate, so the parts of a ragdoll piled on each
/// other do not fill the broad phase's pair table. Layers can change at run time, so the
/// broad-phase filter looks at them on every step.
/// </summary>
internal sealed class LayerFilter(PhysicsSettings settings) : IBroadPhaseFilter
{
    // A shape's trigger flag and group are fixed while it lives: changing either builds the body's shapes anew.
    public static bool MayEverTouch(IDynamicTreeProxy pa, IDynamicTreeProxy pb)
    {
        if (!World.DefaultDynamicTreeFilter(pa, pb)) return false;
        if (pa is not IColliderShape sa || pb is not IColliderShape sb) return true;
        var a = sa.Collider;
        var b = sb.Collider;
        if (a.IsTrigger || b.IsTrigger) return false;
        return a.CachedGroup == 0 || a.CachedGroup != b.CachedGroup;
    }

    public bool Filter(IDynamicTreeProxy pa, IDynamicTreeProxy pb)
    {
        if (pa is not IColliderShape sa || pb is not IColliderShape sb) return true;
        var a = sa.Collider;
        var b = sb.Collider;
        if (a.IsTrigger || b.IsTrigger) return false;
        if (a.CachedGroup != 0 && a.CachedGroup == b.CachedGroup) return false;
        return settings.Collide(a.CachedLayer, b.CachedLayer);
    }
}
