/// <summary>
/// Whether a stage's characters can all be tied into pairs of a wanted judgement: an exact
/// search over every way of pairing them (a stage holds a handful, so it stays small).
/// </summary>
public static class PairMatching
{
    /// <summary>
    /// Pairs every character with one whose pair the rule judges <paramref name="wanted"/>; the
    /// index pairs in <paramref name="pairs"/>. False (and the longest pairing found) when none exists.
    /// </summary>
    public static bool TryPairAll(IReadOnlyList<List<CharacterColor>> colours, MatchResult wanted, List<(int, int)> pairs)
    {
        pairs.Clear();
        if (colours.Count % 2 != 0) return false;
        var used = new bool[colours.Count];
        var best = new List<(int, int)>();
        bool found = Search(colours, wanted, used, pairs, best);
        if (!found) { pairs.Clear(); pairs.AddRange(best); }
        return found;
    }

    // The first free character must go with someone; try each partner in turn.
    private static bool Search(IReadOnlyList<List<CharacterColor>> colours, MatchResult wanted, bool[] used, List<(int, int)> pairs, List<(int, int)> best)
    {
        int first = Array.IndexOf(used, false);
        if (first < 0) return true;
        used[first] = true;
        for (int j = first + 1; j < colours.Count; j++)
        {
            if (used[j] || !Suits(colours[first], colours[j], wanted)) continue;
            used[j] = true;
            pairs.Add((first, j));
            if (pairs.Count > best.Count) { best.Clear(); best.AddRange(pairs); }
            if (Search(colours, wanted, used, pairs, best)) return true;
            pairs.RemoveAt(pairs.Count - 1);
            used[j] = false;
        }
        used[first] = false;
        return false;
    }

    // The pair is judged on the second arrow's character against the first; either may come first.
    private static bool Suits(List<CharacterColor> a, List<CharacterColor> b, MatchResult wanted) =>
        MatchRule.Judge(MatchRule.CountMatches(a, b)) == wanted || MatchRule.Judge(MatchRule.CountMatches(b, a)) == wanted;
}
