using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// Ready-made looks for the game's effects. Each configurator sets an effect's fields and
/// returns it; <paramref name="scale"/> multiplies sizes, distances and speeds (1 suits the 3D
/// stage, where a character is about 4.5 units tall; the interface overlay works in pixels and
/// wants about 60). <see cref="Create"/> builds an effect object under a parent with a preset
/// applied before it goes live, so a play-on-enable effect starts with the right settings.
/// </summary>
public static class EffectPresets
{
    public const string PuffName = "puff";
    public const string BigPuffName = "big_puff";
    public const string SparkleName = "sparkle";
    public const string GlitterName = "glitter";
    public const string HeartsName = "hearts";
    public const string ConfettiName = "confetti";
    public const string LightningName = "lightning";
    public const string WindStreaksName = "wind_streaks";
    public const string FlashName = "flash";

    private static readonly Vector4 White = Vector4.One;
    private static readonly Vector4 Clear = new(1f, 1f, 1f, 0f);

    /// <summary>A soft white cloud that swells and fades (a character landing, a quick poof).</summary>
    public static ParticleEffect Puff(ParticleEffect e, float scale = 1f)
    {
        Burst(e, count: 14, lifetime: 0.7f);
        e.LifetimeVariation = 0.3f;
        e.Shape = EmitterShape.Sphere;
        e.ShapeRadius = 0.6f * scale;
        e.StartSpeed = 3f * scale;
        e.SpeedVariation = 0.4f;
        e.Drag = 2.5f;
        e.StartSize = 1.2f * scale;
        e.EndSize = 2.4f * scale;
        e.StartColour = new Vector4(1f, 1f, 1f, 0.9f);
        e.EndColour = Clear;
        e.Sprite = SpriteNames.Puff;
        e.RandomRotation = true;
        e.SpinVariation = 60f;
        return e;
    }

    /// <summary>
    /// The quick puff of a couple coming together: small enough to leave the couple in view,
    /// rising from a disc so no cloud sinks into the ground, gone in about half a second. Rose,
    /// not white: a white cloud vanishes against the pale horizon of most worlds' skies.
    /// </summary>
    public static ParticleEffect BigPuff(ParticleEffect e, float scale = 1f)
    {
        Puff(e, scale);
        e.BurstCount = 18;
        e.Lifetime = 0.55f;
        e.LifetimeVariation = 0.25f;
        e.Shape = EmitterShape.Cone;
        e.Spread = 80f;
        e.ShapeRadius = 0.5f * scale;
        e.StartSpeed = 3f * scale;
        e.Drag = 5f;
        e.Gravity = new Vector3(0f, 1.5f * scale, 0f);
        e.StartSize = 0.7f * scale;
        e.EndSize = 1.3f * scale;
        e.StartColour = new Vector4(1f, 0.5f, 0.72f, 0.9f);
        e.EndColour = new Vector4(1f, 0.62f, 0.8f, 0f);
        return e;
    }

    /// <summary>Gold glints thrown up round the couple's puff (and round a good pair's emoji): a deep gold that stands off pale and orange skies alike.</summary>
    public static ParticleEffect Glitter(ParticleEffect e, float scale = 1f)
    {
        Sparkle(e, scale);
        e.BurstCount = 14;
        e.Lifetime = 0.6f;
        e.Spread = 100f;
        e.StartSpeed = 6f * scale;
        e.Drag = 4f;
        e.StartSize = 0.45f * scale;
        e.EndSize = 0.2f * scale;
        e.StartColour = new Vector4(1f, 0.76f, 0f, 1f);
        e.EndColour = new Vector4(1f, 0.5f, 0.05f, 0f);
        // Full gold for the first half of its flight: fading from the start, a spark a third in
        // was a faint fleck against the paler skies (measured on the window's pixels).
        e.ColourHold = 0.5f;
        // Thrown out from round the emoji's rim, not from its middle: sparks born over the yellow
        // face read as a scribble on it, and most never reached the sky.
        e.Shape = EmitterShape.Sphere;
        e.ShapeRadius = 1.1f * scale;
        return e;
    }

    /// <summary>Hot sparks flying out of a hit.</summary>
    public static ParticleEffect Sparkle(ParticleEffect e, float scale = 1f)
    {
        Burst(e, count: 12, lifetime: 0.35f);
        e.LifetimeVariation = 0.3f;
        e.Spread = 180f;
        e.StartSpeed = 8f * scale;
        e.SpeedVariation = 0.5f;
        e.Drag = 3f;
        e.StartSize = 0.35f * scale;
        e.EndSize = 0.05f * scale;
        e.StartColour = new Vector4(1f, 0.95f, 0.6f, 1f);
        e.EndColour = new Vector4(1f, 0.6f, 0.2f, 0f);
        e.Sprite = SpriteNames.Spark;
        e.StretchWithVelocity = 0.04f;
        return e;
    }

