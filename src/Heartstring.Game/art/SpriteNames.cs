using Heartstring.Engine;

/// <summary>
/// Every sprite of the game, by the name an <see cref="Image.Sprite"/> or a
/// <see cref="ParticleEffect.Sprite"/> uses; <see cref="GameArt"/> registers a painter for each.
/// White sprites are meant to be tinted by the image's colour; the others carry their own
/// colours (tint white to keep them).
/// </summary>
public static class SpriteNames
{
    /// <summary>White disc.</summary>
    public const string Circle = ArtRegistry.Circle;
    /// <summary>White rounded rectangle (corners stay round at any size): panels, toggles and buttons.</summary>
    public const string Panel = ArtRegistry.Panel;
    /// <summary>White ring.</summary>
    public const string Ring = "ring";
    public const string Heart = "heart";
    /// <summary>Gold coin with a rim and a shine.</summary>
    public const string Coin = "coin";
    public const string Star = "star";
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
    public const string EmojiHappy = "emoji_happy";
    public const string EmojiLove = "emoji_love";
    public const string EmojiAngry = "emoji_angry";
    public const string EmojiSad = "emoji_sad";
    public const string EmojiKiss = "emoji_kiss";
    /// <summary>A grey storm cloud with a bolt.</summary>
    public const string EmojiStorm = "emoji_storm";
    /// <summary>Soft white cloud puff (smoke).</summary>
    public const string Puff = "puff";
    /// <summary>White four-point glint.</summary>
    public const string Spark = "spark";
    /// <summary>Yellow lightning bolt.</summary>
    public const string Lightning = "lightning";
    /// <summary>White paper strip, tinted per particle.</summary>
    public const string Confetti = "confetti";
    /// <summary>White soft line, stretched along a particle's velocity.</summary>
    public const string Streak = "streak";
    /// <summary>White sun rays fading outwards, tinted and turned behind a prize.</summary>
    public const string Rays = "rays";
    /// <summary>White soft round glow fading to its edge.</summary>
    public const string Glow = "glow";
    /// <summary>A pink ribbon banner with folded tails (the level's start banner).</summary>
    public const string Ribbon = "ribbon";
    // The settings panel's toggles (white, tinted by the image).
    public const string SoundOn = "sound_on";
    public const string SoundOff = "sound_off";
    public const string VibrationOn = "vibration_on";
    public const string VibrationOff = "vibration_off";
    // The progress widgets' (their own colours: the widgets change only the sprite).
    /// <summary>Outline of a star: a star not gained.</summary>
    public const string StarEmpty = "star_empty";
    public const string StageInactive = "stage_inactive";
    public const string StageInProgress = "stage_in_progress";
    public const string StageDone = "stage_done";

    /// <summary>The game's own sprites (the two the registry already knows are not repeated).</summary>
    public static readonly string[] Painted =
    {
        Ring, Heart, Coin, Star, Hand, Reticle, Gear, Restart, Envelope, EnvelopeFlap,
        EmojiHappy, EmojiLove, EmojiAngry, EmojiSad, EmojiKiss, EmojiStorm, Puff, Spark, Lightning, Confetti, Streak, Rays, Glow, Ribbon,
        SoundOn, SoundOff, VibrationOn, VibrationOff, StarEmpty, StageInactive, StageInProgress, StageDone,
    };
}
