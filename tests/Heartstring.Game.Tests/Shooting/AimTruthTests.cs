using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Heartstring.Engine;
using Marlo.UI;
using Xunit.Abstractions;

namespace Heartstring.Game.Tests.Shooting;

/// <summary>
/// The aim outline never lies: at every stop of every shipped level (the built-in player clears
/// the stages between), the stage is held still and, for a grid of reticle points over the
/// reticle's whole reach, a real arrow is shot from where the bow holds the next one; the
/// character it sticks in (or none) must be the one the outline shows for that point.
/// </summary>
public class AimTruthTests(ITestOutputHelper output)
{
    private const int Columns = 9, Rows = 13;

    [Fact]
    public async Task At_every_stop_of_every_level_the_outlined_character_is_the_one_a_real_arrow_sticks_in()
    {
        var names = GameContent.Library.LevelNames;
        var misses = new ConcurrentBag<string>();
        var stops = new int[names.Count];
        var watch = Stopwatch.StartNew();
        var levels = new ConcurrentQueue<int>(Enumerable.Range(0, names.Count));
        var workers = Enumerable.Range(0, Environment.ProcessorCount).Select(_ => Task.Run(() =>
        {
            while (levels.TryDequeue(out int level)) stops[level] = CheckLevel(level, names[level], misses);
        })).ToArray();
        await Task.WhenAll(workers);
        output.WriteLine($"{stops.Sum()} stops of {names.Count} levels checked at {Columns * Rows} points each in {watch.Elapsed.TotalSeconds:0.0} s");
        Assert.All(stops, (n, i) => Assert.True(n > 0, $"level {names[i]}: no stop was reached"));
        Assert.True(misses.IsEmpty, $"{misses.Count} points where the outline and the arrow differ:\n" + string.Join("\n", misses.Take(20)));
    }

    private static int CheckLevel(int level, string name, ConcurrentBag<string> misses)
    {
        using var world = GameWorld.InMemory();
        var runner = world.Runner;
        runner.Interface.ScreenSize = new Vector2(450, 800);
        GameBoot.BuildMainScene(runner);
        SLS.Data.Game.Level.Value = level;
        AutoplayQuit.Attach(runner, new LaunchOptions { Autoplay = true });
        bool won = false;
        int stopAt = -1, stops = 0;
        GameC.Instance!.OnLevelEnd += w => won |= w;
        Action<object, GameEvents.BattleTriggerEnteredEvent> onStop = (_, _) => stopAt = runner.Clock.FrameCount is var f ? (int)f : 0;
        EventAggregator.Subscribe(onStop);
        for (int frame = 0; frame < AutoplayPlaythroughFrames && !won; frame++)
        {
            runner.Step(GameWorld.Frame);
            // Once the ride has braked to a stand, before the built-in player lets go.
            if (stopAt >= 0 && runner.Clock.FrameCount - stopAt >= 1)
            {
                var autoplay = runner.FindFirst<Autoplay>()!;
                autoplay.Enabled = false;
                runner.Steps(75, GameWorld.Frame);
                CheckStop(runner, $"{name} stop {++stops}", misses);
                autoplay.Enabled = true;
                stopAt = -1;
            }
        }
        EventAggregator.UnSubscribe(onStop);
        return stops;
    }

    private const int AutoplayPlaythroughFrames = 60 * 150;

    private static void CheckStop(Runner runner, string where, ConcurrentBag<string> misses)
    {
        var display = LevelUI.Instance!;
        var highlight = display.GetComponent<AimHighlight>()!;
        var shooting = ShootingControll.Instance!;
        var arrow = !shooting.ArrowOne!.IsOnAir ? shooting.ArrowOne : shooting.ArrowSecond!;
        if (arrow.IsOnAir) return;
        var camera = Camera.MainOf(runner)!;
        if (!AimReach.Area(display, 2f, out var reach)) throw new InvalidOperationException($"{where}: the reticle has no reach");

        // The stage held still while the probes fly: nothing is animated, nothing falls (the
        // pieces of a broken obstacle tumble for a while).
        var animators = new List<Animator>();
        runner.FindAll(animators);
        foreach (var a in animators) a.Enabled = false;
        var bodies = new List<RigidBody>();
        runner.FindAll(bodies);
        bodies.RemoveAll(b => b.IsKinematic);
        foreach (var b in bodies) b.IsKinematic = true;
        // Each probe waits on the bow for a physics step, as the real arrow has; then the outline
        // is asked and the probe shot at once, with the view as it stands.
        var shots = new List<(Vector2 Point, Character? Outlined, Arrow? Probe)>();
        var points = new List<Vector2>();
        for (int c = 0; c < Columns; c++)
            for (int r = 0; r < Rows; r++)
                points.Add(reach.Min + (reach.Max - reach.Min) * new Vector2(c / (Columns - 1f), r / (Rows - 1f)));
        var probes = new List<Arrow>();
        foreach (var _ in points)
        {
            var probe = runner.Instantiate(arrow.Object, arrow.Transform.Position, arrow.Transform.Rotation).GetComponent<Arrow>()!;
            probe.Probe = true;
            probe.Collider!.Enabled = true;
            probes.Add(probe);
        }
        runner.Steps(2, GameWorld.Frame);
        for (int i = 0; i < points.Count; i++)
        {
            var point = points[i];
            var outlined = highlight.StruckAt(point);
            var ray = camera.ScreenPointToRay(point);
            Arrow? probe = probes[i];
            if (runner.Physics.CastRay(ray.Origin, ray.Direction, ShootingControll.MaxShotDistance, out var hit, ShootingControll.ShotMask))
                probe.Shoot(hit.Point, hit.Collider);
            else
            {
                probe.Object.Destroy();
                probe = null;
            }
            shots.Add((point, outlined, probe));
        }
        runner.StepUntil(() => shots.TrueForAll(s => s.Probe == null || !s.Probe.IsOnAir || s.Probe.IsAttached), "every probe stuck or spent", 90);
        foreach (var (point, outlined, probe) in shots)
        {
            var stuck = probe != null && probe.IsAttached ? probe.WholeCharacter : null;
            if (!ReferenceEquals(stuck, outlined))
                misses.Add($"{where}, reticle at {point}: outlined {Name(outlined)}, the arrow stuck in {Name(stuck)}");
            probe?.Object.Destroy();
        }
        foreach (var a in animators) if (a.IsAlive) a.Enabled = true;
        foreach (var b in bodies) if (b.IsAlive) b.IsKinematic = false;
        runner.Step(GameWorld.Frame);
    }

    private static string Name(Character? c) => c == null ? "nothing" : c.Object.Name;
}
