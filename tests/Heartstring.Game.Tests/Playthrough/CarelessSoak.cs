using System.Numerics;
using GameEvents;
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Playthrough;

/// <summary>
/// One careless player's run over a stretch of the shipped levels, headless, with watchers for
/// what a player would call broken: an exception or an error line; a stage where nothing is
/// tied for a long time while characters are left (a stall); a cleared final stage with no win
/// screen after it; a level index that goes anywhere but the same level (restart) or the next
/// one (after a win); a level that, loaded again, finds more in the world than the first time;
/// a character flung out of the world or through the ground; coins that burst and never count.
/// </summary>
internal sealed class CarelessSoak : IDisposable
{
    /// <summary>Game seconds without a tie, while a stage waits with characters left, that count as a stall.</summary>
    public const float StallSeconds = 60f;
    /// <summary>A won level's win screen must be ready to press within this (the Part's four seconds and its animations).</summary>
    /// <summary>Game seconds in which nothing at all moves the game on (no tie, clear, win or load), whatever the state.</summary>
    public const float IdleSeconds = 120f;
    public const float WinScreenSeconds = 12f;
    private const float Frame = 1f / 60f;
    /// <summary>
    /// A body part this far from its character's place has been thrown out of the world, not
    /// pulled: a pull drags a body all the way to its partner, and a stray shot from a stop can
    /// strike a character of a later stage hundreds of units on.
    /// </summary>
    private const float FlungDistance = 1000f;
    /// <summary>Highest a body part goes in play (a pull lifts a body a little; the kiss jump more).</summary>
    private const float FlungHeight = 60f;
    /// <summary>What a press at the moment of loading may change (an arrow nocked or not, a pull begun); a pile-up is more.</summary>
    private const int PileTolerance = 20;

    private readonly Runner _runner;
    private readonly CarelessPlayer _player;
    private readonly int _seed;
    private readonly List<Character> _characters = new();
    private readonly Dictionary<int, int> _firstObjects = new();
    private readonly HashSet<Character> _flung = new();
    // Tied characters seen lying limp, and since when (game time).
    private readonly Dictionary<Character, float> _lyingSince = new();
    /// <summary>A tied character still limp after this long has been left lying for good.</summary>
    private const float LyingSeconds = 15f;
    private readonly Action<object, CharacterTightEvent> _onTie;
    private readonly Action<object, AllEnemiesOnCurrentBattleStageDead> _onCleared;

    public List<string> Faults { get; } = new();
    /// <summary>Warning lines by text, with how often each came: not faults, but worth a look.</summary>
    public Dictionary<string, int> Warnings { get; } = new();
    public int Wins { get; private set; }
    public int Loads { get; private set; }
    public int Ties { get; private set; }
    public int Frames { get; private set; }
    public int Stalls { get; private set; }
    public int CoinsBurst { get; private set; }

    private int _levelIndex = int.MinValue;
    // The levels played in turn, apart from won levels played again from the map.
    private int _playedIndex = int.MinValue;
    private bool _wonPlayed;
    private bool _loadedThisFrame;
    private float _sinceProgress;
    // Couples of two characters tied this level, and the kisses (reactions) seen.
    private readonly HashSet<(Character, Character)> _couples = new();
    private int _kisses;
    private float _sinceAnything;
    private float _sinceFinalCleared = -1f;
    private int _coinsAtStart;

