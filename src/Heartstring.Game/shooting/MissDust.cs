using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// What a shot that strikes nothing shows: the bow keeps its arrow, but where a second ray,
/// one that does not pass the ground by, meets the ground or the scenery, a small puff of dust
/// rises at once, with a soft whoosh, so a player sees where the release went and that it missed.
/// One puff object, made at the first miss and kept across levels.
/// </summary>
public sealed class MissDust : Component
{
    /// <summary>How far the second ray looks.</summary>
    public const float Reach = ShootingControll.MaxShotDistance;
    public const float WhooshVolume = 0.45f;

    // Darker than the sandy path and the grass, so it shows on either.
    private static readonly Vector4 Dust = new(0.5f, 0.41f, 0.3f, 0.85f);

    [NotCopied] private ParticleEffect? _effect;

    /// <summary>The puff now showing, or none yet.</summary>
    public ParticleEffect? Effect => _effect;

    protected override void OnCreate()
    {
        Runner.Instances.Register(this);
        _effect = GetComponent<ParticleEffect>();
    }

    /// <summary>
    /// Puffs dust where the ray from <paramref name="origin"/> along <paramref name="direction"/>
    /// meets anything, the ground included; the whoosh sits at <paramref name="pan"/>, where the
    /// shot went on screen.
    /// </summary>
    public static void Show(Runner runner, Vector3 origin, Vector3 direction, float pan)
    {
        ArgumentNullException.ThrowIfNull(runner);
        runner.Services.Audio.Play(SoundNames.MissWhoosh, WhooshVolume, 1f, pan);
        if (!runner.Physics.CastRay(origin, direction, Reach, out var hit, PhysicsSettings.DefaultRaycastMask)) return;
        var dust = runner.Instances.Get<MissDust>();
        if (dust == null)
        {
            // Made whole before it enters the world, as the effect presets are, so the effect
            // is set up when the world first sees it.
            var o = new SceneObject("MissDust");
            var effect = o.AddComponent<ParticleEffect>();
            EffectPresets.Puff(effect, 0.8f);
            effect.PlayOnEnable = false;
            effect.StartColour = Dust;
            effect.EndColour = Dust with { W = 0f };
            o.AddComponent<MissDust>();
            runner.ActiveScene.Add(o);
            runner.KeepAcrossLoads(o);
            dust = o.GetComponent<MissDust>()!;
        }
        dust.Transform.Position = hit.Point + hit.Normal * 0.3f;
        if (dust._effect != null) dust._effect.Play();
    }
}
