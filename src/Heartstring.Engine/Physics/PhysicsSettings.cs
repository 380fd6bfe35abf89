using System.Numerics;

namespace Heartstring.Engine;

/// <summary>
/// The game's physics settings in one place: named layers, which layers collide, the layers a
/// ray hits by default, and gravity. Each runner's <see cref="PhysicsWorld"/> holds one
/// instance made with these defaults; tests and levels may change it at run time.
/// </summary>
public sealed class PhysicsSettings
{
    // ---- layers ----

    /// <summary>Everything not placed elsewhere.</summary>
    public const int DefaultLayer = 0;
    /// <summary>The two arrows of a rope: triggers that look for body parts.</summary>
    public const int ArrowLayer = 1;
    /// <summary>Solid for bodies but never struck by rays (helpers, volumes the aim should see through).</summary>
    public const int IgnoreRaycastLayer = 2;
    /// <summary>Characters already tied into a couple: arrows and shots pass them by.</summary>
    public const int TiedCharacterLayer = 3;
    /// <summary>The rig the player rides (its capsule): enters level triggers; the aim ray starts inside it.</summary>
    public const int PlayerRigLayer = 4;
    /// <summary>Interface objects: no physics contact with anything and no rays.</summary>
    public const int InterfaceLayer = 5;
    /// <summary>Body parts of characters that are still free (and breakable obstacles).</summary>
    public const int BodyPartLayer = 6;
    /// <summary>The ground and static props of a stage.</summary>
    public const int GroundLayer = 7;

    public const int LayerCount = 32;

    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>Layers a ray hits when no mask is given: all but the ones rays must pass by.</summary>
    public const int DefaultRaycastMask = AllLayers
        & ~(1 << IgnoreRaycastLayer) & ~(1 << TiedCharacterLayer) & ~(1 << PlayerRigLayer) & ~(1 << InterfaceLayer);

    /// <summary>
    /// Downward pull in units/s². Jitter's default 9.81 is in metres; a character here is ~4.5
    /// units tall (about 2.5 units per metre), so 9.81 would make everything fall like on the
    /// Moon. -35 lets a limp body drop and settle at a believable pace for its size.
    /// </summary>
    public static readonly Vector3 DefaultGravity = new(0f, -35f, 0f);

    /// <summary>
    /// A kinematic body whose transform jumps farther than this in one step is placed there
    /// instead of being driven (a level placing a character must not fling what it lands on).
    /// </summary>
    public float KinematicTeleportDistance { get; set; } = 10f;


    private readonly uint[] _collides = new uint[LayerCount];

    /// <summary>Raised when the matrix changes, so existing contacts can be re-judged.</summary>
    internal event Action? MatrixChanged;

    public PhysicsSettings()
    {
        for (int i = 0; i < LayerCount; i++) _collides[i] = ~0u;
        SetLayersCollide(ArrowLayer, TiedCharacterLayer, false);
        SetLayersCollide(ArrowLayer, PlayerRigLayer, false);
        SetLayersCollide(ArrowLayer, ArrowLayer, false);
        for (int i = 0; i < LayerCount; i++) SetLayersCollide(InterfaceLayer, i, false);
    }

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> touch (contacts and triggers).</summary>
    public bool LayersCollide(int a, int b)
    {
        CheckLayer(a); CheckLayer(b);
        return (_collides[a] >> b & 1u) != 0;
    }

    public void SetLayersCollide(int a, int b, bool collide)
    {
        CheckLayer(a); CheckLayer(b);
        if (collide) { _collides[a] |= 1u << b; _collides[b] |= 1u << a; }
        else { _collides[a] &= ~(1u << b); _collides[b] &= ~(1u << a); }
        MatrixChanged?.Invoke();
    }

    // Hot path (broad phase): layers are already known to be valid.
    internal bool Collide(int a, int b) => (_collides[a] >> b & 1u) != 0;

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0..31.");
    }
}
