using static CharacterColor;

namespace Heartstring.Game.Tests.Playthrough;

/// <summary>The built-in player's choice of couples, on bare characters (colours and sex are all it reads).</summary>
public class AutoplayPairsTests
{
    private static Character Figure(Sex sex, params CharacterColor[] colours)
    {
        var c = new Heartstring.Engine.SceneObject(sex.ToString()).AddComponent<Character>();
        c.Sex = sex;
        c.CharacterColor.AddRange(colours);
        return c;
    }

    [Fact]
    public void It_prefers_the_perfect_couple_and_pairs_the_group_as_a_whole()
    {
        var man = Figure(Sex.MALE, RED, BLUE, WHITE);
        var woman = Figure(Sex.FEMALE, RED, BLUE, WHITE);
        var girl = Figure(Sex.FEMALE, RED, BLUE, YELLOW);   // good with the man, good with the boy
        var boy = Figure(Sex.MALE, GREEN, GREEN, YELLOW);   // good with the girl only
        var pairs = new AutoplayPairs();

        Assert.True(pairs.ChoosePair(new List<Character> { girl, boy, man, woman }, out var first, out var second));
        Assert.Equal(6, AutoplayPairs.Score(first, second));
        // Held by the first arrow, the girl goes with the boy: the man is as good for her, but would leave the boy with nobody to match.
        Assert.Same(boy, pairs.ChoosePartner(girl, new List<Character> { man, girl, woman, boy }));
        Assert.Same(woman, pairs.ChoosePartner(man, new List<Character> { man, girl, woman, boy }));
    }

    [Fact]
    public void Told_to_tie_good_pairs_first_it_chooses_a_good_couple_over_the_perfect_one()
    {
        var man = Figure(Sex.MALE, RED, BLUE, WHITE);
        var woman = Figure(Sex.FEMALE, RED, BLUE, WHITE);
        var girl = Figure(Sex.FEMALE, RED, BLUE, YELLOW);   // good with the man
        var pairs = new AutoplayPairs { GoodFirst = true };

        Assert.True(pairs.ChoosePair(new List<Character> { man, woman, girl }, out var first, out var second));
        Assert.Equal(MatchResult.GOOD, MatchRule.Judge(MatchRule.CountMatches(second.CharacterColor, first.CharacterColor)));
        Assert.Same(girl, pairs.ChoosePartner(man, new List<Character> { man, woman, girl }));
    }

    [Fact]
    public void A_character_alone_is_its_own_partner_and_an_empty_sight_chooses_nobody()
    {
        var lone = Figure(Sex.FEMALE, PINK, PINK, PINK);
        var pairs = new AutoplayPairs();
        Assert.True(pairs.ChoosePair(new List<Character> { lone }, out var first, out var second));
        Assert.Same(lone, first);
        Assert.Same(lone, second);
        Assert.Same(lone, pairs.ChoosePartner(lone, new List<Character> { lone }));
        Assert.False(pairs.ChoosePair(new List<Character>(), out _, out _));
    }
}