    /// <summary>A run on the shipped content, or with <paramref name="content"/> (a content folder) when given.</summary>
    public CarelessSoak(int seed, int startLevel, float timeScale = 1f, Vector2? screen = null, string? content = null)
    {
        _seed = seed;
        EventAggregator.UseOwnHubInThisFlow();
        _runner = new Runner(new RunnerOptions { RethrowHookErrors = true, RandomSeed = seed, EchoToStandardError = false });
        _runner.Log.LineWritten += OnLine;
        if (screen is Vector2 size) _runner.Interface.ScreenSize = size;
        string? scene = null;
        if (content != null)
        {
            scene = "careless-" + content;
            GameBoot.Scenes.TryAdd(scene, r => GameBoot.BuildMainScene(r, GameContent.Open(content)));
        }
        var options = new LaunchOptions { Headless = true, Level = startLevel, TimeScale = timeScale, Scene = scene };
        // Every run is recorded; a failing one keeps its recording for --replay.
        RecordingPath = Path.Combine(GameWorld.TempFolder(), $"careless-seed{seed}-level{startLevel + 1}.jsonl");
        _recordingFile = new FileStream(RecordingPath, FileMode.CreateNew, FileAccess.Write);
        _recorder = new InputRecorder(_runner, _recordingFile, content ?? ContentPaths.Find(), options);
        _runner.Tap = _recorder;
        GameBoot.Start(_runner, options);
        _player = new CarelessPlayer(_runner);
        _coinsAtStart = SLS.Data.Game.Coins.Value;
        GameC.Instance!.OnLevelStart += OnLevelStart;
        GameC.Instance.OnLevelEnd += won =>
        {
            if (!won) return;
            Wins++;
            if (GameC.Instance is { IsReplaying: false }) _wonPlayed = true;
            _sinceFinalCleared = -1f;
            if (_kisses < _couples.Count) Fault($"level {_levelIndex} won with {_couples.Count} couples tied but {_kisses} kisses");
        };
        LevelsController.Instance!.OnLevelLoaded += () => { Loads++; _loadedThisFrame = true; };
        CoinsForm.Instance!.OnBurst += (_, coins, _) => CoinsBurst += coins;
        _onTie = (sender, _) =>
        {
            Ties++;
            _sinceProgress = 0f;
            _sinceAnything = 0f;
            if (sender is Character c && c.Soulmate != null && !ReferenceEquals(c.Soulmate, c) && !_couples.Contains((c.Soulmate, c))) _couples.Add((c, c.Soulmate));
        };
        _onCleared = OnCleared;
        EventAggregator.Subscribe(_onTie);
        EventAggregator.Subscribe(_onCleared);
    }

    public Runner Runner => _runner;

    /// <summary>The run's input recording (complete once the soak is disposed).</summary>
    public string RecordingPath { get; private set; }
    private readonly FileStream _recordingFile;
    private readonly InputRecorder _recorder;

    /// <summary>Where failing runs' recordings are kept: HEARTSTRING_SOAK_REPLAYS, else heartstring-soak-replays in the temporary folder.</summary>
    public static string ReplayFolder => Environment.GetEnvironmentVariable("HEARTSTRING_SOAK_REPLAYS") is { Length: > 0 } dir
        ? dir : Path.Combine(Path.GetTempPath(), "heartstring-soak-replays");
    public CarelessPlayer Player => _player;

    /// <summary>Plays until <paramref name="wins"/> levels are won or <paramref name="frames"/> have passed.</summary>
    public void Play(int wins, int frames)
    {
        for (int f = 0; f < frames && Wins < wins && Faults.Count < 10; f++)
        {
            _player.Act();
            try { _runner.Step(Frame); }
            catch (Exception e)
            {
                Fault($"{e.GetType().Name}: {e.Message} at {FirstFrame(e)}");
                if (Environment.GetEnvironmentVariable("HEARTSTRING_SOAK_TRACE") != null) Console.Error.WriteLine(e);
                return;
            }
            Frames++;
            Watch();
        }
        if (Wins < wins) Fault($"won {Wins} of {wins} levels in {frames} frames");
    }

    /// <summary>Lets the last coins land, then checks that every coin that burst is in the total.</summary>
    public void CheckCoins()
    {
        _runner.Clock.TimeScale = 1f;
        for (int f = 0; f < 300; f++) _runner.Step(Frame);
        int gained = SLS.Data.Game.Coins.Value - _coinsAtStart;
        if (gained != CoinsBurst) Fault($"{CoinsBurst} coins burst from couples but the total grew by {gained}");
    }

