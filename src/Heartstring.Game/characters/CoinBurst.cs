using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// Where a couple asks for its coins. The coin counter binds its burst spawner here when it
/// registers (<c>CoinBurst.Bind(this, SetPos)</c>) and unbinds when it goes; a counter that has
/// been destroyed is never called. Every request is also announced, bound or not, so tools and
/// tests can see what a couple earned.
/// </summary>
public static class CoinBurst
{
    /// <summary>Height above the character at which its coins appear.</summary>
    public const float Offset = 2f;

    private static Component? _owner;
    private static Action<Vector3, int, float>? _spawn;

    /// <summary>Raised on every request: world position, number of coins, height offset.</summary>
    public static event Action<Vector3, int, float>? Requested;

    /// <summary>True while a live coin counter is bound.</summary>
    public static bool IsBound => _spawn != null && _owner != null;

    /// <summary>Binds the coin counter's spawner (world position, coins, height offset); the first live one wins.</summary>
    public static void Bind(Component owner, Action<Vector3, int, float> spawn)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(spawn);
        if (IsBound) return;
        _owner = owner;
        _spawn = spawn;
    }

    public static void Unbind(Component owner)
    {
        if (!ReferenceEquals(_owner, owner)) return;
        _owner = null;
        _spawn = null;
    }

    public static void Request(Vector3 position, int coins, float offset)
    {
        Requested?.Invoke(position, coins, offset);
        if (IsBound) _spawn!(position, coins, offset);
        else Runner.Current?.Log.Warning($"No coin counter bound; {coins} coins not shown.");
    }

    internal static void ResetStatics()
    {
        _owner = null;
        _spawn = null;
        Requested = null;
    }
}
