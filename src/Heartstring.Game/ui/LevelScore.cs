using Heartstring.Engine;

/// <summary>
/// The score of the level being played and where that level stands among the shipped ones.
/// Counts the judged pairs of the level by result from its start (a restart starts the count
/// again) and turns them into stars: 3 when every pair was PERFECT, 2 when at least half were,
/// 1 otherwise. Knows which world a level is in, whether it is the last level of its world and
/// whether it is the last shipped level, so the win screen can tell a finished world.
/// Levels are numbered as the level start announces them (0-based, not wrapped); the facts
/// wrap the number onto the shipped levels as the levels controller does.
/// </summary>
public sealed class LevelScore : SelfRegistered<LevelScore>
{
    public const int MaxStars = 3;

    /// <summary>The level whose pairs are counted: the index the last level start announced, -1 before the first.</summary>
    public int Level { get; private set; } = -1;

    public int Perfect { get; private set; }
    public int Good { get; private set; }
    public int Bad { get; private set; }
    public int Pairs => Perfect + Good + Bad;

    /// <summary>The stars the pairs so far earn.</summary>
    public int Stars => StarsFor(Perfect, Good, Bad);

    /// <summary>Whether the level being played is the last of its world (the win screen says "world complete").</summary>
    public bool EndsWorld => IsLastOfWorld(Level);

    [NotCopied] private GameC? _game;
    [NotCopied] private Action<object, GameEvents.TwoArrowsShooted>? _onPair;

    /// <summary>
    /// 3 when every pair was PERFECT, 2 when at least half were, 1 otherwise. A level with no
    /// judged pair earns 1: no level is won without pairs, so there is nothing to reward.
    /// </summary>
    public static int StarsFor(int perfect, int good, int bad)
    {
        int pairs = perfect + good + bad;
        if (pairs <= 0) return 1;
        if (perfect == pairs) return MaxStars;
        return 2L * perfect >= pairs ? 2 : 1;
    }

    protected override void OnCreate() => Register();

    protected override void OnStart()
    {
        _game = GameC.In(Runner);
        if (_game == null) Runner.Log.Warning("LevelScore: no game controller; levels are not told apart.", this);
        else _game.OnLevelStart += OnLevelStart;
        _onPair = OnPair;
        EventAggregator.Subscribe(_onPair);
    }

    protected override void OnDestruction()
    {
        if (EngineObject.HasReference(_game)) _game.OnLevelStart -= OnLevelStart;
        if (_onPair != null) EventAggregator.UnSubscribe(_onPair);
    }

    private void OnLevelStart(int index)
    {
        Level = index;
        Perfect = Good = Bad = 0;
    }

    // The caption of a judged pair names its result.
    private void OnPair(object sender, GameEvents.TwoArrowsShooted e)
    {
        switch (e.MatchResult)
        {
            case ShootingControll.PerfectCaption: Perfect++; break;
            case ShootingControll.GoodCaption: Good++; break;
            default: Bad++; break;
        }
    }

    // ---- where a level stands ----

    /// <summary>How many levels ship (the levels controller's count), 0 without one.</summary>
    public int LevelsCount
    {
        get
        {
            var levels = LevelsController.In(Runner);
            return levels != null ? levels.LevelsCount : 0;
        }
    }

    /// <summary>The shipped level <paramref name="level"/> plays (0-based), or -1 when it names none.</summary>
    public int Shipped(int level)
    {
        int count = LevelsCount;
        if (count <= 0 || level < 0) return -1;
        return level % count;
    }

    /// <summary>The world <paramref name="level"/> is in; empty when it names no level or its level names no world.</summary>
    public string WorldOf(int level)
    {
        int n = Shipped(level);
        var levels = LevelsController.In(Runner);
        var provider = levels != null ? levels.GetComponent<PrefabLevelsProvider>() : null;
        return n >= 0 && provider != null ? provider.WorldOf(n) : "";
    }

    /// <summary>Whether <paramref name="level"/> is the last level of its world: the next shipped level is in another world, or there is none.</summary>
    public bool IsLastOfWorld(int level)
    {
        int n = Shipped(level);
        if (n < 0) return false;
        return n == LevelsCount - 1 || WorldOf(n + 1) != WorldOf(n);
    }

    /// <summary>Whether <paramref name="level"/> is the last shipped level (after it the index wraps to the first).</summary>
    public bool IsLastShipped(int level)
    {
        int n = Shipped(level);
        return n >= 0 && n == LevelsCount - 1;
    }

    /// <summary>How many times the index has gone round the shipped levels before <paramref name="level"/> (0 on the first way through).</summary>
    public int Lap(int level)
    {
        int count = LevelsCount;
        return count <= 0 || level < 0 ? 0 : level / count;
    }
}
