namespace Heartstring.Engine;

/// <summary>
/// Sprite names an effect can ask for. The renderer draws each as a camera-facing shape;
/// a name it does not know is drawn as a circle.
/// </summary>
public static class EffectSprites
{
    public const string Circle = "circle";
    public const string Heart = "heart";
    public const string Spark = "spark";
    public const string Puff = "puff";
    public const string Star = "star";
    public const string Confetti = "confetti";
    public const string Lightning = "lightning";
    /// <summary>A thin line drawn along the particle's velocity (wind streaks).</summary>
    public const string Streak = "streak";
    public const string EmojiLove = "emoji_love";
    public const string EmojiKiss = "emoji_kiss";
    public const string EmojiHappy = "emoji_happy";
    public const string EmojiAngry = "emoji_angry";
    public const string EmojiSad = "emoji_sad";
    public const string EmojiStorm = "emoji_storm";
}
