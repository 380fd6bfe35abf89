using System.Numerics;

namespace Heartstring.Engine;

/// <summary>
/// A particle emitter drawn as camera-facing sprites. <see cref="Play"/> emits
/// <see cref="BurstCount"/> at once and then <see cref="Rate"/> per second for
/// <see cref="Duration"/> seconds (again and again when <see cref="Looping"/>); each particle
/// flies with gravity and drag, grows from <see cref="StartSize"/> to <see cref="EndSize"/> and
/// shifts from <see cref="StartColour"/> to <see cref="EndColour"/> over its life. Particles
/// live in a pool of <see cref="MaxParticles"/> made when the effect is created (emissions
/// beyond it are dropped), so a frame allocates nothing. Randomness comes from the runner's
/// source. Disabling the effect or its object stops and clears it; with
/// <see cref="PlayOnEnable"/> it plays again when enabled. It steps after animation, once the
/// object has its pose for the frame.
/// </summary>
public sealed class ParticleEffect : Component, ICloneHook
{
    public bool PlayOnEnable = true;
    public bool Looping;
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration = 1f;
    /// <summary>Particles per second while emitting.</summary>
    public float Rate;
    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int BurstCount = 10;
    /// <summary>Seconds a particle lives, varied by ± <see cref="LifetimeVariation"/> (a fraction).</summary>
    public float Lifetime = 1f;
    public float LifetimeVariation;
    /// <summary>Units per second at birth, varied by ± <see cref="SpeedVariation"/> (a fraction).</summary>
    public float StartSpeed = 2f;
    public float SpeedVariation;
    /// <summary>Half-angle in degrees of the cone the particles fly out in, around the object's up axis (180 = every way).</summary>
    public float Spread = 25f;
    public EmitterShape Shape = EmitterShape.Point;
    public float ShapeRadius = 0.5f;
    /// <summary>Velocity every particle has on top of its own, in the object's local space (wind streaks rushing past).</summary>
    public Vector3 ConstantVelocity;
    /// <summary>World acceleration, units per second squared.</summary>
    public Vector3 Gravity;
    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag;
    public float StartSize = 0.5f;
    public float EndSize = 0.5f;
    /// <summary>± fraction by which each particle's size differs.</summary>
    public float SizeVariation;
    public Vector4 StartColour = Vector4.One;
    public Vector4 EndColour = Vector4.One;
    /// <summary>Share of a particle's life (0..1) spent at <see cref="StartColour"/> before it shifts towards <see cref="EndColour"/> (an emoji that holds, then fades).</summary>
    public float ColourHold;
    /// <summary>
    /// Seconds over which a new particle grows in from <see cref="GrowFrom"/> of its size with a
    /// short overshoot (an emoji pops up rather than appearing whole); 0 shows it at full size at once.
    /// </summary>
    public float GrowIn;
    public float GrowFrom = 0.3f;
    /// <summary>Tints drawn at random per particle (confetti); empty gives every particle white.</summary>
    public Vector4[] Palette = Array.Empty<Vector4>();
    /// <summary>Start each particle at a random rotation rather than upright.</summary>
    public bool RandomRotation;
    /// <summary>Degrees per second, varied by ± <see cref="SpinVariation"/> degrees per second.</summary>
    public float Spin;
    public float SpinVariation;
    /// <summary>Sprite name, one registered in <see cref="Runner.Art"/>.</summary>
    public string Sprite = ArtRegistry.Circle;
    /// <summary>How much the renderer stretches each sprite along its velocity (seconds of travel; 0 = round).</summary>
    public float StretchWithVelocity;
    public SimulationSpace Space = SimulationSpace.World;
    public int MaxParticles = 64;
    /// <summary>Run on unscaled time, for effects that play over a paused game (the win screen).</summary>
    public bool UnscaledTime;

    [NotCopied] private Particle[] _pool = Array.Empty<Particle>();
    [NotCopied] private int _alive;
    [NotCopied] private bool _emitting;
    [NotCopied] private float _cycleTime;
    [NotCopied] private float _rateCarry;
    [NotCopied] private int _pendingBurst;

    /// <summary>Live particles, for drawing.</summary>
    public ReadOnlySpan<Particle> Particles => _pool.AsSpan(0, _alive);

    public int AliveCount => _alive;

    /// <summary>True while emitting or while particles are still alive.</summary>
    public bool IsPlaying => _emitting || _alive > 0;

    public bool IsEmitting => _emitting;

