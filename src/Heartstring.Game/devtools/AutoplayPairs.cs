/// <summary>
/// How the built-in player chooses couples: by the match rule, the way the shooting controller
/// will judge them, preferring what earns most (a perfect man-and-woman couple first), and over
/// the whole group in sight rather than greedily, so that one good pair does not leave two
/// characters who only match each other badly. Reused buffers: choosing allocates nothing.
/// </summary>
public sealed class AutoplayPairs
{
    /// <summary>Beyond this many candidates only the first ones are weighed together.</summary>
    public const int MaxWeighed = 12;

    private readonly int[] _best = new int[1 << MaxWeighed];

    /// <summary>
    /// Ties GOOD pairs before PERFECT ones, so a good pair's reaction can be looked at (the
    /// Colours bench films one in each world); no option of the game sets it.
    /// </summary>
    public bool GoodFirst { get; set; }
    private readonly List<Character> _candidates = new();

    /// <summary>
    /// What tying <paramref name="first"/> (struck by the first arrow) and <paramref name="second"/>
    /// is worth: the second arrow's character is judged with the first as its soulmate, and
    /// the couple's reaction depends on the judgement and on the sexes. A character tied to
    /// itself is worth least, but it does clear it.
    /// </summary>
    public static int Score(Character first, Character second)
    {
        if (ReferenceEquals(first, second)) return 0;
        var result = MatchRule.Judge(MatchRule.CountMatches(second.CharacterColor, first.CharacterColor));
        bool couple = first.Sex != second.Sex;
        return result switch
        {
            MatchResult.PERFECT => couple ? 6 : 4,
            MatchResult.GOOD => couple ? 3 : 2,
            _ => 1,
        };
    }

    /// <summary>
    /// The pair to shoot next among <paramref name="candidates"/>: the best-scoring pair of the
    /// best way to pair them all. False when there are none; a single candidate is paired with itself.
    /// </summary>
    public bool ChoosePair(List<Character> candidates, out Character first, out Character second)
    {
        first = second = null!;
        if (!Load(candidates)) return false;
        int n = _candidates.Count;
        if (n == 1) { first = second = _candidates[0]; return true; }
        Solve(n);
        int bestScore = -1;
        int mask = (1 << n) - 1;
        // Walk the best pairing and keep its best pair.
        while (mask != 0)
        {
            int i = LowestBit(mask);
            int rest = mask & ~(1 << i);
            int partner = -1;
            for (int j = 0; j < n; j++)
            {
                if ((rest & (1 << j)) == 0) continue;
                if (Worth(_candidates[i], _candidates[j]) + _best[rest & ~(1 << j)] == _best[mask]) { partner = j; break; }
            }
            if (partner < 0) { mask = rest; continue; }
            int s = Worth(_candidates[i], _candidates[partner]);
            if (s > bestScore) { bestScore = s; first = _candidates[i]; second = _candidates[partner]; }
            mask = rest & ~(1 << partner);
        }
        if (bestScore < 0) first = second = _candidates[0];
        return true;
    }

    /// <summary>
    /// The partner for a character the first arrow already holds: the one that leaves the best
    /// pairing of everyone else. <paramref name="candidates"/> may include <paramref name="first"/>;
    /// with nobody else in sight it is its own partner.
    /// </summary>
    public Character ChoosePartner(Character first, List<Character> candidates)
    {
        _candidates.Clear();
        for (int i = 0; i < candidates.Count && _candidates.Count < MaxWeighed; i++)
            if (!ReferenceEquals(candidates[i], first)) _candidates.Add(candidates[i]);
        int n = _candidates.Count;
        if (n == 0) return first;
        Solve(n);
        int full = (1 << n) - 1;
        Character best = first;
        int bestTotal = int.MinValue;
        for (int j = 0; j < n; j++)
        {
            int total = Worth(first, _candidates[j]) + _best[full & ~(1 << j)];
            if (total > bestTotal) { bestTotal = total; best = _candidates[j]; }
        }
        return best;
    }

    // What a pair is worth to this player: the score, or with GOOD pairs first, GOOD above all.
    private int Worth(Character first, Character second)
    {
        int score = Score(first, second);
        return GoodFirst && score is 2 or 3 ? score + 5 : score;
    }

    private bool Load(List<Character> candidates)
    {
        _candidates.Clear();
        for (int i = 0; i < candidates.Count && _candidates.Count < MaxWeighed; i++) _candidates.Add(candidates[i]);
        return _candidates.Count > 0;
    }

    // _best[mask] = the most the characters in mask are worth when paired off; one left alone is worth 0.
    private void Solve(int n)
    {
        _best[0] = 0;
        int size = 1 << n;
        for (int mask = 1; mask < size; mask++)
        {
            int i = LowestBit(mask);
            int rest = mask & ~(1 << i);
            int best = _best[rest];
            for (int j = i + 1; j < n; j++)
            {
                if ((rest & (1 << j)) == 0) continue;
                int v = Worth(_candidates[i], _candidates[j]) + _best[rest & ~(1 << j)];
                if (v > best) best = v;
            }
            _best[mask] = best;
        }
    }

    private static int LowestBit(int mask) => System.Numerics.BitOperations.TrailingZeroCount(mask);
}
