using Jitter2.Collision;

namespace Heartstring.Engine;

/// <summary>Which shape pairs may touch: no triggers, not within one group, and layers that meet.</summary>
internal sealed class LayerFilter(PhysicsSettings settings) : IBroadPhaseFilter
{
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
