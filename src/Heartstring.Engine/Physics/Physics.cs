using System.Numerics;

namespace Heartstring.Engine;

/// <summary>Ray casts against the physics world of <see cref="Runner.Current"/>.</summary>
public static class Physics
{
    public const int DefaultRaycastMask = PhysicsSettings.DefaultRaycastMask;

    /// <summary>
    /// The nearest collider along the ray within <paramref name="maxDistance"/>, on a layer of
    /// <paramref name="layerMask"/>. Triggers are passed by unless <paramref name="hitTriggers"/>;
    /// a collider the ray starts inside is not struck.
    /// </summary>
    public static bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit,
        int layerMask = DefaultRaycastMask, bool hitTriggers = false)
    {
        var runner = Runner.Current ?? throw new InvalidOperationException("Physics.CastRay needs a live runner (Runner.Current is null).");
        return runner.Physics.CastRay(origin, direction, maxDistance, out hit, layerMask, hitTriggers);
    }
}
