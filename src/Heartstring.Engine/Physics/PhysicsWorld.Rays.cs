using System.Numerics;
using Jitter2.Collision;

namespace Heartstring.Engine;

// Ray casts between steps.
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private int _rayMask;
    private bool _rayTriggers;

    /// <summary>
    /// The nearest collider along the ray within <paramref name="maxDistance"/> whose layer is in
    /// <paramref name="layerMask"/>. Triggers are passed by unless <paramref name="hitTriggers"/>;
    /// a collider the ray starts inside is not struck.
    /// </summary>
    public bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit,
        int layerMask = PhysicsSettings.DefaultRaycastMask, bool hitTriggers = false)
    {
        if (!float.IsFinite(origin.X + origin.Y + origin.Z)) throw new ArgumentOutOfRangeException(nameof(origin), origin, "A ray starts at a finite point.");
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) throw new ArgumentOutOfRangeException(nameof(direction), direction, "A ray direction is finite and not zero.");
        if (float.IsNaN(maxDistance) || maxDistance < 0) throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "A ray length is 0 or more.");
        hit = default;
        if (IsDisposed || maxDistance == 0) return false;
        // Bodies changed since the step are brought in first; told apart from the caster's own bytes.
        var meter = _runner.Meter;
        meter?.Begin();
        ApplyChanges();
        meter?.End("physics changes before a ray", null);
        var dir = direction / len;
        _rayMask = layerMask;
        _rayTriggers = hitTriggers;
        if (!_world.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, _rayPost, out var proxy, out var normal, out float lambda))
            return false;
        if (proxy is not IColliderShape s) return false;
        hit = new RayHit(s.Collider, origin + dir * lambda, normal, lambda);
        return true;
    }

    private bool RayPre(IDynamicTreeProxy p)
    {
        if (p is not IColliderShape s) return false;
        var c = s.Collider;
        return (_rayMask >> c.CachedLayer & 1) != 0 && (_rayTriggers || !c.IsTrigger);
    }

    // Jitter reports a ray that starts inside a shape at distance 0 with no normal; pass it by.
    private static bool RayPost(DynamicTree.RayCastResult r) => r.Lambda > 0 || r.Normal.LengthSquared() > 0;
}
