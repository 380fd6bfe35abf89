using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// --quit-after-levels N: counts won levels and quits when the player moves on from the N-th
/// win (the win screen's button starts the next level), so the save already holds the level
/// index after it. Keeps the tally of judged pairs by result, coins that burst from couples and
/// coins that reached the counter, and writes it to the log on quitting; the same line closes
/// an autoplay run.
/// </summary>
public sealed class AutoplayQuit : Component
{
    /// <summary>The start of the summary line written on quitting.</summary>
    public const string SummaryPrefix = "Autoplay summary:";

    /// <summary>Quit after this many wins; 0 never quits (the summary is still kept).</summary>
    public int QuitAfterLevels;

    public int Wins { get; private set; }
    public int CoinsBurst { get; private set; }
    public int CoinsArrived { get; private set; }
    public int PairsPerfect { get; private set; }
    public int PairsGood { get; private set; }
    public int PairsBad { get; private set; }

    /// <summary>
    /// The win that ends the run is on screen and its button not yet pressed: what a screenshot
    /// of the run's end should show, as the quit itself comes after the next level is saved.
    /// </summary>
    public bool ShowingLastWin => QuitAfterLevels > 0 && Wins >= QuitAfterLevels && !Runner.IsQuitRequested;

    private GameC? _game;
    private LevelsController? _levels;
    private CoinsForm? _counter;
    private Action? _onQuitting;
    private Action<object, GameEvents.TwoArrowsShooted>? _onPair;
    private Runner? _runner;

    protected override void OnStart()
    {
        _game = GameC.In(Runner);
        _levels = LevelsController.In(Runner);
        if (_game == null) Runner.Log.Warning("AutoplayQuit: no game controller; wins are not counted", this);
        else
        {
            _game.OnLevelEnd += OnLevelEnd;
            _game.OnLevelStart += OnLevelStart;
        }
        if (_levels != null) _levels.OnCoinAdd += OnCoinAdd;
        _counter = CoinsForm.In(Runner);
        if (_counter != null) _counter.OnBurst += OnBurst;
        else Runner.Log.Warning("AutoplayQuit: no coin counter; bursts are not counted", this);
        _onPair = OnPair;
        EventAggregator.Subscribe(_onPair);
        // However the run ends (the level count, --frames, the window closing), it ends with the tally.
        _runner = Runner;
        _onQuitting = () => _runner.Log.Info(Summary());
        _runner.Quitting += _onQuitting;
    }

    protected override void OnDestruction()
    {
        if (EngineObject.HasReference(_game))
        {
            _game.OnLevelEnd -= OnLevelEnd;
            _game.OnLevelStart -= OnLevelStart;
        }
        if (EngineObject.HasReference(_levels)) _levels.OnCoinAdd -= OnCoinAdd;
        if (EngineObject.HasReference(_counter)) _counter.OnBurst -= OnBurst;
        if (_onPair != null) EventAggregator.UnSubscribe(_onPair);
        if (_runner != null && _onQuitting != null) _runner.Quitting -= _onQuitting;
    }

    private void OnLevelEnd(bool won)
    {
        if (won) Wins++;
    }

    private void OnLevelStart(int index)
    {
        if (QuitAfterLevels <= 0 || Wins < QuitAfterLevels || Runner.IsQuitRequested) return;
        Runner.RequestQuit();
    }

    private void OnCoinAdd() => CoinsArrived++;

    private void OnBurst(Vector3 at, int coins, float offset) => CoinsBurst += coins;

    // The caption of a judged pair names its result.
    private void OnPair(object sender, GameEvents.TwoArrowsShooted e)
    {
        switch (e.MatchResult)
        {
            case ShootingControll.PerfectCaption: PairsPerfect++; break;
            case ShootingControll.GoodCaption: PairsGood++; break;
            default: PairsBad++; break;
        }
    }

    /// <summary>"Autoplay summary: levels won N, pairs perfect P, good G, bad B, coins burst C, coins arrived A".</summary>
    public string Summary() =>
        $"{SummaryPrefix} levels won {Wins}, pairs perfect {PairsPerfect}, good {PairsGood}, bad {PairsBad}, coins burst {CoinsBurst}, coins arrived {CoinsArrived}";

    /// <summary>
    /// Adds the built-in player and the level-count quit that the launch options ask for, on an
    /// object that outlives level scenes. Does nothing when neither is asked for.
    /// </summary>
    public static void Attach(Runner runner, LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(runner);
        ArgumentNullException.ThrowIfNull(options);
        if (!options.Autoplay && options.QuitAfterLevels is null) return;
        var host = runner.Create("Autoplay");
        runner.KeepAcrossLoads(host);
        host.AddComponent<AutoplayQuit>().QuitAfterLevels = options.QuitAfterLevels ?? 0;
        if (options.Autoplay) host.AddComponent<Autoplay>();
    }
}
