using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// The coin counter in the corner of the screen: shows the saved coin total, spawns the bursts
/// of flying coins that couples earn, pulses its icon on each arrival and counts the coins of
/// the current level for the win screen. Flying coins are kept for reuse once counted, so a
/// burst instantiates only while the pool is still growing.
/// </summary>
public class CoinsForm : SelfRegistered<CoinsForm>
{
    /// <summary>Tag of the counter's object; world coins fly to where it is on screen.</summary>
    public const string CoinUITag = "CoinUI";
    /// <summary>Height above a couple at which its coins appear.</summary>
    public const float CoinOffset = 2f;
    public const float BurstDelay = 0.3f;
    public const float CoinInterval = 0.08f;
    /// <summary>Half-size of the box around the couple the coins of a burst start in, world units.</summary>
    public const float Scatter = 5f;
    public const float PulseTime = 0.05f;
    /// <summary>Seconds between steps of the counter counting up after a bulk add.</summary>
    public const float AddingStep = 0.06f;
    /// <summary>Arrivals at most this many seconds apart belong to one run of rising ticks.</summary>
    public const float TickStreakGap = 0.35f;
    public const float TickPitchStep = 0.06f;
    public const int TickStreakMax = 12;
    /// <summary>Seconds of sound at least between two ticks, so a burst's ticks never fuse; the arrivals themselves are not held back.</summary>
    public const float TickSpacing = 0.04f;
    /// <summary>A tick that would wait longer than this behind the others is left out.</summary>
    public const float TickQueueMost = 0.5f;

    /// <summary>Shows the saved total.</summary>
    public Label? coinsCount;

    /// <summary>Raised on every burst asked for: world position, number of coins, height offset (tools count what couples earn).</summary>
    public event Action<Vector3, int, float>? OnBurst;

    /// <summary>Coins that reached the counter since the current level started.</summary>
    public int CoinsOnlevel;

    private Template? _coinPrefab = null;
    private Transform? _coinSprite = null;
    [NotCopied] private UiRect? _rectTransform;
    [NotCopied] private Vector3 _scaleCoin = Vector3.One;

    [NotCopied] private GameC? _game;
    [NotCopied] private LevelsController? _levels;
    [NotCopied] private StoredValue<int>? _total;
    [NotCopied] private readonly List<Coin> _idle = new(ReserveCoins);
    [NotCopied] private int _shown = -1;
    [NotCopied] private bool _countingUp;
    [NotCopied] private bool _warnedNoCamera;
    [NotCopied] private float _lastTick = float.NegativeInfinity;
    [NotCopied] private int _tickStreak;
    [NotCopied] private float _nextTickFree = float.NegativeInfinity;

    /// <summary>The counter's own rect, the target of every flying coin.</summary>
    public UiRect? Target => _rectTransform;

    /// <summary>Coins waiting in the pool for the next burst.</summary>
    public int IdleCoins => _idle.Count;

    protected override void OnCreate()
    {
        Register();
    }

    protected override void OnStart()
    {
        _rectTransform = GetComponent<UiRect>();
        _scaleCoin = new Vector3(1.2f);
        _game = GameC.In(Runner);
        if (_game != null) _game.OnInitComplite += Init;
        else Runner.Log.Warning("CoinsForm: no game controller in the scene; the counter shows nothing.", this);
        _levels = LevelsController.In(Runner);
        if (_levels != null) _levels.OnCoinAdd += ScaleCoin;
        else Runner.Log.Warning("CoinsForm: no levels controller; arrivals are not counted for the level.", this);
    }

    public void Init()
    {
        MakeReserve();
        _total = SLS.Data.Game.Coins;
        _total.OnValueChanged += SetConsCount;
        if (_game != null) _game.OnLevelStart += OnLevelStartHandler;
        SetConsCount(_total.Value);
    }

    public void SetConsCount(int count)
    {
        if (_countingUp) return; // the count-up of a bulk add shows the total when it gets there
        Show(count);
    }

    private void Show(int count)
    {
        if (count == _shown || coinsCount == null) return;
        _shown = count;
        coinsCount.SetNumber(count);
    }

    public void OnLevelStartHandler(int level) => CoinsOnlevel = 0;

    /// <summary>
    /// Spawns a burst of <paramref name="coins"/> flying coins around the screen point of
    /// <paramref name="pos"/> raised by <paramref name="offset"/>: the first 0.3 s from now, then
    /// one every 0.08 s. Each couple's character calls it on <see cref="Instance"/>.
    /// </summary>
    public void SetPos(Vector3 pos, int coins, float offset)
    {
        OnBurst?.Invoke(pos, coins, offset);
        StartRoutine(SpawnCoins(pos, coins, offset));
    }

    private async Routine SpawnCoins(Vector3 pos, int coins, float offset)
    {
        await Wait.Seconds(BurstDelay);
        if (_rectTransform == null) _rectTransform = GetComponent<UiRect>(); // a burst asked for before the counter's start
        pos = new Vector3(pos.X, pos.Y + offset, pos.Z);
        // One coin, then the wait before the next.
        for (int released = 0; released < coins; released++)
        {
            var coin = TakeCoin();
            if (coin == null) return;
            var random = Runner.Random;
            float dx = random.RangeClosed(-Scatter, Scatter);
            float dy = random.RangeClosed(-Scatter, Scatter);
            float dz = random.RangeClosed(-Scatter, Scatter);
            var screen = ScreenPointOf(new Vector3(pos.X + dx, pos.Y + dy, pos.Z + dz));
            // On the overlay's plane: a depth in z would count against the arrival distance.
            coin.Transform.Position = new Vector3(screen.X, screen.Y, 0f);
            if (_rectTransform != null) coin.Move(_rectTransform);
            await Wait.Seconds(CoinInterval);
        }
    }

