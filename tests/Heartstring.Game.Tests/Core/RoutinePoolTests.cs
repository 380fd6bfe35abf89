/*
 * Checks a pool that reuses iterator bodies for short routines. A run takes a free body, or a new
 * one if the others are still waiting, sets its argument and starts it at once on the host.
 */
using System.Collections;

namespace Heartstring.Game.Tests.Core;

public class RoutinePoolTests
{
    private readonly List<string> _log = new();

    private IEnumerator Runs(RoutinePool<int>.Body body)
    {
        // One turn of the loop is one run. EndOfRun parks the body at the bottom, and the next run
        // goes on from the top with new Args.
        while (true)
        {
            _log.Add($"{body.Args} start");
            yield return body.WaitFor(0.05f);
            _log.Add($"{body.Args} end");
            yield return RoutineRuns.EndOfRun;
        }
    }

    [Fact]
    public void Runs_start_at_once_may_overlap_and_a_run_cut_short_leaves_the_next_to_start_afresh()
    {
        using var w = GameWorld.InMemory();
        var host = w.Add<TestHost>();
        var pool = new RoutinePool<int>(Runs);

        pool.Run(host, 1);
        pool.Run(host, 2); // the first still waits: a second body
        Assert.Equal(new[] { "1 start", "2 start" }, _log);
        w.Steps(5);
        Assert.Equal(new[] { "1 start", "2 start", "1 end", "2 end" }, _log);
        Assert.Equal(0, w.Runner.Routines.RunningCount);

        _log.Clear();
        pool.Run(host, 3);
        host.StopAllRoutines();
        w.Steps(5);
        pool.Run(host, 4);
        w.Steps(5);
        // Run 3 was stopped in its wait, so it has no end line, and run 4 starts from the top and
        // not in the middle of that wait.
        Assert.Equal(new[] { "3 start", "4 start", "4 end" }, _log);

        // A host switched off refuses the run, as any routine; the body is free for the next.
        _log.Clear();
        host.Object.SetActive(false);
        pool.Run(host, 5);
        host.Object.SetActive(true);
        pool.Run(host, 6);
        w.Steps(5);
        Assert.Equal(new[] { "6 start", "6 end" }, _log);
    }
}
