/// <summary>Which of the three emoji bursts a reaction shows.</summary>
public enum MatchEmoji { Perfect, Good, Bad }

/// <summary>
/// One row of the reaction table: what a couple shows once the partner stands in the kissing
/// place. Coins are drawn from [<see cref="MinCoins"/>, <see cref="MaxCoins"/>), max excluded.
/// </summary>
public readonly record struct Reaction(string? ExtraLogLine, int MinCoins, int MaxCoins, MatchEmoji Emoji, string Pose, bool OnBoth)
{
    public const string BadPose = "Bad", ExcitedPose = "Excited", GoodPose = "Good", KissPose = "Kiss";

    private static readonly Reaction SelfPair = new("BAD", 2, 3, MatchEmoji.Bad, BadPose, false);
    private static readonly Reaction SameSexHappy = new(null, 4, 6, MatchEmoji.Perfect, ExcitedPose, true);
    private static readonly Reaction SameSexBad = new(null, 2, 3, MatchEmoji.Bad, BadPose, true);
    private static readonly Reaction CoupleBad = new("BAD", 2, 3, MatchEmoji.Bad, BadPose, true);
    private static readonly Reaction CoupleGood = new("GOOD", 4, 6, MatchEmoji.Good, GoodPose, true);
    private static readonly Reaction CouplePerfect = new("PERFECT", 6, 12, MatchEmoji.Perfect, KissPose, true);

    /// <summary>
    /// The row for a pair. A same-sex pair that matched well (perfect or good) gets excited
    /// together: a good match is still a good match, and the caption already said "Good", so
    /// it is not shown as a disappointment.
    /// </summary>
    public static Reaction For(bool pairedWithItself, Sex own, Sex partner, MatchResult result)
    {
        if (pairedWithItself) return SelfPair;
        if (own == partner) return result == MatchResult.BAD ? SameSexBad : SameSexHappy;
        return result switch
        {
            MatchResult.PERFECT => CouplePerfect,
            MatchResult.GOOD => CoupleGood,
            _ => CoupleBad,
        };
    }
}