    private Vector2 ScreenPointOf(Vector3 world)
    {
        var camera = Camera.MainOf(Runner);
        if (camera != null)
        {
            // A couple out of view bursts from the screen's edge nearest it, so every coin can
            // arrive within its second (one behind the camera projects mirrored, so turn it back).
            var s = camera.WorldToScreenPoint(world);
            var screen = Runner.Interface.ScreenSize;
            var p = new Vector2(s.X, s.Y);
            if (s.Z <= 0f) p = screen - p;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return screen * 0.5f;
            return Vector2.Clamp(p, Vector2.Zero, screen);
        }
        if (!_warnedNoCamera)
        {
            _warnedNoCamera = true;
            Runner.Log.Warning("CoinsForm: no main camera; coins start from the middle of the screen.", this);
        }
        return Runner.Interface.ScreenSize * 0.5f;
    }

    /// <summary>
    /// Coins made with the counter, switched off: three of the largest bursts flying at once, so
    /// a new peak of coins in the air finds its coins made rather than copying one in play.
    /// </summary>
    public const int ReserveCoins = 36;

    /// <summary>Every coin the counter has made; those not in the air wait in the pool.</summary>
    public int MadeCoins { get; private set; }

    private void MakeReserve()
    {
        int first = _idle.Count;
        while (MadeCoins < ReserveCoins)
        {
            var coin = MakeCoin();
            if (coin == null) break;
            _idle.Add(coin);
        }
        // Switched off once all are made: the time-outs they started on the way, all at once,
        // leave that many routines' state in the pool for the coins' flights.
        for (int i = first; i < _idle.Count; i++) _idle[i].Object.SetActive(false);
    }

    private Coin? TakeCoin()
    {
        while (_idle.Count > 0)
        {
            var idle = _idle[^1];
            _idle.RemoveAt(_idle.Count - 1);
            if (idle == null) continue;
            idle.Object.SetActive(true);
            return idle;
        }
        return MakeCoin();
    }

    private Coin? MakeCoin()
    {
        if (_coinPrefab == null)
        {
            Runner.Log.Warning("CoinsForm: no coin template; a burst shows nothing.", this);
            return null;
        }
        var o = Runner.Instantiate(_coinPrefab, Object);
        var coin = o.GetComponent<Coin>();
        if (coin == null)
        {
            Runner.Log.Warning($"CoinsForm: the coin template '{_coinPrefab.Name}' has no Coin component.", this);
            o.Destroy();
            return null;
        }
        coin.Home = this;
        MadeCoins++;
        return coin;
    }

    /// <summary>Takes back a counted coin for a later burst.</summary>
    internal void Return(Coin coin)
    {
        coin.Object.SetActive(false);
        _idle.Add(coin);
    }

    /// <summary>The arrival pulse: counts the coin for the level, ticks and swells the icon once.</summary>
    public void ScaleCoin()
    {
        CoinsOnlevel++;
        Tick();
        if (_coinSprite == null) return;
        _coinSprite.KillTweens();
        _coinSprite.LocalScale = Vector3.One;
        _coinSprite.TweenScale(_scaleCoin, PulseTime).SetLoops(2, LoopType.Yoyo);
    }

    // Arrivals close together rise in pitch, so a burst sounds like a run of coins. Each tick's
    // sound waits, if it must, until the one before has had its spacing (in sound time, which is
    // unscaled); only the sound waits.
    private void Tick()
    {
        float now = Runner.Clock.Time;
        _tickStreak = now - _lastTick <= TickStreakGap ? Math.Min(_tickStreak + 1, TickStreakMax) : 0;
        _lastTick = now;
        float heard = Runner.Clock.UnscaledTime;
        float delay = MathF.Max(0f, _nextTickFree - heard);
        if (delay > TickQueueMost) return;
        _nextTickFree = heard + delay + TickSpacing;
        float pan = _rectTransform != null ? SoundPlace.OfScreen(Runner, _rectTransform.WorldRect.Center.X) : 0f;
        Runner.Services.Audio.Play(SoundNames.CoinTick, 0.7f, 1f + TickPitchStep * _tickStreak, pan, delay);
    }

    /// <summary>
    /// Credits <paramref name="coins"/> to the saved total at once, so nothing is lost if the game
    /// stops, and lets the counter count up to the new total one coin every 0.06 s.
    /// </summary>
    public void AddCoins(int coins)
    {
        if (coins <= 0) return;
        var total = SLS.Data.Game.Coins;
        int from = _shown >= 0 ? _shown : total.Value;
        _countingUp = true;
        total.Value = Saturating.Add(total.Value, coins);
        StartRoutine(Adding(from));
    }

    // The counter counts up one coin a step to the saved total.
    private async Routine Adding(int shown)
    {
        var total = SLS.Data.Game.Coins;
        int steps = 0;
        while (shown < total.Value)
        {
            Show(++shown);
            Runner.Services.Audio.Play(SoundNames.CountUp, 0.5f, 1f + 0.02f * Math.Min(steps++, 30));
            await Wait.Seconds(AddingStep);
        }
        _countingUp = false;
        Show(total.Value);
    }

    protected override void OnDisabled()
    {
        // A count-up cut short still leaves the counter on the real total.
        if (!_countingUp) return;
        _countingUp = false;
        if (_total != null) Show(_total.Value);
    }

    protected override void OnDestruction()
    {
        if (_total != null) _total.OnValueChanged -= SetConsCount;
        if (EngineObject.HasReference(_game))
        {
            _game.OnInitComplite -= Init;
            _game.OnLevelStart -= OnLevelStartHandler;
        }
        if (EngineObject.HasReference(_levels)) _levels.OnCoinAdd -= ScaleCoin;
    }
}
