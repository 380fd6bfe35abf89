using System.Numerics;
using GameEvents;
using Heartstring.Engine;

/// <summary>
/// One arrow of a rope. Fired once by an impulse towards a point, it sticks in the first body
/// part its trigger enters, by a fixed joint of its own (made with the arrow, off until the hit),
/// and reports to the shooting controller. When the pair closes it runs the couple's choreography on its own character: it drags the struck part
/// towards the part the other arrow struck (at 80 units/s until 12 units apart, 15 for an
/// obstacle), lets the character get up and turn to its partner in half a second, announces the
/// tie, and (for the character that holds the kissing place) slides the partner into that place
/// and hands the pair's result to the character.
/// <para>A nocked arrow rides its holder or the bow kinematically; firing hands it to physics.</para>
/// </summary>
public partial class Arrow : Component, IArrow
{
    /// <summary>Impulse per unit of distance to the aimed point.</summary>
    public const float ShotImpulseFactor = 1.5f;
    /// <summary>Speed at which a struck part is dragged towards its partner, units/s.</summary>
    public const float PullSpeed = 80f;
    /// <summary>The pull ends this close to the partner's struck part.</summary>
    public const float StopDistance = 12f;
    /// <summary>... or this close when the partner is a breakable obstacle.</summary>
    public const float ObstacleStopDistance = 15f;
    /// <summary>Seconds the turn towards the partner takes.</summary>
    public const float TurnSeconds = 0.5f;
    /// <summary>The host waits this long after its turn before the partner slides in.</summary>
    public const float KissDelay = 0.35f;
    private static readonly CharacterTightEvent Tie = new();
    /// <summary>Seconds the partner takes to slide into the kissing place.</summary>
    public const float KissSlideSeconds = 0.1f;

    /// <summary>Haptic pulse strengths (a camera shake on the desktop): an arrow striking, a couple coming together.</summary>
    public const float HitPulse = 0.5f, CouplePulse = 1f;
    /// <summary>The hit is the loudest sound made; at this volume it leaves room for the puff and the rope that often come with it.</summary>
    public const float ThunkVolume = 0.55f;
    /// <summary>The spark's crackle rides on the thunk, a little under it.</summary>
    public const float SparkVolume = 0.4f;

    public bool IsOnAir;
    public bool IsAttached;
    /// <summary>
    /// A probe flies and sticks as any arrow does, but only notes the part it met: it holds on to
    /// nothing, makes no sound and reports to no one (the aim checks fire them at a stage).
    /// </summary>
    [NotCopied] internal bool Probe;
    // Level tuning kept on the arrow; the choreography uses its own fixed distances and speed.
    private float _coupleThreasholdDistance = 10f;
    private float _couplingSpeed = 60f;
    private ParticleEffect? _hitParticle;
    private ParticleEffect? _hitFlash;
    private RigidBody? _rigidbody;
    private RigidBody? _targetRigidbody;
    private Transform? _targetTransform;
    private Transform? _wholeStickman;

    // Room for a whole ragdoll's bodies, made with the arrow rather than grown in play.
    [NotCopied] private readonly List<RigidBody> _bodies = new(32);
    // The joint that holds the arrow where it sticks: made with the arrow, switched on by the hit.
    [NotCopied] private FixedJoint? _hold;

    public float CoupleThreasholdDistance => _coupleThreasholdDistance;
    public float CouplingSpeed => _couplingSpeed;

    /// <summary>The character of the struck root, or none (an obstacle, or not stuck yet).</summary>
    public Character? WholeCharacter => _wholeStickman != null ? _wholeStickman.Object.GetComponentInChildren<Character>() : null;

    /// <summary>The animator of the struck root, or none.</summary>
    public Animator? StickmanAnimator => _wholeStickman != null ? _wholeStickman.Object.GetComponentInChildren<Animator>() : null;

    /// <summary>The struck body part.</summary>
    public Transform? Target => _targetTransform;

    /// <summary>The arrow's trigger.</summary>
    public Collider? Collider => GetComponent<Collider>();

    public ParticleEffect? HitParticle { get => _hitParticle; set => _hitParticle = value; }

    /// <summary>The short bright blink beside the spark where the arrow strikes.</summary>
    public ParticleEffect? HitFlash { get => _hitFlash; set => _hitFlash = value; }

    protected override void OnCreate()
    {
        _hold = GetComponent<FixedJoint>();
        if (_hold != null) return;
        // Off before it joins, so that it never holds anything before the hit.
        _hold = new FixedJoint { Enabled = false, RidesConnectedBody = true };
        Object.AddComponent(_hold);
    }

    protected override void OnStart() => _rigidbody = GetComponent<RigidBody>();