    private void Watch()
    {
        float dt = _runner.Clock.DeltaTime;
        if (_loadedThisFrame)
        {
            _loadedThisFrame = false;
            _player.LevelLoaded();
            _sinceProgress = 0f;
            _sinceAnything = 0f;
            // The old level goes at the end of the loading frame: count on the next one.
            _runner.Step(Frame);
            CountWorld();
        }
        // Time on the map is the player's own: nothing is to happen there, as in a pause.
        float playing = MapUI.IsOpenIn(_runner) ? 0f : dt;
        _sinceAnything += playing;
        if (_sinceAnything > IdleSeconds)
        {
            Stalls++;
            Fault($"nothing happened for {IdleSeconds} s: no tie, no stage cleared, no level won or loaded ({Describe()})");
            _sinceAnything = float.MinValue;
        }
        if (WaitingStage()) _sinceProgress += playing;
        else _sinceProgress = 0f;
        if (_sinceProgress > StallSeconds)
        {
            Stalls++;
            Fault($"stall: nothing tied for {StallSeconds} s with characters left on the stage ({Describe()})");
            _sinceProgress = float.MinValue;
        }
        if (_sinceFinalCleared >= 0f)
        {
            _sinceFinalCleared += dt;
            var win = MenuUI.Instance?.winUI;
            bool ready = win != null && win.button != null && win.button.IsInteractable && win.button.Object.ActiveInHierarchy;
            if (ready) _sinceFinalCleared = -1f;
            else if (_sinceFinalCleared > WinScreenSeconds)
            {
                Fault($"the final stage was cleared {WinScreenSeconds} s ago and no win screen can be pressed");
                _sinceFinalCleared = -1f;
            }
        }
        if (Frames % 30 == 0) WatchBodies();
    }

    // A stage is waiting when shooting is on and the stage ahead still has characters.
    private bool WaitingStage()
    {
        var display = Marlo.UI.LevelUI.Instance;
        if (display == null || !display.IsShootEnabled || _runner.Clock.TimeScale == 0f) return false;
        var stage = Stage();
        return stage != null && stage.Enemies.Count > 0;
    }

    private BattleStage? Stage()
    {
        var camera = Camera.MainOf(_runner);
        if (camera == null) return null;
        var stages = new List<BattleStage>();
        _runner.FindAll(stages);
        BattleStage? best = null;
        float bestD = float.MaxValue;
        foreach (var s in stages)
        {
            if (s.Object.IsDestroying || s.Enemies.Count == 0) continue;
            float d = Vector3.DistanceSquared(s.Transform.Position, camera.Transform.Position);
            if (d < bestD) { bestD = d; best = s; }
        }
        return best;
    }

    private string Describe()
    {
        var stage = Stage();
        var shooting = ShootingControll.Instance;
        var bow = global::Player.Instance?.BowController;
        var rig = global::Player.Instance?.Transform.Position;
        var names = stage == null ? "" : string.Join(", ", stage.Enemies.Select(CharacterState));
        return $"level {_levelIndex}, left [{names}], arrows stuck {shooting?.ShootedArrows}, one in air {shooting?.ArrowOne?.IsOnAir}, second in air {shooting?.ArrowSecond?.IsOnAir}, bow loaded {bow?.IsReloaded}, shooting on {Marlo.UI.LevelUI.Instance?.IsShootEnabled}, rig at {rig}, speed {MovementController.Instance?._splineFollower?.speed}";
    }

    private string CharacterState(Character c)
    {
        var camera = Camera.MainOf(_runner);
        var display = Marlo.UI.LevelUI.Instance;
        bool aimable = camera != null && display != null && AutoplayAim.ReachableArea(display, out var reach)
            && new AutoplaySight().AimPoint(c, camera, reach, camera.Transform.Position, out _);
        var hips = c.RagdollParts.Count > 0 ? c.RagdollParts[0].Transform.Position : c.Transform.Position;
        var screen = camera?.WorldToScreenPoint(hips);
        return $"{c.Object.Name} at {c.Transform.Position} (body {hips}, screen {screen}), layer {c.Object.Layer}, soulmate {c.Soulmate?.Object.Name ?? "none"}, limp {c.RagdollAnimationHelper?.ragdolled}, aimable {aimable}";
    }

    private bool OnAStage(Character c)
    {
        var stages = new List<BattleStage>();
        _runner.FindAll(stages);
        return stages.Any(s => s.Enemies.Contains(c));
    }

