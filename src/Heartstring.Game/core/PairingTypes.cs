// The pairing vocabulary: colours compared slot by slot, the sex that picks a reaction, and the judgement.

public enum CharacterColor
{
    PINK = 0,
    GREEN = 1,
    BLUE = 2,
    BROWN = 3,
    LIGHTGREEN = 4,
    ORANGE = 5,
    RED = 6,
    WHITE = 7,
    YELLOW = 8,
}

public enum Sex
{
    MALE = 0,
    FEMALE = 1,
}

public enum MatchResult
{
    PERFECT = 0,
    GOOD = 1,
    BAD = 2,
}

/// <summary>Whether a battle stage is an ordinary stop or the last one of the level.</summary>
public enum StageType
{
    FINAL = 0,
    REGULAR = 1,
}
