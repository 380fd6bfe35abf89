using System.Numerics;
using GameEvents;
using Heartstring.Engine;
using Heartstring.Game.Tests.Levels;
using Xunit.Abstractions;

namespace Heartstring.Game.Tests.Look;

/// <summary>
/// Every shipped level ridden in a 1280 × 720 window, a shape no phone has: at each battle stop,
/// once the rig has settled, the view has narrowed on the group so it spans at least half the
/// width and every character stands at least 90 px tall, wholly in the frame and under the top bar,
/// with each colour slot in sight and clear of the bow; at most a quarter of the frame is bare
/// ground (see <see cref="BareGround"/>). A portrait window keeps the fit and the eye it always had.
/// </summary>
public class WideWindowFramingTests(ITestOutputHelper output)
{
    private const float MinimumHeightPixels = 90f;
    private const int SettleFrames = 120;
    private const int FramesPerLevel = 60 * 60;
    /// <summary>The most of the frame at a stop that may be bare ground (ground or track, nothing standing on it).</summary>
    private const float MostBareGround = 0.25f;

    [Fact]
    public void Every_battle_stop_in_a_wide_window_shows_its_characters_at_least_90_px_tall_and_whole()
    {
        EventAggregator.UseOwnHubInThisFlow();
        var names = GameContent.Library.LevelNames;
        var faults = new List<string>();
        var spans = new List<float>();
        var bare = new List<(float Share, string Where)>();
        Playthrough.LevelChunks.InParallel(names.Count, (first, count) =>
        {
            var myFaults = new List<string>();
            var mySpans = new List<float>();
            var myBare = new List<(float, string)>();
            for (int level = first; level < first + count; level++) Ride(level, names[level], myFaults, mySpans, myBare);
            lock (faults) { faults.AddRange(myFaults); spans.AddRange(mySpans); bare.AddRange(myBare); }
        });
        spans.Sort();
        bare.Sort((a, b) => a.Share.CompareTo(b.Share));
        output.WriteLine($"{spans.Count} stops; the group spans {spans[0]:P0} to {spans[^1]:P0} of the width (median {spans[spans.Count / 2]:P0})");
        output.WriteLine($"bare ground: median {bare[bare.Count / 2].Share:P1}, worst {bare[^1].Share:P1} ({bare[^1].Where})");
        foreach (var (share, where) in bare.TakeLast(5)) output.WriteLine($"  {share:P1} {where}");
        foreach (var (share, where) in bare)
            if (share > MostBareGround) faults.Add($"{where}: {share:P0} of the frame is bare ground, {MostBareGround:P0} at most");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void A_portrait_window_is_not_zoomed()
    {
        using var world = GameWorld.InMemory();
        var runner = world.Runner;
        runner.Interface.ScreenSize = new Vector2(450, 800);
        GameBoot.BuildMainScene(runner);
        bool arrived = false;
        Action<object, BattleTriggerEnteredEvent> onStop = (_, _) => arrived = true;
        EventAggregator.Subscribe(onStop);
        try
        {
            world.StepUntil(() => arrived, "the first battle stop", 1200);
            world.Steps(SettleFrames);
            var camera = Camera.MainOf(runner)!;
            var fit = camera.GetComponent<CameraConstantWidth>()!;
            Assert.Equal(1f, fit.m_Zoom);
            Assert.Equal(55f * 1f, camera.FieldOfView, 3);
            Assert.Equal(0f, camera.LensShift);
            // Nor does the view turn, nor the eye come down.
            Assert.Equal(0f, camera.Transform.Parent!.GetLocalEulerAngles().Y, 4);
            var rig = runner.FindFirst<global::Player>()!;
            Assert.Equal(PlayerRigTemplate.EyeHeight, camera.Transform.Position.Y - rig.Transform.Position.Y, 4);
        }
        finally
        {
            EventAggregator.UnSubscribe(onStop);
            EventAggregator.UseOwnHubInThisFlow();
        }
    }

    private static void Ride(int level, string name, List<string> faults, List<float> spans, List<(float, string)> bare)
    {
        using var world = GameWorld.InMemory();
        var runner = world.Runner;
        runner.Interface.ScreenSize = new Vector2(1280, 720);
        GameBoot.BuildMainScene(runner);
        SLS.Data.Game.Level.Value = level;
        bool won = false;
        GameC.Instance!.OnLevelEnd += w => won |= w;
        int arrived = -1;
        Action<object, BattleTriggerEnteredEvent> onStop = (_, _) => arrived = 0;
        EventAggregator.Subscribe(onStop);
        try
        {
            for (int frame = 0; frame < FramesPerLevel && !won; frame++)
            {
                runner.Step(1f / 60f);
                if (arrived < 0 || ++arrived < SettleFrames) continue;
                arrived = -1;
                var stage = Nearest(runner);
                if (stage == null) { faults.Add($"{name}: a battle stop with no stage left"); break; }
                Frame(name, stage, faults, spans);
                // The eye comes down to hide the ground behind the group: it may hide no one's colours.
                LevelChecks.SlotsInSight(name, runner, stage, faults);
                bare.Add((BareGround.Share(Camera.MainOf(runner)!), $"{name} {stage.Object.Name}"));
                foreach (var c in stage.Enemies.ToList()) EventAggregator.Post(c, new CharacterTightEvent());
            }
            if (!won) faults.Add($"{name}: not won after {FramesPerLevel} frames of riding and tying");
        }
        finally
        {
            EventAggregator.UnSubscribe(onStop);
            EventAggregator.UseOwnHubInThisFlow();
        }
    }

    private static BattleStage? Nearest(Runner runner)
    {
        var stages = new List<BattleStage>();
        runner.FindAll(stages);
        var eye = Camera.MainOf(runner)!.Transform.Position;
        return stages.Where(s => s.Enemies.Count > 0 && !s.Object.IsDestroying)
            .OrderBy(s => Vector3.DistanceSquared(s.Transform.Position, eye)).FirstOrDefault();
    }

    private static void Frame(string level, BattleStage stage, List<string> faults, List<float> spans)
    {
        var screen = Camera.MainOf(stage.Runner)!.ScreenSize;
        // Every character whole in the frame under the top bar (about the top 15 %: the level
        // caption, the stage markers, the coins) and tall enough: the level checks' wide framing.
        float topBar = screen.Y * LevelChecks.UnderTopBar;
        LevelChecks.WideFraming(level, stage, MinimumHeightPixels, faults, out var groupMin, out var groupMax);
        float left = groupMin.X, right = groupMax.X, low = groupMin.Y, high = groupMax.Y;
        float span = (right - left) / screen.X;
        spans.Add(span);
        // Narrower still would cut someone: a group off the middle meets an edge first.
        float edge = 0.1f * screen.Y;
        bool atAnEdge = left < edge || right > screen.X - edge || low < edge || high > topBar - edge;
        if (span < 0.5f && !atAnEdge) faults.Add($"{level} {stage.Object.Name}: the group spans only {span:P0} of the width, from {left:0} to {right:0} px, {low:0} to {high:0} px up");
        // The bow stands clear of every character.
        var camera = Camera.MainOf(stage.Runner)!;
        if (!BowBox(camera, out var bowMin, out var bowMax)) { faults.Add($"{level}: no bow to frame"); return; }
        foreach (var c in stage.Enemies)
        {
            if (!LevelChecks.ScreenBox(camera, c, out var min, out var max, out _, out _)) continue;
            if (min.X < bowMax.X && max.X > bowMin.X && min.Y < bowMax.Y && max.Y > bowMin.Y)
                faults.Add($"{level} {stage.Object.Name}: the bow ({bowMin:0}..{bowMax:0}) is drawn over {c.Object.Name} ({min:0}..{max:0})");
        }
    }

    // The screen box of the bow's own shapes (not its arrows).
    private static bool BowBox(Camera camera, out Vector2 min, out Vector2 max)
    {
        min = new(float.MaxValue); max = new(float.MinValue);
        var bow = BowController.Instance;
        if (bow == null) return false;
        var shapes = new List<MeshRenderer>();
        bow.Object.GetComponentsInChildren(shapes);
        foreach (var r in shapes)
        {
            if (!r.Visible || !r.Object.ActiveInHierarchy || r.Object.GetComponentInParent<Arrow>() != null) continue;
            var m = r.ShapeToWorld();
            Vector3 lo = new(-0.5f), hi = new(0.5f);
            if (r.CustomMesh is { } mesh) { lo = new(float.MaxValue); hi = new(float.MinValue); foreach (var v in mesh.Vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); } }
            for (int k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) == 0 ? lo.X : hi.X, (k & 2) == 0 ? lo.Y : hi.Y, (k & 4) == 0 ? lo.Z : hi.Z);
                var p = camera.WorldToScreenPoint(Vector3.Transform(corner, m));
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }
        return min.X <= max.X;
    }
}
