/// <summary>
/// The judgement of a pair from their colour lists, compared slot by slot: the same colour in
/// another slot does not count. One or two matching slots is a good match, exactly three a
/// perfect one, anything else (none, or four and more on longer lists) a bad one.
/// </summary>
public static class MatchRule
{
    /// <summary>
    /// Matching slots over the judged character's own length. A partner whose list is shorter
    /// has no colour in the missing slots, so those slots simply do not match.
    /// </summary>
    public static int CountMatches(List<CharacterColor> own, List<CharacterColor> partner)
    {
        int matches = 0;
        for (int i = 0; i < own.Count; i++)
            if (i < partner.Count && own[i] == partner[i]) matches++;
        return matches;
    }

    public static MatchResult Judge(int matches) => matches switch
    {
        1 or 2 => MatchResult.GOOD,
        3 => MatchResult.PERFECT,
        _ => MatchResult.BAD,
    };
}
