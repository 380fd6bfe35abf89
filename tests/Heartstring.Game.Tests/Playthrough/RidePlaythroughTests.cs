using GameEvents;
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Playthrough;

/// <summary>
/// Every shipped level ridden from start to win without the bow: at each battle stop the
/// stage's characters are tied in pairs by the very calls the arrows and the shooting
/// controller make (limp, soulmates, get up, the tie announcement), and the ride has to carry
/// the rig from stage to stage until the level is won.
/// </summary>
public class RidePlaythroughTests
{
    private const float Frame = 1f / 60f;
    /// <summary>The longest a level may take, stops and rides included.</summary>
    private const int FramesPerLevel = 60 * 120;
    /// <summary>How long a tied pair lies limp before it gets up (the pull, in the real game).</summary>
    private const int LimpFrames = 30;
    /// <summary>The rig stands in front of the stage it clears: the camera stops 50-80 units away.</summary>
    private const float StopDistance = 120f;

    [Fact]
    public void Every_shipped_level_is_won_by_tying_its_stages_in_pairs()
    {
        int levels = AutoplayPlaythroughTests.ShippedLevelCount();
        Assert.True(levels > 0, "no shipped levels");
        LevelChunks.InParallel(levels, PlayLevels);
    }

    private static void PlayLevels(int first, int count)
    {
        using var world = GameWorld.InMemory();
        var runner = world.Runner;
        Ride? ride = null;
        try
        {
            GameBoot.BuildMainScene(runner);
            SLS.Data.Game.Level.Value = first;
            ride = new Ride(runner, first);
            for (int level = first; level < first + count; level++)
            {
                ride.PlayLevel(level);
                GameC.Instance!.NextLevel();
            }
            Assert.Equal(count, ride.Wins);
        }
        finally
        {
            ride?.Dispose();
            EventAggregator.UseOwnHubInThisFlow();
        }
    }

    private sealed class Ride : IDisposable
    {
        private readonly Runner _runner;
        private readonly AutoplayPairs _pairs = new();
        private readonly List<BattleStage> _stages = new();
        private readonly List<Character> _untied = new();
        private int _stops, _cleared, _loaded;
        // The level the ride starts at: loads are counted from it.
        private readonly int _first;
        public int Wins { get; private set; }

        public Ride(Runner runner, int first)
        {
            _runner = runner;
            _first = first;
            EventAggregator.Subscribe<BattleTriggerEnteredEvent>(OnStop);
            EventAggregator.Subscribe<AllEnemiesOnCurrentBattleStageDead>(OnCleared);
            LevelsController.Instance!.OnLevelLoaded += OnLoaded;
            // The game controller starts the first level one frame after the scene starts.
            Step();
            GameC.Instance!.OnLevelEnd += won => { if (won) Wins++; };
        }

        private void OnStop(object sender, BattleTriggerEnteredEvent e) => _stops++;
        private void OnCleared(object sender, AllEnemiesOnCurrentBattleStageDead e) => _cleared++;
        private void OnLoaded() => _loaded++;

        private void Step() => _runner.Step(Frame);

        public void PlayLevel(int level)
        {
            string name = GameContent.Library.LevelNames[level];
            int winsBefore = Wins;
            _stops = _cleared = 0;
            StepUntil(() => _loaded > level - _first, $"{name}: the level-loaded announcement", 10);
            Step(); // the old level goes at the end of the loading frame
            _stages.Clear();
            _runner.FindAll(_stages);
            int stageCount = _stages.Count;
            Assert.True(stageCount > 0, $"{name} has no battle stage");

            var lastTurn = System.Numerics.Quaternion.Identity;
            BattleStage? looked = null;
            for (int frame = 0; frame < FramesPerLevel && Wins == winsBefore; frame++)
            {
                var player = global::Player.Instance!;
                var follower = player.GetComponent<PathFollower>()!;
                var turn = player.Transform.Rotation;
                bool turning = turn != lastTurn;
                lastTurn = turn;
                bool standingAtAStop = _stops > _cleared && follower.speed == 0f && !turning;
                if (standingAtAStop && CurrentStage(player.Transform) is { } stage)
                {
                    float distance = System.Numerics.Vector3.Distance(player.Transform.Position, stage.Transform.Position);
                    Assert.True(distance < StopDistance, $"{name}: the rig stopped {distance:0} units from stage '{stage.Object.Name}'");
                    if (!ReferenceEquals(looked, stage)) AssertAllInReach(name, stage, distance);
                    looked = stage;
                    TieNextPair(name, stage);
                }
                else Step();
            }
            Assert.True(Wins == winsBefore + 1,
                $"{name}: no win within {FramesPerLevel} frames; {_cleared} of {stageCount} stages cleared, {_stops} battle stops");
            Assert.True(_stops == stageCount && _cleared == stageCount,
                $"{name}: {stageCount} stages, but {_stops} battle stops and {_cleared} stages cleared");
        }

