/*
 * Checks the life of routines: StartRoutine runs a body up to its first wait, and each Step then
 * resumes those whose wait is over. Most bodies come from TestWorld.Record, which logs a line at
 * its start and after each wait, so the order of the log shows when and in what order routines
 * ran. Other tests cover stopping, halting, faults and the loss of the host.
 * RoutineAllocationTests measures that pooled or reserved routine state lets routines start and
 * resume without allocating.
 */
using Heartstring.Engine;

namespace Heartstring.Engine.Tests.Core;

public class RoutineTests
{
    [Fact]
    public void Start_runs_to_the_first_wait_inside_the_call_and_next_frame_waits_resume_next_frame()
    {
        using var r = TestWorld.New();
        var host = r.Create("h").AddComponent<Probe>();
        var log = new List<string>();
        // Record turns null into a next-frame wait too, so the two waits take one step each.
        host.StartRoutine(TestWorld.Record(log, "r", null, Wait.NextFrame));
        Assert.Equal(new[] { "r:begin" }, log);
        r.Step(1 / 60f);
        Assert.Equal(new[] { "r:begin", "r:0" }, log);
        r.Step(1 / 60f);
        Assert.Equal(new[] { "r:begin", "r:0", "r:1" }, log);
    }

    /// <summary>
    /// At 1/60 second a step, 0.5 seconds take 30 steps: after 29 the log still holds just the
    /// begin line, and step 30 adds the second.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]      // a zero-second wait lasts until the next frame
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    public void Timed_waits_count_scaled_frames(float seconds, int framesUntilResume)
    {
        using var r = TestWorld.New();
        var host = r.Create("h").AddComponent<Probe>();
        var log = new List<string>();
        host.StartRoutine(TestWorld.Record(log, "r", Wait.Seconds(seconds)));
        r.Frames(framesUntilResume - 1);
        Assert.Single(log);
        r.Step(1 / 60f);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void At_time_scale_zero_timed_waits_stand_still_and_next_frame_waits_pass()
    {
        using var r = TestWorld.New();
        var host = r.Create("h").AddComponent<Probe>();
        var timed = new List<string>();
        var framed = new List<string>();
        host.StartRoutine(TestWorld.Record(timed, "t", Wait.Seconds(0.1f)));
        host.StartRoutine(TestWorld.Record(framed, "f", null, null));
        r.Clock.TimeScale = 0;
        // Were unscaled time counted, 100 steps would be far more than the 0.1 seconds waited for.
        // Since none of it counts, the timed wait still needs its full 6 steps once the scale is 1
        // again.
        r.Frames(100);
        Assert.Single(timed);
        Assert.Equal(3, framed.Count);
        r.Clock.TimeScale = 1;
        r.Frames(6);
        Assert.Equal(2, timed.Count);
    }

    [Fact]
    public void Waiting_for_another_routine_resumes_once_it_has_ended_and_stopping_ends_for_good()
    {
        using var r = TestWorld.New();
        var host = r.Create("h").AddComponent<Probe>();
        var log = new List<string>();
        var inner = host.StartRoutine(TestWorld.Record(log, "inner", null, null));
        var outer = host.StartRoutine(TestWorld.Record(log, "outer", inner));
        r.Frames(3);
        // The outer routine waits on a handle that is already running; its own line comes after
        // the inner one's last.
        Assert.Equal(new[] { "inner:begin", "outer:begin", "inner:0", "inner:1", "outer:0" }, log);

        var stopped = host.StartRoutine(TestWorld.Record(log, "s", null, null));
        stopped.Stop();
        r.Frames(3);
        Assert.Equal("s:begin", log[^1]);
    }

    [Fact]
    public void Destroying_the_host_object_ends_its_routines()
    {
        using var r = TestWorld.New();
        var o = r.Create("h");
        var host = o.AddComponent<Probe>();
        var log = new List<string>();
        var routine = host.StartRoutine(TestWorld.Record(log, "r", null, null, null));
        o.Destroy();
        r.Step(1 / 60f); // the destruction lands at the end of this frame; the routine still resumes once before it
        r.Frames(3);
        Assert.False(routine.IsRunning);
        Assert.Equal(new[] { "r:begin", "r:0" }, log);
    }

    [Fact]
    public void A_routine_whose_state_is_used_again_starts_afresh_and_an_inactive_host_refuses_the_start()
    {
        using var r = TestWorld.New();
        var gone = r.Create("gone");
        var log = new List<string>();
        // Ended by its host going in the middle of a timed wait: its pooled state is handed on with that wait pending.
        var a = gone.AddComponent<Probe>().StartRoutine(TestWorld.Record(log, "a", Wait.Seconds(1f), Wait.NextFrame));
        gone.Destroy();
        r.Frames(3);
        Assert.True(a.HasEnded);
        var host = r.Create("h").AddComponent<Probe>();
        var inner = host.StartRoutine(TestWorld.Record(log, "inner", null, null, null));
        var b = host.StartRoutine(TestWorld.Record(log, "b", null, inner));
        host.StartRoutine(TestWorld.Record(log, "c", null, null));
        Assert.True(a.HasEnded); // the old handle does not see the routine that took its state
        // Stopping through the ended handle must do nothing, even though its state may already
        // belong to a newer routine.
        a.Stop();
        Assert.True(b.IsRunning);
        r.Frames(2);
        // In the second frame b has no line because it is now waiting for inner, which has one
        // more wait to pass. In the third frame inner:2 ends inner and lets b:1 follow.
        Assert.Equal(new[] { "a:begin", "inner:begin", "b:begin", "c:begin", "inner:0", "b:0", "c:0", "inner:1", "c:1" }, log);
        r.Frames(2);
        Assert.Equal(new[] { "inner:2", "b:1" }, log.Skip(9));
        Assert.Equal(0, r.Routines.RunningCount);

        var inactive = r.Create("off");
        inactive.SetActive(false);
        // A start on an inactive host runs none of the body, not even up to the first wait, and
        // the handle reads as ended straight away.
        var off = inactive.AddComponent<Probe>().StartRoutine(TestWorld.Record(log, "off", Wait.NextFrame));
        Assert.DoesNotContain("off:begin", log);
        Assert.True(off.HasEnded);
    }

    [Fact]
    public void Calling_a_routine_runs_none_of_it_and_starting_one_that_runs_leaves_it_as_it_is()
    {
        using var r = TestWorld.New();
        var host = r.Create("h").AddComponent<Probe>();
        var log = new List<string>();
        // Unlike an async method that returns a Task, calling this one does not run it up to its
        // first await. Until StartRoutine takes it, the handle is neither running nor ended.
        var made = TestWorld.Record(log, "r", null, null);
        Assert.Empty(log);
        Assert.False(made.IsRunning);
        Assert.False(made.HasEnded);
        host.StartRoutine(made);
        // The second start must neither resume the routine early nor run it twice; either would
        // change the three lines expected below.
        host.StartRoutine(made);
        r.Frames(3);
        Assert.Equal(new[] { "r:begin", "r:0", "r:1" }, log);
        Assert.Equal(default(Routine).HasEnded, made.HasEnded);
    }

    [Fact]
    public void A_halted_routine_keeps_its_progress_and_started_again_continues_after_those_started_before()
    {
        using var r = TestWorld.New();
        var hostObject = r.Create("h");
        var host = hostObject.AddComponent<Probe>();
        var log = new List<string>();
        // After one step h has passed its first wait and stands at the ten-second one, which is
        // where it is halted. Halting leaves it neither running nor ended, so it can be started
        // again.
        var halted = host.StartRoutine(TestWorld.Record(log, "h", null, Wait.Seconds(10f), null));
        host.StartRoutine(TestWorld.Record(log, "x", null, null));
        r.Step(1 / 60f);
        halted.Halt();
        Assert.False(halted.IsRunning);
        Assert.False(halted.HasEnded);
        r.Frames(2);
        Assert.Equal(new[] { "h:begin", "x:begin", "h:0", "x:0", "x:1" }, log);

        // Started again, it runs on at once past the wait it stood at, and then waits behind the others.
        var y = host.StartRoutine(TestWorld.Record(log, "y", null, null));
        host.StartRoutine(halted);
        // h:1 appears inside the StartRoutine call, so what was left of the ten seconds is dropped
        // rather than waited out.
        Assert.Equal(new[] { "y:begin", "h:1" }, log.Skip(5));
        r.Step(1 / 60f);
        // The restart moved h to the end of the order: y, started just before it, resumes first
        // although h was made earlier.
        Assert.Equal(new[] { "y:0", "h:2" }, log.Skip(7));
        Assert.True(halted.HasEnded);

        // A halted routine outlives its host's switching off, not its destruction.
        var again = host.StartRoutine(TestWorld.Record(log, "a", null, null));
        again.Halt();
        // Switching the host off ends a running routine, as the test of Guarded shows, but a
        // halted one can still continue afterwards from where it stood.
        hostObject.SetActive(false);
        hostObject.SetActive(true);
        host.StartRoutine(again);
        Assert.Equal("a:0", log[^1]);
        again.Halt();
        hostObject.Destroy();
        r.Step(1 / 60f);
        Assert.True(again.HasEnded);
        Assert.True(y.HasEnded);
    }

    /// <summary>
    /// The log shows how far the body got: in alone means it was dropped at its wait. Cleanup that
    /// must happen when a routine is stopped or loses its host therefore cannot rely on a finally
    /// block inside it.
    /// </summary>
    private static async Routine Guarded(List<string> log, Wait wait)
    {
        try
        {
            log.Add("in");
            await wait;
            log.Add("after");
        }
        finally
        {
            log.Add("finally");
        }
    }

    [Fact]
    public void A_routine_stopped_or_whose_host_goes_runs_no_more_of_its_code_not_even_a_finally()
    {
        using var r = TestWorld.New();
        var stoppedLog = new List<string>();
        var goneLog = new List<string>();
        var offLog = new List<string>();
        var doneLog = new List<string>();
        var host = r.Create("h").AddComponent<Probe>();
        var gone = r.Create("gone");
        var off = r.Create("off");
        host.StartRoutine(Guarded(stoppedLog, Wait.NextFrame)).Stop();
        gone.AddComponent<Probe>().StartRoutine(Guarded(goneLog, Wait.Seconds(1f)));
        off.AddComponent<Probe>().StartRoutine(Guarded(offLog, Wait.NextFrame));
        host.StartRoutine(Guarded(doneLog, Wait.NextFrame));
        // This object goes at the end of the frame, whereas switching the other one off ends its
        // routine before the next step can resume it. The one-second wait is far from over in
        // three frames, so goneLog cannot get further first.
        gone.Destroy();
        off.SetActive(false);
        r.Frames(3);
        Assert.Equal(new[] { "in" }, stoppedLog);
        Assert.Equal(new[] { "in" }, goneLog);
        Assert.Equal(new[] { "in" }, offLog);
        Assert.Equal(new[] { "in", "after", "finally" }, doneLog);
    }

    [Fact]
    public void A_routine_that_throws_is_reported_with_its_host_and_ends()
    {
        // Built without RethrowHookErrors, which TestWorld sets, so that the fault is logged
        // instead of leaving Step as an exception.
        using var r = new Runner(new RunnerOptions { RandomSeed = 1, EchoToStandardError = false });
        var errors = new List<string>();
        // Text and key are joined so that the search below finds the fault and the host's name in
        // either.
        r.Log.LineWritten += l => { if (l.Level == LogLevel.Error) errors.Add(l.Value + l.Key); };
        var host = r.Create("h").AddComponent<Probe>();
        var routine = host.StartRoutine(Throws());
        Assert.True(routine.IsRunning);
        r.Step(1 / 60f);
        Assert.True(routine.HasEnded);
        Assert.Contains(errors, e => e.Contains("InvalidOperationException: fault") && e.Contains("'h'"));

        static async Routine Throws()
        {
            await Wait.NextFrame;
            throw new InvalidOperationException("fault");
        }
    }
}

/// <summary>
/// Measuring classes share one collection, and xunit does not run tests of the same collection in
/// parallel with each other.
/// </summary>
[Collection(AllocationMeasurements.Name)]
public class RoutineAllocationTests
{
    private sealed class Quiet : Component
    {
        public int Resumes;

