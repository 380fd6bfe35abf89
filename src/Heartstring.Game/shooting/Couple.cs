/// <summary>
/// One couple, from the moment its pair of arrows closes: the two arrows, the characters they
/// struck (none for an obstacle), the host (the first arrow's character, whose kissing place
/// the partner is drawn into) and the pair's result. The pairing step makes it and hands it down
/// the choreography, so every couple's kiss gets its own result however many pairs close
/// before it.
/// </summary>
public sealed class Couple
{
    public readonly Arrow First;
    public readonly Arrow Second;
    public readonly Character? FirstCharacter;
    public readonly Character? SecondCharacter;
    public readonly Character? Host;
    /// <summary>The judgement; a pair that could not be judged (an obstacle in it) carries the controller's last one.</summary>
    public MatchResult Result;

    public Couple(Arrow first, Arrow second)
    {
        First = first;
        Second = second;
        FirstCharacter = first.WholeCharacter;
        SecondCharacter = second.WholeCharacter;
        Host = FirstCharacter;
    }

    /// <summary>Both arrows struck characters, so the pair can be judged.</summary>
    public bool CanBeJudged => FirstCharacter != null && SecondCharacter != null;
}
