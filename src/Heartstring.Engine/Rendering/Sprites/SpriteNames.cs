namespace Heartstring.Engine;

/// <summary>
/// Every sprite the window paints at start, by the name an <see cref="Image.Sprite"/> or a
/// <see cref="ParticleEffect.Sprite"/> uses. White sprites are meant to be tinted by the
/// image's colour; the others carry their own colours (tint white to keep them).
/// "panel" is drawn as a rounded rectangle at any size with crisp corners.
/// </summary>
public static class SpriteNames
{
    /// <summary>White disc.</summary>
    public const string Circle = EffectSprites.Circle;
    /// <summary>White ring.</summary>
    public const string Ring = "ring";
    /// <summary>White rounded rectangle (corners stay round at any size).</summary>
    public const string Panel = "panel";
    public const string Heart = EffectSprites.Heart;
    /// <summary>Gold coin with a rim and a shine.</summary>
    public const string Coin = "coin";
    public const string Star = EffectSprites.Star;
    /// <summary>A pointing hand (the tutorial's).</summary>
    public const string Hand = "hand";
    /// <summary>White ring with a dot: the aim reticle.</summary>
    public const string Reticle = "reticle";
    /// <summary>White cog: the settings button.</summary>
    public const string Gear = "gear";
    /// <summary>White circular arrow: the restart button.</summary>
    public const string Restart = "restart";
    /// <summary>Envelope body, and its flap drawn separately so it can open.</summary>
    public const string Envelope = "envelope";
    public const string EnvelopeFlap = "envelope_flap";
    public const string EmojiHappy = EffectSprites.EmojiHappy;
    public const string EmojiLove = EffectSprites.EmojiLove;
    public const string EmojiAngry = EffectSprites.EmojiAngry;
    public const string EmojiSad = EffectSprites.EmojiSad;
    public const string EmojiKiss = EffectSprites.EmojiKiss;
    /// <summary>A grey storm cloud with a bolt.</summary>
    public const string EmojiStorm = EffectSprites.EmojiStorm;
    /// <summary>Soft white cloud puff (smoke).</summary>
    public const string Puff = EffectSprites.Puff;
    /// <summary>White four-point glint.</summary>
    public const string Spark = EffectSprites.Spark;
    /// <summary>Yellow lightning bolt.</summary>
    public const string Lightning = EffectSprites.Lightning;
    /// <summary>White paper strip, tinted per particle.</summary>
    public const string Confetti = EffectSprites.Confetti;
    /// <summary>White soft line, stretched along a particle's velocity.</summary>
    public const string Streak = EffectSprites.Streak;

    public static readonly string[] All =
    {
        Circle, Ring, Panel, Heart, Coin, Star, Hand, Reticle, Gear, Restart, Envelope, EnvelopeFlap,
        EmojiHappy, EmojiLove, EmojiAngry, EmojiSad, EmojiKiss, EmojiStorm, Puff, Spark, Lightning, Confetti, Streak,
        // The settings panel's and the progress widgets' own (WidgetArt).
        WidgetArt.SoundOn, WidgetArt.SoundOff, WidgetArt.VibrationOn, WidgetArt.VibrationOff,
        WidgetArt.StarEmpty, WidgetArt.StageInactive, WidgetArt.StageInProgress, WidgetArt.StageDone,
    };
}