        /// <summary>
        /// A full run adds five to Resumes: three here and two in Helper. A run cut off at its
        /// first wait adds one.
        /// </summary>
        public async Routine Count(float seconds)
        {
            Resumes++;
            await Wait.NextFrame;
            Resumes++;
            await Wait.Seconds(seconds);
            Resumes++;
            await Helper();
        }

        private async Routine Helper()
        {
            Resumes++;
            await Wait.NextFrame;
            Resumes++;
        }
    }

    [Fact]
    public void Starting_and_resuming_routines_allocates_nothing_once_warm()
    {
        using var r = TestWorld.New();
        var host = r.Create("h").AddComponent<Quiet>();
        // The rounds fill the pools before measuring. Eight frames are enough for the longer
        // routine: one for the first wait, three for 0.05 seconds and one for Helper's wait.
        for (int warm = 0; warm < 2; warm++)
        {
            host.StartRoutine(host.Count(0.02f));
            host.StartRoutine(host.Count(0.05f)); // two at once: each has state of its own
            r.Frames(8);
        }
        // One cut short: its state goes back to the pool as well.
        host.StartRoutine(host.Count(1f));
        host.StopAllRoutines();
        int before = host.Resumes;
        using var quiet = QuietCount.Begin();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            // These two are cut off at their first wait, one while running and one while halted,
            // so that both ways of ending must return state to the pool. The third runs to its
            // end.
            host.StartRoutine(host.Count(0.02f));
            host.StartRoutine(host.Count(0.05f)).Halt();
            host.StopAllRoutines();
            host.StartRoutine(host.Count(0.05f));
            r.Frames(8);
        }
        // Read before the assertions, so that what they allocate is not counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.Equal(0, allocated);
        // Each round adds one for each of the two routines cut off and five for the full one, so
        // 70 over ten rounds. This proves the measured loop really ran the bodies.
        Assert.Equal(10 * (1 + 1 + 5), host.Resumes - before);
    }