    /// <summary>Fires the arrow at a world point: an impulse of 1.5 times the way there; nothing steers it after.</summary>
    public void Shoot(Vector3 point) => Shoot(point, null);

    /// <summary>
    /// Fires the arrow at <paramref name="point"/>, which the aim ray found on <paramref name="struck"/>.
    /// The arrow turns to fly head first along its way, so its trigger and its sweep follow the line to the point.
    /// </summary>
    public void Shoot(Vector3 point, Collider? struck)
    {
        IsOnAir = true;
        if (_rigidbody == null) _rigidbody = GetComponent<RigidBody>();
        if (_rigidbody == null)
        {
            Runner.Log.Warning($"Arrow '{Object.Name}' has no rigid body; it cannot fly", this);
            return;
        }
        var way = point - Transform.Position;
        if (way.LengthSquared() > 1e-8f)
        {
            var up = MathF.Abs(Vector3.Normalize(way).Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
            Transform.Rotation = Transform.LookRotation(way, up);
        }
        _rigidbody.IsKinematic = false;
        // A nocked arrow rides the turning bow kinematically; it leaves the string from rest, not spinning with it.
        _rigidbody.Velocity = Vector3.Zero;
        _rigidbody.AngularVelocity = Vector3.Zero;
        _rigidbody.ApplyImpulse(way * ShotImpulseFactor);
        BeginFlight(point, struck);
    }

    protected override void OnTriggerEntry(Collider other)
    {
        var part = other.Object.GetComponent<RagdollPart>();
        if (part == null || IsAttached) return;
        StickIn(part);
    }

    /// <summary>Sticks in <paramref name="part"/> by a fixed joint where the arrow is now, and reports the hit.</summary>
    private void StickIn(RagdollPart part)
    {
        IsAttached = true;
        EndFlight();
        if (Probe)
        {
            _targetTransform = part.Transform;
            _wholeStickman = RagdollPart.BodyRootOf(_targetTransform);
            if (_rigidbody != null) _rigidbody.Velocity = Vector3.Zero;
            return;
        }
        part.Arrow = Transform;
        if (_hitParticle != null) _hitParticle.Play();
        if (_hitFlash != null) _hitFlash.Play();
        float pan = SoundPlace.OfWorld(Runner, Transform.Position);
        Runner.Services.Audio.Play(SoundNames.Thunk, ThunkVolume, 1f, pan);
        Runner.Services.Audio.Play(SoundNames.HitSpark, SparkVolume, 1f, pan);
        Runner.Services.Haptics.Pulse(HitPulse);
        if (_rigidbody == null) _rigidbody = GetComponent<RigidBody>();
        if (_rigidbody != null) _rigidbody.Velocity = Vector3.Zero;

        _targetRigidbody = part.BodyPartRigidbody;
        if (_targetRigidbody != null && _hold != null)
        {
            // The arrow rides the part: nothing but the hold moves it, and it need not weigh on the part.
            _hold.ConnectedBody = _targetRigidbody;
            _hold.RidesConnectedBody = true;
            _hold.Enabled = true;
        }
        else if (_targetRigidbody != null) Runner.Log.Warning($"Arrow '{Object.Name}' has no joint to stick by", this);
        else Runner.Log.Warning($"Arrow '{Object.Name}': body part '{part.Object.Name}' has no rigid body to hold on to", this);
        _targetTransform = part.Transform;
        _wholeStickman = RagdollPart.BodyRootOf(_targetTransform);

        var shooting = ShootingControll.In(Runner);
        if (shooting == null) return;
        // Asked before the report: the second arrow's report closes the pair and brings the next one.
        bool firstOfPair = ReferenceEquals(shooting.ArrowOne, this);
        shooting.OnTargetShotHandler();

        // The first arrow's character hosts the kiss; the second's keeps whatever place it had.
        var character = WholeCharacter;
        if (!firstOfPair || character == null) return;
        var place = character.Object.GetComponentInChildren<CoupleMatePlace>();
        if (place != null) character.CoupleMatePlace = place.Transform;
    }

    // The pull logs each body's velocity, just set to zero: that text is made once, and the log
    // hands out the same line again for the same text.
    private static readonly string ZeroVelocityText = Vector3.Zero.ToString();

    private static string VelocityText(Vector3 v) => v == Vector3.Zero ? ZeroVelocityText : v.ToString();

    // Looks along the ground from one point to the other; two points on one spot keep the rotation.
    private static Quaternion FacingRotation(Vector3 from, Vector3 to, Quaternion keep)
    {
        var dir = to.WithY(0f) - from.WithY(0f);
        return dir.LengthSquared() < 1e-8f ? keep : Transform.LookRotation(dir, Vector3.UnitY);
    }
}