    /// <summary>World position of a particle of this effect.</summary>
    public Vector3 WorldPosition(in Particle p) => Space == SimulationSpace.Local ? Transform.TransformPoint(p.Position) : p.Position;

    /// <summary>World velocity of a particle of this effect.</summary>
    public Vector3 WorldVelocity(in Particle p) => Space == SimulationSpace.Local ? Transform.TransformDirection(p.Velocity) : p.Velocity;

    /// <summary>Copies every setting (not the live particles or play state) from <paramref name="other"/>.</summary>
    public void CopySettingsFrom(ParticleEffect other)
    {
        ArgumentNullException.ThrowIfNull(other);
        PlayOnEnable = other.PlayOnEnable; Looping = other.Looping; Duration = other.Duration; Rate = other.Rate;
        BurstCount = other.BurstCount; Lifetime = other.Lifetime; LifetimeVariation = other.LifetimeVariation;
        StartSpeed = other.StartSpeed; SpeedVariation = other.SpeedVariation; Spread = other.Spread; Shape = other.Shape;
        ShapeRadius = other.ShapeRadius; ConstantVelocity = other.ConstantVelocity; Gravity = other.Gravity; Drag = other.Drag;
        StartSize = other.StartSize; EndSize = other.EndSize; SizeVariation = other.SizeVariation;
        StartColour = other.StartColour; EndColour = other.EndColour; Palette = (Vector4[])other.Palette.Clone();
        RandomRotation = other.RandomRotation; Spin = other.Spin; SpinVariation = other.SpinVariation; Sprite = other.Sprite;
        StretchWithVelocity = other.StretchWithVelocity; Space = other.Space; MaxParticles = other.MaxParticles;
        UnscaledTime = other.UnscaledTime; ColourHold = other.ColourHold; GrowIn = other.GrowIn; GrowFrom = other.GrowFrom;
    }

    /// <summary>
    /// Starts emitting from the top of a cycle, bursting at once, and plays the effects on the
    /// object's active descendants with it (a cloud and its sparkles). Does nothing while already emitting.
    /// </summary>
    public void Play()
    {
        if (_emitting) return;
        _emitting = true;
        _cycleTime = 0f;
        _rateCarry = 0f;
        _pendingBurst = BurstCount;
        FlushBurst();
        PlayBelow(Transform);
    }