        /// <summary>A person can aim at every character of the stage from where the rig stands: its chest lies inside the reticle's reach.</summary>
        private void AssertAllInReach(string level, BattleStage stage, float distance)
        {
            var display = Marlo.UI.LevelUI.Instance!;
            Assert.True(AutoplayAim.ReachableArea(display, out var reach), "the level display has no reticle area");
            var camera = Camera.MainOf(display.Runner)!;
            var outside = new List<string>();
            foreach (var c in stage.Enemies)
            {
                var chest = c.Object.FindDeep("Spine")!.GetComponent<Collider>()!.WorldCenter;
                var screen = camera.WorldToScreenPoint(chest);
                if (screen.Z <= 0 || !reach.Contains(new System.Numerics.Vector2(screen.X, screen.Y)))
                    outside.Add($"'{c.Object.Name}' at ({screen.X:0}, {screen.Y:0})");
            }
            Assert.True(outside.Count == 0,
                $"{level}: from the stop {distance:0} units before the stage behind '{stage.Object.Name}', the reticle (reach {reach.Min} to {reach.Max}) cannot get to {string.Join(", ", outside)}");
        }

        /// <summary>The live stage with characters left that is nearest the rig.</summary>
        private BattleStage? CurrentStage(Transform rig)
        {
            _stages.Clear();
            _runner.FindAll(_stages);
            BattleStage? best = null;
            float bestDistance = float.MaxValue;
            foreach (var s in _stages)
            {
                if (s.Object.IsDestroying || s.Enemies.Count == 0) continue;
                float d = System.Numerics.Vector3.Distance(rig.Position, s.Transform.Position);
                if (d < bestDistance) { bestDistance = d; best = s; }
            }
            return best;
        }

        /// <summary>One couple, the way a pair of arrows makes it, over the frames a pull takes.</summary>
        private void TieNextPair(string level, BattleStage stage)
        {
            _untied.Clear();
            foreach (var c in stage.Enemies) if (c.Soulmate == null) _untied.Add(c);
            Assert.True(_pairs.ChoosePair(_untied, out var first, out var second), $"{level}: stage '{stage.Object.Name}' lists no untied character");
            // Levels hold same-sex couples too; every couple is still a perfect match.
            Assert.True(MatchRule.Judge(MatchRule.CountMatches(second.CharacterColor, first.CharacterColor)) == MatchResult.PERFECT,
                $"{level}: stage '{stage.Object.Name}' has no perfect couple left for '{first.Object.Name}' (best partner '{second.Object.Name}')");

            // The shooting controller's pairing step: both go limp, the pair is judged.
            first.RagdollAnimationHelper!.ragdolled = true;
            second.RagdollAnimationHelper!.ragdolled = true;
            second.SetCoupledLayer();
            first.SetCoupledLayer();
            var result = second.CheckCharacterMatchResult(first);
            // Each arrow's pull: soulmates, the first arrow's character hosts the kiss.
            first.CoupleMatePlace = first.Object.GetComponentInChildren<CoupleMatePlace>()?.Transform;
            first.Soulmate = second;
            second.Soulmate = first;
            for (int i = 0; i < LimpFrames; i++) Step();

            // Pulled together: each gets up and is announced tied, then the host reacts.
            foreach (var c in new[] { first, second })
            {
                c.PlayBigMassyPoof();
                c.RagdollAnimationHelper!.ragdolled = false;
                EventAggregator.Post(c, new CharacterTightEvent());
            }
            first.JumpEnded(result);
            Assert.False(stage.Enemies.Contains(first) || stage.Enemies.Contains(second), $"{level}: stage '{stage.Object.Name}' still lists a tied character");
            Step();
            // A cleared stage removes itself; the couple it listed stays in the level to kiss.
            Assert.True(first.IsAlive && second.IsAlive, $"{level}: the couple '{first.Object.Name}' and '{second.Object.Name}' went with their cleared stage");
        }

        private void StepUntil(Func<bool> condition, string what, int cap)
        {
            for (int i = 0; i < cap; i++)
            {
                if (condition()) return;
                Step();
            }
            Assert.Fail($"Gave up after {cap} frames waiting for: {what}");
        }

        public void Dispose()
        {
            EventAggregator.UnSubscribe<BattleTriggerEnteredEvent>(OnStop);
            EventAggregator.UnSubscribe<AllEnemiesOnCurrentBattleStageDead>(OnCleared);
        }
    }
}
