using Heartstring.Engine;

/// <summary>
/// Conducts the level cycle: starts the saved level one frame after the scene has started and
/// announces initialisation, level starts and level ends. Loading is the levels controller's job.
/// </summary>
public class GameC : SelfRegistered<GameC>
{

    /// <summary>Raised once, one frame after start, before the first level starts.</summary>
    public event Action? OnInitComplite;

    /// <summary>Raised on every level start with the saved level index (0-based, not wrapped).</summary>
    public event Action<int>? OnLevelStart;

    /// <summary>Raised on every level end; true when the player won.</summary>
    public event Action<bool>? OnLevelEnd;

    protected override void OnCreate()
    {
        Register();
    }

    protected override void OnStart()
    {
        Runner.Clock.TargetFrameRate = 60;
        OnInitComplite += AnalyticsHelper.Init;
        CoroutineTemplate.DoAfterNextFrameCoroutine(this, CompleteInit);
    }

    private void CompleteInit()
    {
        OnInitComplite?.Invoke();
        LoadLevel();
    }

    /// <summary>
    /// Whether the level being played is a won level played again from the map: its start and
    /// end are announced as any level's, with its own index, but the saved index and the
    /// analytics are left alone. <see cref="LoadLevel"/> ends replay mode.
    /// </summary>
    public bool IsReplaying { get; private set; }

    [NotCopied] private int _replayed;

    /// <summary>
    /// Plays level <paramref name="index"/> again (0-based, as a level start announces it) in
    /// replay mode: no analytics start, no change to the saved index; <see cref="OnLevelStart"/>
    /// carries <paramref name="index"/>, so the level display shows its number.
    /// </summary>
    public void ReplayLevel(int index)
    {
        IsReplaying = true;
        _replayed = index;
        OnLevelStart?.Invoke(index);
    }

    /// <summary>Starts the level whose index is saved: analytics start, then <see cref="OnLevelStart"/>.</summary>
    public void LoadLevel()
    {
        IsReplaying = false;
        int index = SLS.Data.Game.Level.Value;
        if (index < 0) ReportNegativeLevel(index);
        AnalyticsHelper.StartLevel();
        OnLevelStart?.Invoke(index);
    }

    private void UnloadLevel(bool nextLvl)
    {
        if (!nextLvl) return;
        var level = SLS.Data.Game.Level;
        level.Value = Saturating.Add(level.Value, 1);
    }

    /// <summary>Reports the outcome to analytics (not for a replay) and announces it.</summary>
    public void LevelEnd(bool playerWin)
    {
        if (!IsReplaying)
        {
            if (playerWin) AnalyticsHelper.CompleteLevel();
            else AnalyticsHelper.FailLevel();
        }
        OnLevelEnd?.Invoke(playerWin);
    }

    /// <summary>Raises the saved index by one (saved and announced), then starts that level.</summary>
    public void NextLevel()
    {
        UnloadLevel(true);
        LoadLevel();
    }

    [NotCopied] private bool _negativeReported;

    // A negative saved level names no level, so none loads; the player is told once how to get going again.
    private void ReportNegativeLevel(int index)
    {
        if (_negativeReported) return;
        _negativeReported = true;
        var where = Runner.DataFolder != null ? $" (or delete {KeyValueStore.FileName} in {Runner.DataFolder} to start over)" : "";
        Runner.Log.Warning($"The saved level is {index}, which is no level, so no level is loaded. Start the game with --level 0 to play from the first level{where}.");
    }

    /// <summary>Starts the same level again; analytics sees a second start. A replay starts its level again, still a replay.</summary>
    public void RestartLevel()
    {
        if (IsReplaying) ReplayLevel(_replayed);
        else LoadLevel();
    }
}
