using Heartstring.Engine;

namespace Heartstring.Game.Tests.Core;

public class RoutineRunsTests
{
    private readonly List<string> _log = new();

    private async Routine Run(int n)
    {
        _log.Add($"{n} start");
        await Wait.Seconds(0.05f);
        _log.Add($"{n} end");
    }

    [Fact]
    public void Runs_of_one_routine_start_at_once_may_overlap_and_a_run_cut_short_leaves_the_next_to_start_afresh()
    {
        using var w = GameWorld.InMemory();
        var host = w.Add<TestHost>();

        host.StartRoutine(Run(1));
        host.StartRoutine(Run(2)); // the first still waits: state of its own
        Assert.Equal(new[] { "1 start", "2 start" }, _log);
        w.Steps(5);
        Assert.Equal(new[] { "1 start", "2 start", "1 end", "2 end" }, _log);
        Assert.Equal(0, w.Runner.Routines.RunningCount);

        _log.Clear();
        host.StartRoutine(Run(3));
        host.StopAllRoutines();
        w.Steps(5);
        host.StartRoutine(Run(4));
        w.Steps(5);
        Assert.Equal(new[] { "3 start", "4 start", "4 end" }, _log);

        // A host switched off refuses the run, as any routine; the next run is unaffected.
        _log.Clear();
        host.Object.SetActive(false);
        host.StartRoutine(Run(5));
        host.Object.SetActive(true);
        host.StartRoutine(Run(6));
        w.Steps(5);
        Assert.Equal(new[] { "6 start", "6 end" }, _log);
    }
}