    /// <summary>A bright glow that blinks where an arrow strikes, gone in about a tenth of a second.</summary>
    public static ParticleEffect Flash(ParticleEffect e, float scale = 1f)
    {
        Burst(e, count: 1, lifetime: 0.12f);
        e.StartSpeed = 0f;
        e.Spread = 0f;
        e.StartSize = 2.2f * scale;
        e.EndSize = 0.8f * scale;
        e.StartColour = new Vector4(1f, 0.98f, 0.85f, 0.95f);
        e.EndColour = new Vector4(1f, 0.85f, 0.5f, 0f);
        e.Sprite = SpriteNames.Glow;
        return e;
    }

    /// <summary>Pink hearts rising for a second and a half (the kiss).</summary>
    public static ParticleEffect Hearts(ParticleEffect e, float scale = 1f)
    {
        Burst(e, count: 6, lifetime: 1.6f);
        e.Rate = 4f;
        e.Duration = 1.5f;
        e.LifetimeVariation = 0.2f;
        e.Spread = 30f;
        e.Shape = EmitterShape.Cone;
        e.ShapeRadius = 0.4f * scale;
        e.StartSpeed = 1.5f * scale;
        e.SpeedVariation = 0.3f;
        e.Gravity = new Vector3(0f, 1.5f * scale, 0f);
        e.StartSize = 0.6f * scale;
        e.EndSize = 0.9f * scale;
        e.SizeVariation = 0.2f;
        e.StartColour = new Vector4(1f, 0.35f, 0.55f, 1f);
        e.EndColour = new Vector4(1f, 0.35f, 0.55f, 0f);
        e.Sprite = SpriteNames.Heart;
        e.SpinVariation = 30f;
        return e;
    }

    /// <summary>Bright paper pieces thrown up and tumbling down (the win screen).</summary>
    public static ParticleEffect Confetti(ParticleEffect e, float scale = 1f)
    {
        Burst(e, count: 60, lifetime: 2.5f);
        e.MaxParticles = 128;
        e.LifetimeVariation = 0.3f;
        e.Spread = 35f;
        e.StartSpeed = 9f * scale;
        e.SpeedVariation = 0.4f;
        e.Gravity = new Vector3(0f, -9f * scale, 0f);
        e.Drag = 1.2f;
        e.StartSize = 0.35f * scale;
        e.EndSize = 0.35f * scale;
        e.SizeVariation = 0.3f;
        e.StartColour = White;
        e.EndColour = new Vector4(1f, 1f, 1f, 0.8f);
        e.Palette = new[]
        {
            new Vector4(1f, 0.3f, 0.45f, 1f), new Vector4(1f, 0.8f, 0.2f, 1f), new Vector4(0.3f, 0.8f, 1f, 1f),
            new Vector4(0.5f, 0.9f, 0.35f, 1f), new Vector4(0.75f, 0.45f, 1f, 1f), new Vector4(1f, 0.55f, 0.2f, 1f),
        };
        e.Sprite = SpriteNames.Confetti;
        e.RandomRotation = true;
        e.Spin = 360f;
        e.SpinVariation = 360f;
        return e;
    }

    /// <summary>A short flash of lightning bolts (a bad match).</summary>
    public static ParticleEffect Lightning(ParticleEffect e, float scale = 1f)
    {
        Burst(e, count: 3, lifetime: 0.35f);
        e.LifetimeVariation = 0.3f;
        e.Shape = EmitterShape.Sphere;
        e.ShapeRadius = 0.4f * scale;
        e.StartSpeed = 0f;
        e.StartSize = 3.5f * scale;
        e.EndSize = 3f * scale;
        e.StartColour = new Vector4(1f, 1f, 0.6f, 1f);
        e.EndColour = new Vector4(0.8f, 0.9f, 1f, 0f);
        e.Sprite = SpriteNames.Lightning;
        return e;
    }

