/// <summary>Counts the game keeps (coins, the level index) stop at the largest int instead of wrapping negative.</summary>
public static class Saturating
{
    public static int Add(int value, int amount)
    {
        long sum = (long)value + amount;
        return sum > int.MaxValue ? int.MaxValue : sum < int.MinValue ? int.MinValue : (int)sum;
    }
}
