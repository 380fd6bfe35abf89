/// <summary>Physics layers the characters use.</summary>
public static class CharacterLayers
{
    /// <summary>Characters tied into a couple move here, so the next shots pass through them.</summary>
    public const int Tied = 3;
}
