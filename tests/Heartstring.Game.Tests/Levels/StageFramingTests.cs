using System.Numerics;
using Heartstring.Engine;
using Xunit.Abstractions;

namespace Heartstring.Game.Tests.Levels;

/// <summary>
/// Every shipped level ridden for real in the design window (450 × 800): at each battle stop,
/// once the rig has braked and turned, every character of the stage must be drawn inside the
/// screen and inside the area the reticle reaches, and at least 90 px tall from the soles to the top of the head with at least 60 % of
/// each colour slot in sight, so a player can read its colours and aim at it, and no prop of the scenery may stand in the way. Waiting there,
/// every head moves and no two move in step, and every colour slot stands off the floor at its
/// feet. The test then
/// ties the stage's characters itself and rides on. Played at three times the speed too (long
/// frames): the rig must stand at the same stop pose.
/// </summary>
public class StageFramingTests(ITestOutputHelper output)
{
    private const float MinimumHeightPixels = 90f;
    private const int FramesPerLevel = 60 * 60;

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    public void Every_battle_stop_shows_its_characters_tall_and_within_the_reticles_reach(float timeScale)
    {
        EventAggregator.UseOwnHubInThisFlow();
        var names = GameContent.Library.LevelNames;
        var faults = new List<string>();
        int stops = 0;
        Playthrough.LevelChunks.InParallel(names.Count, (first, count) =>
        {
            var mine = new List<string>();
            int framed = 0;
            for (int level = first; level < first + count; level++)
                framed += RideAndFrame(level, names[level], timeScale, mine);
            lock (faults) { faults.AddRange(mine); stops += framed; }
        });
        output.WriteLine($"{stops} stops framed over {names.Count} levels");
        foreach (var (world, worst) in _worstByWorld.OrderBy(w => w.Key))
            output.WriteLine($"{world}: the closest slot to its floor is ΔE {worst.DeltaE:0.0} ({worst.Where})");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private int RideAndFrame(int level, string name, float timeScale, List<string> faults)
    {
        using var world = GameWorld.InMemory();
        var runner = world.Runner;
        GameBoot.BuildMainScene(runner);
        SLS.Data.Game.Level.Value = level;
        runner.Clock.TimeScale = timeScale;
        Assert.Equal(new Vector2(450, 800), runner.Interface.ScreenSize);
        try
        {
            Action<BattleStage>? atStop = timeScale == 1f ? stage => { Colours(name, runner, stage, faults); Breathing(name, runner, stage, faults); } : null;
            return LevelChecks.RideAndFrame(runner, name, MinimumHeightPixels, FramesPerLevel, faults, atStop);
        }
        finally
        {
            EventAggregator.UseOwnHubInThisFlow();
        }
    }

    /// <summary>Over four seconds of waiting each head moves at least this far on screen, peak to peak.</summary>
    private const float MinimumHeadTravelPixels = 3f;
    private const float MostHeadPathCorrelation = 0.8f;

    /// <summary>Waits four seconds at the stop, following each head on screen: each must move, and no two in step.</summary>
    private static void Breathing(string level, Runner runner, BattleStage stage, List<string> faults)
    {
        // Seen through the camera as it stands at the start, so its own sway moves no head.
        var camera = Camera.MainOf(runner)!;
        Matrix4x4.Invert(camera.Transform.LocalToWorld, out var view);
        float focal = camera.ScreenSize.Y * 0.5f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var characters = stage.Enemies.ToList();
        var paths = characters.Select(_ => new List<Vector2>()).ToList();
        for (int frame = 0; frame < 4 * 60; frame++)
        {
            runner.Step(1f / 60f);
            for (int i = 0; i < characters.Count; i++)
            {
                var v = Vector3.Transform(characters[i].Object.Find(CharacterRig.Head)!.Transform.Position, view);
                paths[i].Add(new Vector2(v.X, v.Y) * (focal / MathF.Max(-v.Z, 0.1f)));
            }
        }
        for (int i = 0; i < paths.Count; i++)
        {
            float travel = IdleMotion.PeakToPeak(paths[i]);
            if (travel < MinimumHeadTravelPixels) faults.Add($"{level} {characters[i].Object.Name}: its head moved only {travel:0.0} px in four seconds of waiting");
            for (int j = i + 1; j < paths.Count; j++)
            {
                float r = IdleMotion.Correlation(paths[i], paths[j]);
                if (r > MostHeadPathCorrelation) faults.Add($"{level} {characters[i].Object.Name} and {characters[j].Object.Name}: heads move in step (correlation {r:0.00})");
            }
        }
    }

    /// <summary>
    /// Every colour slot of every character stands off the floor beside its feet
    /// (<see cref="ColourContrast"/>), as High draws it (rim light, grade) and as Low does (neither).
    /// </summary>
    private void Colours(string level, Runner runner, BattleStage stage, List<string> faults)
    {
        var camera = Camera.MainOf(runner)!;
        var roots = new List<LevelRoot>();
        runner.FindAll(roots);
        string world = roots.Count > 0 ? roots[0].World : "";
        foreach (var c in stage.Enemies)
        {
            LevelChecks.ScreenBox(camera, c, out var min, out var max, out _, out _);
            var screen = (min + max) * 0.5f / camera.ScreenSize;
            foreach (var look in ColourContrastTests.Looks)
                for (int slot = 0; slot < PlanRules.Slots; slot++)
                {
                    float d = ColourContrast.SlotDistance(runner, camera.Transform.Position, camera.Transform.Forward, c, slot, look, screen);
                    lock (_worstByWorld)
                        if (!_worstByWorld.TryGetValue(world, out var w) || d < w.DeltaE) _worstByWorld[world] = (d, $"{level} {c.Object.Name} slot {slot} ({c.CharacterColor[slot]}) {look}");
                    if (d < ColourContrast.MinimumDeltaE)
                        faults.Add($"{level} {c.Object.Name}: colour slot {slot} ({c.CharacterColor[slot]}) lies only ΔE {d:0.0} from the floor beside its feet ({look})");
                }
        }
    }

    private readonly Dictionary<string, (float DeltaE, string Where)> _worstByWorld = [];
}
