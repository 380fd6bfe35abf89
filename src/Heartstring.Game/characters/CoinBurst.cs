using System.Numerics;

/// <summary>
/// Where a couple asks for its coins. The coin counter binds <see cref="Target"/> when it
/// registers; the request is also announced so tools and tests can see what a couple earned.
/// </summary>
public static class CoinBurst
{
    /// <summary>Height above the character at which its coins appear.</summary>
    public const float Offset = 2f;

    /// <summary>The coin counter's burst spawner: world position, number of coins, height offset.</summary>
    public static Action<Vector3, int, float>? Target;

    /// <summary>Raised on every request, bound or not.</summary>
    public static event Action<Vector3, int, float>? Requested;

    public static void Request(Vector3 position, int coins, float offset)
    {
        Requested?.Invoke(position, coins, offset);
        if (Target != null) Target(position, coins, offset);
        else Heartstring.Engine.Runner.Current?.Log.Warning($"No coin counter bound; {coins} coins not shown.");
    }

    internal static void ResetStatics()
    {
        Target = null;
        Requested = null;
    }
}