    private void WatchBodies()
    {
        _characters.Clear();
        _runner.FindAll(_characters);
        foreach (var c in _characters)
        {
            if (_flung.Contains(c) || c.Object.IsDestroying) continue;
            bool lying = c.Soulmate != null && c.RagdollAnimationHelper is { ragdolled: true } && !OnAStage(c);
            if (!lying) _lyingSince.Remove(c);
            else if (!_lyingSince.TryGetValue(c, out var since)) _lyingSince[c] = _runner.Clock.Time;
            else if (_runner.Clock.Time - since > LyingSeconds)
            {
                _flung.Add(c);
                Fault($"'{c.Object.Name}' of level {_levelIndex} was tied and has lain limp for {LyingSeconds} s: {CharacterState(c)}");
                continue;
            }
            foreach (var body in c.RagdollParts)
            {
                var p = body.Transform.Position;
                if (float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && p.Y > -3f && p.Y < FlungHeight
                    && Vector3.Distance(p, c.Transform.Position) < FlungDistance) continue;
                _flung.Add(c);
                Fault($"'{c.Object.Name}' of level {_levelIndex}: body part '{body.Object.Name}' at {p}: {CharacterState(c)}, on a stage {OnAStage(c)}");
                break;
            }
        }
    }

    private void CountWorld()
    {
        _lyingSince.Clear();
        CountLevelObjects();
    }

    private void CountLevelObjects()
    {
        int objects = 0;
        foreach (var root in _runner.Scenes[0].Roots) objects += CountObjects(root.Transform);
        if (!_firstObjects.TryGetValue(_levelIndex, out var first)) _firstObjects[_levelIndex] = objects;
        else if (objects > first + PileTolerance) Fault($"level {_levelIndex} loaded again finds {objects} objects in the world; its first load found {first}");
    }

    private static int CountObjects(Transform t)
    {
        if (t.Object.GetComponent<Overlay>() != null) return 0;
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += CountObjects(t.GetChild(i));
        return n;
    }

    private void OnLevelStart(int index)
    {
        if (GameC.Instance is { IsReplaying: true })
        {
            // A replay starts a level already won: one the saved index is past, or one with a map record.
            var records = MapRecords.Read(_runner, LevelsController.Instance?.LevelsCount ?? 0);
            if (!MapRecords.IsWon(index, SLS.Data.Game.Level.Value, records)) Fault($"level {index} replayed, but it was never won (saved level {SLS.Data.Game.Level.Value})");
        }
        else
        {
            if (_playedIndex != int.MinValue)
            {
                int expected = _wonPlayed ? _playedIndex + 1 : _playedIndex;
                if (index != expected) Fault($"level {index} started after level {_playedIndex} ({(_wonPlayed ? "won" : "not won")})");
            }
            _playedIndex = index;
            _wonPlayed = false;
        }
        _levelIndex = index;
        _couples.Clear();
        _kisses = 0;
        _sinceFinalCleared = -1f;
    }

    private void OnCleared(object sender, AllEnemiesOnCurrentBattleStageDead e)
    {
        _sinceAnything = 0f;
        if (sender is BattleStage { StageType: StageType.FINAL }) _sinceFinalCleared = 0f;
    }

    private void OnLine(LogLine line)
    {
        if (line.Value.StartsWith("MATCH RESULT", StringComparison.Ordinal)) _kisses++;
        if (line.Level == LogLevel.Error) Fault($"error line: {line.Key} {line.Value}");
        else if (line.Level == LogLevel.Warning) Warnings[line.Value] = Warnings.GetValueOrDefault(line.Value) + 1;
    }

    private void Fault(string what) => Faults.Add($"seed {_seed}, frame {Frames}: {what}");

    private static string FirstFrame(Exception e)
    {
        var trace = e.StackTrace ?? "";
        int end = trace.IndexOf('\n');
        return (end < 0 ? trace : trace[..end]).Trim();
    }

    public void Dispose()
    {
        EventAggregator.UnSubscribe(_onTie);
        EventAggregator.UnSubscribe(_onCleared);
        _runner.Dispose();
        _recorder.Dispose();
        _recordingFile.Dispose();
        if (Faults.Count > 0)
        {
            // Kept beside the faults it shows, with the command that plays it back.
            Directory.CreateDirectory(ReplayFolder);
            var kept = Path.Combine(ReplayFolder, Path.GetFileName(RecordingPath));
            File.Copy(RecordingPath, kept, overwrite: true);
            RecordingPath = kept;
            Faults.Add($"seed {_seed}: replay this run with: dotnet run --project src/Heartstring.Desktop -- --replay {kept} (add --headless to replay it without the window)");
        }
        EventAggregator.UseOwnHubInThisFlow();
    }
}
