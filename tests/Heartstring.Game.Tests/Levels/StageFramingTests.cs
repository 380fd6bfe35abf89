using System.Numerics;
using Heartstring.Engine;
using Xunit.Abstractions;

namespace Heartstring.Game.Tests.Levels;

/// <summary>
/// Every shipped level ridden for real in the design window (450 × 800): at each battle stop,
/// once the rig has braked and turned, every character of the stage must be drawn inside the
/// screen and inside the area the reticle reaches, and at least 90 px tall from the soles to the top of the head with at least 60 % of
/// each colour slot in sight, so a player can read its colours and aim at it, and no prop of the scenery may stand in the way. The test then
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
            return LevelChecks.RideAndFrame(runner, name, MinimumHeightPixels, FramesPerLevel, faults);
        }
        finally
        {
            EventAggregator.UseOwnHubInThisFlow();
        }
    }
}
