/*
 * Checks how one character judges another by comparing their colour lists slot by slot, and that a
 * bad verdict changes the judge's poof effect for good. Both tests spawn real characters in a
 * CharacterWorld and call CheckCharacterMatchResult on the judge. That call returns the verdict
 * and also leaves a lasting mark that PlayPoof reads later.
 */
using System.Numerics;
using Heartstring.Engine;
using static CharacterColor;

public sealed class MatchRuleTests : IDisposable
{
    private readonly CharacterWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Each row gives the judge's colours, the partner's colours and the verdict. Three equal slots
    /// are PERFECT, one or two are GOOD, none is BAD: RED BLUE WHITE against RED GREEN YELLOW
    /// agrees only in the first slot, so it is GOOD.
    /// </summary>
    public static TheoryData<CharacterColor[], CharacterColor[], MatchResult> Pairs => new()
    {
        { new[] { RED, BLUE, WHITE }, new[] { RED, BLUE, WHITE }, MatchResult.PERFECT },
        { new[] { RED, BLUE, WHITE }, new[] { RED, GREEN, YELLOW }, MatchResult.GOOD },
        { new[] { RED, BLUE, WHITE }, new[] { RED, BLUE, YELLOW }, MatchResult.GOOD },
        // The same colours in other slots do not count.
        { new[] { RED, BLUE, WHITE }, new[] { BLUE, WHITE, RED }, MatchResult.BAD },
        // Four equal slots is not three: bad.
        { new[] { RED, BLUE, WHITE, PINK }, new[] { RED, BLUE, WHITE, PINK }, MatchResult.BAD },
        // A shorter partner list: its missing slots do not match.
        { new[] { RED, BLUE, WHITE }, new[] { RED, BLUE }, MatchResult.GOOD },
        { new[] { RED, BLUE, WHITE }, Array.Empty<CharacterColor>(), MatchResult.BAD },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Pairs_are_judged_slot_by_slot(CharacterColor[] own, CharacterColor[] partner, MatchResult expected)
    {
        var judged = _world.Spawn(Vector3.Zero, Sex.MALE, own);
        var mate = _world.Spawn(new Vector3(5, 0, 0), Sex.FEMALE, partner);
        Assert.Equal(expected, judged.CheckCharacterMatchResult(mate));
    }

    [Fact]
    public void A_bad_judgement_turns_the_poof_into_lightning_for_good()
    {
        var judged = _world.Spawn(new Vector3(0, 0, 0), Sex.MALE, RED, BLUE, WHITE);
        // This partner shares only the RED slot, which is GOOD; the next holds the same three
        // colours shifted by one, so no slot agrees.
        var good = _world.Spawn(new Vector3(5, 0, 0), Sex.FEMALE, RED, GREEN, GREEN);
        var bad = _world.Spawn(new Vector3(-5, 0, 0), Sex.FEMALE, WHITE, RED, BLUE);
        _world.Step();
        var lightning = judged._lightningStrike!;
        var poof = judged._particlePoof!;

        judged.CheckCharacterMatchResult(good);
        judged.PlayPoof();
        Assert.True(poof.IsPlaying);
        Assert.False(lightning.IsPlaying);

        judged.CheckCharacterMatchResult(bad);
        // A good verdict after the bad one must not bring the ordinary poof back.
        judged.CheckCharacterMatchResult(good);
        // The poof is still playing from the first call, so it is stopped to make the last check
        // speak for the second PlayPoof alone.
        poof.Stop(clear: true);
        judged.PlayPoof();
        Assert.True(lightning.IsPlaying, "after a bad judgement the poof is the lightning strike");
        Assert.False(poof.IsPlaying);
    }
}
