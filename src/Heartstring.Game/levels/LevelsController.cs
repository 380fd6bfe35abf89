using Heartstring.Engine;

/// <summary>
/// Turns the game controller's level start into a loaded level through the provider that sits
/// beside it, wrapping the ever-growing saved index onto the provider's level count, and
/// announces when loading starts and when the level is live. Also relays coin arrivals.
/// </summary>
public class LevelsController : SelfRegistered<LevelsController>
{
    public const string NoProviderWarning = "Провайдер не выбран! Так это не работает";

    /// <summary>Raised before each load request reaches the provider.</summary>
    public event Action? OnLevelLoadingStart;

    /// <summary>Raised when the provider reports the level live.</summary>
    public event Action? OnLevelLoaded;

    /// <summary>Raised once per coin that reaches the coin counter.</summary>
    public event Action? OnCoinAdd;

    private ILevelProvider? levelProvider;
    private GameC? _game;

    /// <summary>The provider's level count, or 0 without a provider.</summary>
    public int LevelsCount => EngineObject.Exists(levelProvider) ? levelProvider.LevelsCount : 0;

    protected override void OnCreate()
    {
        Register();
        levelProvider = GetComponent<ILevelProvider>();
        if (!EngineObject.Exists(levelProvider))
        {
            Runner.Log.Warning(NoProviderWarning, this);
            return;
        }
        levelProvider.OnLevelLoaded += TriggerEvent;
    }

    protected override void OnStart()
    {
        _game = GameC.In(Runner);
        if (_game == null)
        {
            Runner.Log.Warning("LevelsController: no game controller in the scene; levels never start.", this);
            return;
        }
        _game.OnLevelStart += LoadLevel;
    }

    protected override void OnDestruction()
    {
        // The controller it subscribed to, even if the instance has changed since.
        if (EngineObject.HasReference(_game)) _game.OnLevelStart -= LoadLevel;
        if (EngineObject.HasReference(levelProvider)) levelProvider.OnLevelLoaded -= TriggerEvent;
    }

    /// <summary>Called by each interface coin as it reaches the counter.</summary>
    public void AddCoin() => OnCoinAdd?.Invoke();

    private void LoadLevel(int levelNumber)
    {
        OnLevelLoadingStart?.Invoke();
        if (!EngineObject.Exists(levelProvider)) return;
        levelProvider.LoadLevel(WrapIndex(levelNumber, levelProvider.LevelsCount));
    }

    /// <summary>
    /// 0 levels (an in-scene level): the index unchanged; -1: level 0; otherwise the remainder of
    /// truncating division, whose sign follows the index (so -1 stays -1).
    /// </summary>
    internal static int WrapIndex(int levelNumber, int count) => count switch
    {
        0 => levelNumber,
        -1 => 0,
        _ => levelNumber % count,
    };

    private void Reload()
    {
        OnLevelLoadingStart?.Invoke();
        if (EngineObject.Exists(levelProvider)) levelProvider.Reload();
    }

    private void TriggerEvent() => OnLevelLoaded?.Invoke();
}