    /// <summary>
    /// Thin streaks rushing back past a rider looking down its forward (-Z): put it on the
    /// camera rig; it loops, in the rig's local space, while its object is active.
    /// </summary>
    public static ParticleEffect WindStreaks(ParticleEffect e, float scale = 1f)
    {
        Reset(e);
        e.Looping = true;
        e.Duration = 1f;
        e.BurstCount = 0;
        e.Rate = 30f;
        e.Lifetime = 0.5f;
        e.LifetimeVariation = 0.3f;
        e.Shape = EmitterShape.Sphere;
        e.ShapeRadius = 6f * scale;
        e.StartSpeed = 0f;
        e.ConstantVelocity = new Vector3(0f, 0f, 40f * scale);
        e.Gravity = Vector3.Zero;
        e.StartSize = 0.05f * scale;
        e.EndSize = 0.05f * scale;
        e.StartColour = new Vector4(1f, 1f, 1f, 0.5f);
        e.EndColour = Clear;
        e.Sprite = SpriteNames.Streak;
        e.StretchWithVelocity = 0.05f;
        e.Space = SimulationSpace.Local;
        return e;
    }

    /// <summary>
    /// One emoji that pops up over its object, floats a little and holds, then fades (a match
    /// reaction): big enough to read over a couple at the back of a stage.
    /// </summary>
    public static ParticleEffect Emoji(ParticleEffect e, string sprite, float scale = 1f)
    {
        if (string.IsNullOrWhiteSpace(sprite)) throw new ArgumentException("An emoji effect needs a sprite name, such as \"emoji_love\".", nameof(sprite));
        Burst(e, count: 1, lifetime: 2.2f);
        e.Spread = 10f;
        e.StartSpeed = 1.2f * scale;
        e.Drag = 2f;
        e.StartSize = 1f * scale;
        e.EndSize = 1.35f * scale;
        e.StartColour = White;
        e.EndColour = Clear;
        e.ColourHold = 0.65f;
        e.GrowIn = 0.3f;
        e.Sprite = sprite;
        e.Space = SimulationSpace.Local;
        return e;
    }

    /// <summary>
    /// Applies a preset by name: one of the names above, or any sprite name starting with
    /// "emoji_" for an emoji effect.
    /// </summary>
    public static ParticleEffect Apply(string preset, ParticleEffect e, float scale = 1f)
    {
        ArgumentNullException.ThrowIfNull(e);
        switch (preset)
        {
            case PuffName: return Puff(e, scale);
            case BigPuffName: return BigPuff(e, scale);
            case SparkleName: return Sparkle(e, scale);
            case GlitterName: return Glitter(e, scale);
            case HeartsName: return Hearts(e, scale);
            case ConfettiName: return Confetti(e, scale);
            case LightningName: return Lightning(e, scale);
            case WindStreaksName: return WindStreaks(e, scale);
            case FlashName: return Flash(e, scale);
        }
        if (preset != null && preset.StartsWith("emoji_", StringComparison.Ordinal)) return Emoji(e, preset, scale);
        throw new ArgumentException(
            $"Unknown effect preset '{preset}'; use {PuffName}, {BigPuffName}, {SparkleName}, {GlitterName}, {HeartsName}, {ConfettiName}, {LightningName}, {WindStreaksName}, {FlashName} or an emoji_ sprite name.",
            nameof(preset));
    }

    /// <summary>
    /// A new object named <paramref name="name"/> (the preset's name when null) under
    /// <paramref name="parent"/>, carrying an effect with the preset applied. It goes live with
    /// its parent; with <paramref name="playOnEnable"/> it plays as soon as it is active.
    /// </summary>
    public static ParticleEffect Create(string preset, SceneObject parent, string? name = null, bool playOnEnable = false, float scale = 1f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = new SceneObject(name ?? preset);
        var e = o.AddComponent<ParticleEffect>();
        Apply(preset, e, scale);
        e.PlayOnEnable = playOnEnable;
        o.SetParent(parent, keepWorld: false);
        return e;
    }

    // Every preset starts from the default settings so none inherits another's leftovers.
    private static void Reset(ParticleEffect e)
    {
        bool play = e.PlayOnEnable;
        e.CopySettingsFrom(Defaults);
        e.PlayOnEnable = play;
    }

    private static readonly ParticleEffect Defaults = new();

    private static void Burst(ParticleEffect e, int count, float lifetime)
    {
        Reset(e);
        e.Looping = false;
        e.Duration = 0.1f;
        e.Rate = 0f;
        e.BurstCount = count;
        e.Lifetime = lifetime;
        e.Gravity = Vector3.Zero;
        e.ConstantVelocity = Vector3.Zero;
        e.Shape = EmitterShape.Point;
        e.Spread = 180f;
        e.Space = SimulationSpace.World;
    }
}