    private static void PlayBelow(Transform parent)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (!child.Object.ActiveSelf) continue;
            var effect = child.Object.GetComponent<ParticleEffect>();
            if (effect != null) effect.Play();
            else PlayBelow(child);
        }
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _pendingBurst = 0;
        if (clear) Clear();
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _alive = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, "Emit a count of 0 or more particles.");
        var runner = RunnerIfLive;
        if (runner == null) throw new InvalidOperationException($"ParticleEffect on '{ObjectName}' is not in a live scene; it cannot emit yet.");
        EnsurePool();
        for (int i = 0; i < count && _alive < _pool.Length; i++) Spawn(runner.Random);
    }

    // A copy gets its pool when it is made (as a level loads), not when it is first switched on in play.
    void ICloneHook.AfterClone(Component source)
    {
        if (MaxParticles >= 1) EnsurePool();
    }

    protected internal override void OnCreate()
    {
        if (MaxParticles < 1) throw new InvalidOperationException($"ParticleEffect on '{Object.Name}' has MaxParticles {MaxParticles}; it needs at least 1.");
        EnsurePool();
    }

    /// <summary>Every effective effect of <paramref name="runner"/>, for drawing.</summary>
    public static IReadOnlyList<ParticleEffect> AllOf(Runner runner) => LiveSet<ParticleEffect>.Of(runner);

    protected internal override void OnEnabled()
    {
        LiveSet<ParticleEffect>.Add(this);
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisabled()
    {
        Stop(clear: true);
        LiveSet<ParticleEffect>.Remove(this);
    }

    protected internal override void OnAfterAnimation()
    {
        var clock = Runner.Clock;
        Simulate(UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime);
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds (the frame hook calls it).</summary>
    public void Simulate(float dt)
    {
        if (dt < 0f || float.IsNaN(dt)) throw new ArgumentOutOfRangeException(nameof(dt), dt, "Time steps are 0 seconds or more.");
        FlushBurst();
        Age(dt);
        if (!_emitting || dt == 0f) return;

        float duration = MathF.Max(Duration, 1e-3f);
        float left = dt;
        // Walk the step cycle by cycle so a looping effect bursts at every cycle start.
        while (left > 0f && _emitting)
        {
            float run = MathF.Min(left, duration - _cycleTime);
            _rateCarry += Rate * run;
            // A hair of slack so 20 a second for a second of float-summed frames gives 20, not 19.
            int n = (int)(_rateCarry + 1e-4f);
            _rateCarry -= n;
            Emit(n);
            _cycleTime += run;
            left -= run;
            if (_cycleTime >= duration - 1e-6f)
            {
                if (!Looping) { _emitting = false; break; }
                _cycleTime = 0f;
                Emit(BurstCount);
            }
        }
    }

    private void FlushBurst()
    {
        if (_pendingBurst <= 0 || RunnerIfLive == null) return;
        int n = _pendingBurst;
        _pendingBurst = 0;
        Emit(n);
    }

    private void Age(float dt)
    {
        if (_alive == 0) return;
        var gravity = Space == SimulationSpace.Local ? Transform.InverseTransformDirection(Gravity) : Gravity;
        var constant = Space == SimulationSpace.Local ? ConstantVelocity : Transform.TransformDirection(ConstantVelocity);
        float keep = MathF.Max(0f, 1f - Drag * dt);
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap-remove; revisit the particle moved into this slot.
                _pool[i] = _pool[--_alive];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += (p.Velocity + constant) * dt;
            p.Rotation += p.Spin * dt;
            Shade(ref p);
        }
    }

    private void Spawn(EngineRandom random)
    {
        var t = Transform;
        Vector3 origin = Vector3.Zero, dir;
        switch (Shape)
        {
            case EmitterShape.Sphere:
                dir = RandomUnit(random);
                origin = dir * (ShapeRadius * MathF.Cbrt(random.Value));
                break;
            case EmitterShape.Cone:
            {
                float a = random.Range(0f, MathF.Tau), r = ShapeRadius * MathF.Sqrt(random.Value);
                origin = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
                dir = InCone(Spread, random);
                break;
            }
            default:
                dir = InCone(Spread, random);
                break;
        }
        float speed = StartSpeed * (1f + random.Range(-SpeedVariation, SpeedVariation));
        var velocity = dir * speed;
        if (Space == SimulationSpace.World)
        {
            origin = t.TransformPoint(origin);
            velocity = t.TransformDirection(velocity);
        }
        ref var p = ref _pool[_alive++];
        p.Position = origin;
        p.Velocity = velocity;
        p.Age = 0f;
        p.Lifetime = MathF.Max(1e-3f, Lifetime * (1f + random.Range(-LifetimeVariation, LifetimeVariation)));
        p.SizeFactor = 1f + random.Range(-SizeVariation, SizeVariation);
        p.Tint = Palette.Length > 0 ? Palette[random.Range(0, Palette.Length)] : Vector4.One;
        p.Rotation = RandomRotation ? random.Range(0f, MathF.Tau) : 0f;
        p.Spin = (Spin + random.Range(-SpinVariation, SpinVariation)) * (MathF.PI / 180f);
        Shade(ref p);
    }

    private void Shade(ref Particle p)
    {
        float k = p.NormalisedAge;
        p.Size = (StartSize + (EndSize - StartSize) * k) * p.SizeFactor;
        if (GrowIn > 0f && p.Age < GrowIn) p.Size *= GrowFrom + (1f - GrowFrom) * Easing.Evaluate(Ease.OutBack, p.Age / GrowIn);
        float c = ColourHold <= 0f ? k : ColourHold >= 1f ? 0f : MathF.Max(0f, k - ColourHold) / (1f - ColourHold);
        p.Colour = Vector4.Lerp(StartColour, EndColour, c) * p.Tint;
    }

    private void EnsurePool()
    {
        int size = Math.Max(1, MaxParticles);
        if (_pool.Length == size) return;
        var pool = new Particle[size];
        _alive = Math.Min(_alive, size);
        Array.Copy(_pool, pool, _alive);
        _pool = pool;
    }

    private static Vector3 RandomUnit(EngineRandom random)
    {
        float z = random.Range(-1f, 1f), a = random.Range(0f, MathF.Tau);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    // Uniform over the spherical cap of half-angle `degrees` around the local up axis.
    private static Vector3 InCone(float degrees, EngineRandom random)
    {
        float cosMax = MathF.Cos(Math.Clamp(degrees, 0f, 180f) * (MathF.PI / 180f));
        float y = random.Range(cosMax, 1f);
        float a = random.Range(0f, MathF.Tau);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        return new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
    }
}
