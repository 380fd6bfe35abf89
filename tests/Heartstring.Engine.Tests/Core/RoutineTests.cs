/*
 * Checks when routines start, resume and end, using TestWorld.Record, which logs its start and
 * then one line after each wait. The world moves only when a test steps it, by 1/60 second a
 * frame, so the log shows exactly which waits have passed. Covered are frame waits, timed waits,
 * waits for another routine, stopping, and hosts that are destroyed or inactive.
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
        host.StartRoutine(TestWorld.Record(log, "r", null, Wait.NextFrame));
        // No frame has run yet, so this line was written inside StartRoutine itself.
        Assert.Equal(new[] { "r:begin" }, log);
        r.Step(1 / 60f);
        Assert.Equal(new[] { "r:begin", "r:0" }, log);
        r.Step(1 / 60f);
        Assert.Equal(new[] { "r:begin", "r:0", "r:1" }, log);
    }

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
        // Stops one frame short to show that the wait has not ended early. For half a second that
        // is 29 frames with one line logged, and the 30th adds the second.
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
        // None of these 100 frames may count towards the 0.1 second wait, while the two frame
        // waits pass in the first two.
        r.Frames(100);
        Assert.Single(timed);
        Assert.Equal(3, framed.Count);
        r.Clock.TimeScale = 1;
        // Six frames of 1/60 second make up the 0.1 second once the clock runs again.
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
        // The outer routine resumes only after inner:1, the last thing the inner one does.
        Assert.Equal(new[] { "inner:begin", "outer:begin", "inner:0", "inner:1", "outer:0" }, log);

        var stopped = host.StartRoutine(TestWorld.Record(log, "s", null, null));
        stopped.Stop();
        r.Frames(3);
        // The begin line was logged inside StartRoutine, before Stop, so it stays last if nothing
        // resumes.
        Assert.Equal("s:begin", log[^1]);
    }

    [Fact]
    public void Destroying_the_host_object_ends_its_routines()
    {
        using var r = TestWorld.New();
        var o = r.Create("h");
        var host = o.AddComponent<Probe>();
        var log = new List<string>();
        // Three waits would pass within the four frames below, so the missing r:1 and r:2 show
        // that the destruction ended it.
        var routine = host.StartRoutine(TestWorld.Record(log, "r", null, null, null));
        o.Destroy();
        r.Step(1 / 60f); // the destruction lands at the end of this frame; the routine still resumes once before it
        r.Frames(3);
        Assert.False(routine.IsRunning);
        Assert.Equal(new[] { "r:begin", "r:0" }, log);
    }

    [Fact]
    public void A_routine_run_without_a_handle_starts_afresh_on_a_record_an_ended_one_left()
    {
        using var r = TestWorld.New();
        var gone = r.Create("gone");
        var log = new List<string>();
        // Ended by its host going in the middle of a timed wait: its record is handed on with that wait pending.
        gone.AddComponent<Probe>().RunRoutine(TestWorld.Record(log, "a", Wait.Seconds(1f), Wait.NextFrame));
        gone.Destroy();
        r.Frames(3);
        var host = r.Create("h").AddComponent<Probe>();
        var inner = host.StartRoutine(TestWorld.Record(log, "inner", null, null, null));
        host.RunRoutine(TestWorld.Record(log, "b", null, inner));
        host.RunRoutine(TestWorld.Record(log, "c", null, null));
        r.Frames(2);
        // A one-second wait left over from a would hold back the routine that took its record, and
        // its line for the first frame would be missing. After b:0, b waits for inner and so logs
        // nothing in the second frame.
        Assert.Equal(new[] { "a:begin", "inner:begin", "b:begin", "c:begin", "inner:0", "b:0", "c:0", "inner:1", "c:1" }, log);
        r.Frames(2);
        // Skips the nine lines checked above. Once inner ends with inner:2, b can log b:1.
        Assert.Equal(new[] { "inner:2", "b:1" }, log.Skip(9));
        Assert.Equal(0, r.Routines.RunningCount);

        var inactive = r.Create("off");
        // Switched off before the component is added, so the routine must not even run to its
        // first wait.
        inactive.SetActive(false);
        inactive.AddComponent<Probe>().RunRoutine(TestWorld.Record(log, "off", Wait.NextFrame));
        Assert.DoesNotContain("off:begin", log);
    }
}