    private sealed class Crowd : Component
    {
        public static async Routine LieDown(Crowd host)
        {
            host.Lying++;
            await Wait.Seconds(0.05f);
            host.Lying--;
        }

        /// <summary>
        /// Has the signature of a routine but no async body, so there is no state to reserve for
        /// it; Reserver must refuse it.
        /// </summary>
        public static Routine NotAsync(Crowd host) => default;

        public int Lying;
    }

    [Fact]
    public void Boxes_reserved_ahead_let_that_many_routines_start_at_once_without_allocating()
    {
        using var r = TestWorld.New();
        var host = r.Create("h").AddComponent<Crowd>();
        host.StartRoutine(Crowd.LieDown(host)); // the scheduler's own lists, and the path, warm
        r.Frames(8);
        var reserve = Routine.Reserver(Crowd.LieDown);
        // The warm-up left state for one routine at a time, while the loop below has twelve alive
        // together. Without the reservation the others would have to allocate.
        reserve(12);
        using var quiet = QuietCount.Begin();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 12; i++) host.StartRoutine(Crowd.LieDown(host));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.Equal(0, allocated);
        // Each start runs up to the wait inside the call, so all twelve are counted before any
        // frame is stepped.
        Assert.Equal(12, host.Lying);
        r.Frames(8);
        Assert.Equal(0, host.Lying);

        Assert.Throws<ArgumentException>(() => Routine.Reserver(Crowd.NotAsync));
        Assert.Throws<ArgumentException>(() => Routine.Reserver(() => 1));
    }
}
