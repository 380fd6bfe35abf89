/*
 * Checks that a perfect pair's caption stops the game clock for four frames while the clock's
 * TimeScale stays as set. World adds the component and steps once, then Judge posts a caption
 * event, and the tests step the runner and read Clock.Time and DeltaTime to tell held frames from
 * running ones. The last test reads the hold's length from the main scene instead.
 */
using GameEvents;
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Motion;

public class HitStopTests
{
    private static GameWorld World()
    {
        var world = GameWorld.InMemory();
        world.Add<HitStop>("HitStop");
        world.Steps(1);
        return world;
    }

    private static void Judge(string caption) => EventAggregator.Post(new object(), new TwoArrowsShooted { MatchResult = caption });

    [Theory]
    [InlineData(ShootingControll.PerfectCaption, 4)]
    [InlineData(ShootingControll.GoodCaption, 0)]
    [InlineData(ShootingControll.BadCaption, 0)]
    public void Only_a_perfect_pair_holds_game_time_for_four_frames_and_the_set_scale_runs_on(string caption, int stillFrames)
    {
        using var world = World();
        var runner = world.Runner;
        runner.Clock.TimeScale = 0.5f;
        Judge(caption);
        int still = 0;
        // Eight steps outlast the hold: a perfect pair gives 4 still frames, then 4 that each
        // advance half a frame at scale 0.5.
        for (int i = 0; i < 8; i++)
        {
            float before = runner.Clock.Time;
            runner.Step(RunnerSteps.Frame);
            if (runner.Clock.Time == before) still++;
            else Assert.Equal(RunnerSteps.Frame * 0.5f, runner.Clock.DeltaTime, 5);
        }
        Assert.Equal(stillFrames, still);
        Assert.Equal(0.5f, runner.Clock.TimeScale);
    }

    [Fact]
    public void A_pause_taken_during_the_hold_is_still_a_pause_after_it_and_resuming_restores_the_scale()
    {
        using var world = World();
        var runner = world.Runner;
        Judge(ShootingControll.PerfectCaption);
        runner.Step(RunnerSteps.Frame);
        // Read in mid-hold, yet putting it back must give a full frame's delta, so the hold may
        // not show in TimeScale.
        float before = runner.Clock.TimeScale;
        runner.Clock.TimeScale = 0f; // paused on the hold's second frame
        // Ten frames run past the hold's end, where writing back a saved scale would undo the
        // pause.
        runner.Steps(10);
        Assert.Equal(0f, runner.Clock.TimeScale);
        float pausedAt = runner.Clock.Time;
        runner.Steps(5);
        Assert.Equal(pausedAt, runner.Clock.Time);
        runner.Clock.TimeScale = before;
        runner.Step(RunnerSteps.Frame);
        Assert.Equal(RunnerSteps.Frame, runner.Clock.DeltaTime, 5);
    }

    [Fact]
    public void The_shipped_main_scene_holds_a_perfect_pair_for_four_frames()
    {
        using var world = GameWorld.InMemory();
        GameBoot.BuildMainScene(world.Runner);
        world.Steps(1);
        var stop = world.Runner.FindFirst<HitStop>();
        Assert.NotNull(stop);
        Assert.Equal(4, stop!.frames);
    }
}
