/*
 * Checks that routines written as RoutineSteps bodies behave like iterator routines and can be
 * reused without allocating. A body's Begin calls Take, which hands back a free body or one from
 * MakeAnother, and the host then runs it. Each resume calls Next, which uses At to see where it
 * stands and either asks for a wait or returns false to end. RecordSteps logs each step for
 * comparison with TestWorld.Record, and CountSteps only counts.
 */
using System.Collections;
using Heartstring.Engine;

namespace Heartstring.Engine.Tests.Core;

// The same routine as TestWorld.Record, written as steps: logs its start, then one line after each wait.
internal sealed class RecordSteps : RoutineSteps
{
    private List<string> _log = null!;
    private string _name = "";
    private object?[] _waits = [];
    /// <summary>
    /// Starts at 1 for this body itself; MakeAnother adds one for each further body.
    /// </summary>
    public int Made = 1;

    public RecordSteps Begin(List<string> log, string name, params object?[] waits)
    {
        // Take may return another body than this one, so the arguments go into run and not into
        // this. They must be set before the routine starts, because the start already calls Next.
        var run = Take<RecordSteps>();
        run._log = log;
        run._name = name;
        run._waits = waits;
        return run;
    }

    protected override RoutineSteps MakeAnother()
    {
        Made++;
        return new RecordSteps();
    }

    protected override bool Next()
    {
        // At is the number of waits passed. With two waits, At 0 logs begin, At 1 logs 0, and At 2
        // logs 1 and ends.
        if (At == 0) _log.Add($"{_name}:begin");
        else _log.Add($"{_name}:{At - 1}");
        // Returning false ends the routine, in the same resume that logged the last wait.
        return At < _waits.Length && WaitThen(_waits[At], At + 1);
    }
}

// Counts its resumes and ends after a fixed number of frames; logs nothing, so it can be counted in bytes.
internal sealed class CountSteps : RoutineSteps
{
    public int Resumes;

    public IEnumerator Begin() => Take<CountSteps>();

    protected override RoutineSteps MakeAnother() => new CountSteps();

    protected override bool Next()
    {
        Resumes++;
        // Waits at At 0, 1 and 2 and ends at 3, which makes four resumes over three frames. Both
        // null and Wait.NextFrame are used, so both forms are measured.
        return At < 3 && WaitThen(At == 1 ? Wait.NextFrame : null, At + 1);
    }
}

public class RoutineStepsTests
{
    /// <summary>
    /// Runs an iterator and a steps body with the same waits side by side and compares their logs
    /// before each frame, so a resume one frame early or late fails at once.
    /// </summary>
    [Fact]
    public void A_steps_body_keeps_the_timing_of_the_iterator_it_stands_for()
    {
        using var r = TestWorld.New();
        var host = r.Create("h").AddComponent<Probe>();
        var iterated = new List<string>();
        var stepped = new List<string>();
        var inner = new List<string>();
        var waits = new object?[] { null, Wait.Seconds(0.1f), Wait.NextFrame, Wait.Seconds(0f) };
        var steps = new RecordSteps();
        host.StartRoutine(TestWorld.Record(iterated, "r", waits));
        host.RunRoutine(steps.Begin(stepped, "r", waits));
        // The waits take 1, 6, 1 and 1 frames, nine in all, so twelve are enough to finish.
        for (int frame = 0; frame < 12; frame++)
        {
            Assert.Equal(iterated, stepped);
            r.Step(1 / 60f);
        }
        Assert.Equal(5, stepped.Count);
        Assert.False(steps.IsRunning);

        // Waiting for a held routine, then for a nested body, as an iterator would.
        var innerIterated = new List<string>();
        var innerStepped = new List<string>();
        // Two held routines with the same waits, so that each version waits for its own and logs
        // to its own list.
        var heldA = host.StartRoutine(TestWorld.Record(innerIterated, "held", null, null));
        var heldB = host.StartRoutine(TestWorld.Record(innerStepped, "held", null, null));
        iterated.Clear();
        stepped.Clear();
        host.StartRoutine(TestWorld.Record(iterated, "s", heldA, TestWorld.Record(innerIterated, "nested", Wait.NextFrame)));
        // steps is free again after the first half and is reused here. The nested body comes from
        // a new RecordSteps, as the outer one is in use while it runs.
        host.RunRoutine(steps.Begin(stepped, "s", heldB, new RecordSteps().Begin(innerStepped, "nested", Wait.NextFrame)));
        for (int frame = 0; frame < 6; frame++)
        {
            Assert.Equal(iterated, stepped);
            Assert.Equal(innerIterated, innerStepped);
            r.Step(1 / 60f);
        }
        Assert.Equal(new[] { "s:begin", "s:0", "s:1" }, stepped);
        Assert.Equal(new[] { "held:begin", "held:0", "held:1", "nested:begin", "nested:0" }, innerStepped);
        Assert.Equal(0, r.Routines.RunningCount);
    }

    [Fact]
    public void A_body_is_free_again_once_its_routine_ends_and_a_second_run_at_once_gets_a_body_of_its_own()
    {
        using var r = TestWorld.New();
        var hostObject = r.Create("h");
        var host = hostObject.AddComponent<Probe>();
        var log = new List<string>();
        var steps = new RecordSteps();

        var first = steps.Begin(log, "a", Wait.Seconds(1f));
        host.RunRoutine(first);
        // The first body is running by now, so Take has to make a second one.
        var second = steps.Begin(log, "b", Wait.Seconds(1f));
        Assert.Same(steps, first);
        Assert.NotSame(first, second);
        host.RunRoutine(second);
        Assert.Equal(2, steps.Made);

        first.Stop(); // the body stops its own routine, as its handle would
        Assert.False(first.IsRunning);
        Assert.True(second.IsRunning);
        // One second is 60 frames; the extra frame leaves room for rounding.
        r.Frames(61);
        Assert.Equal(new[] { "a:begin", "b:begin", "b:0" }, log);
        Assert.False(second.IsRunning);

        // Both free: two runs at once take the two bodies made before, and the host going ends both.
        Assert.Same(first, steps.Begin(log, "c", Wait.NextFrame));
        host.RunRoutine(first);
        host.RunRoutine(steps.Begin(log, "d", Wait.NextFrame));
        Assert.Equal(2, steps.Made);
        hostObject.SetActive(false);
        Assert.False(first.IsRunning);
        Assert.False(second.IsRunning);

        // A host that is not active refuses the start, and the body is free at once.
        host.RunRoutine(steps.Begin(log, "e", Wait.NextFrame));
        Assert.False(steps.IsRunning);
        r.Frames(2);
        Assert.DoesNotContain("c:0", log);
        Assert.DoesNotContain("e:begin", log);
        Assert.Equal(2, steps.Made);
    }

    /// <summary>
    /// One body holds the position of a single run, so a second start must throw. The message has
    /// to name Take, and the run under way must go on undisturbed.
    /// </summary>
    [Fact]
    public void Starting_a_body_that_is_already_running_is_refused_with_the_way_to_run_another()
    {
        using var r = TestWorld.New();
        var host = r.Create("h").AddComponent<Probe>();
        var steps = new RecordSteps();
        var body = steps.Begin(new List<string>(), "a", Wait.Seconds(1f));
        host.RunRoutine(body);
        var e = Assert.Throws<InvalidOperationException>(() => host.StartRoutine(body));
        Assert.Contains("Take", e.Message);
        Assert.True(body.IsRunning);
    }
}

[Collection(AllocationMeasurements.Name)]
public class RoutineStepsAllocationTests
{
    /// <summary>
    /// Has no hooks, unlike Probe, whose journal entry in each frame would allocate and spoil the
    /// count.
    /// </summary>
    private sealed class Quiet : Component { }

    [Fact]
    public void Running_a_steps_body_again_allocates_nothing_once_warm()
    {
        using var r = TestWorld.New();
        var host = r.Create("h").AddComponent<Quiet>();
        var steps = new CountSteps();
        // Two overlapping runs make the second body before counting starts, and four frames let
        // both finish so that the next round can reuse them.
        for (int warm = 0; warm < 2; warm++)
        {
            host.RunRoutine(steps.Begin());
            host.RunRoutine(steps.Begin());
            r.Frames(4);
        }
        using var quiet = QuietCount.Begin();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            host.RunRoutine(steps.Begin());
            host.RunRoutine(steps.Begin());
            r.Frames(4);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Twelve rounds of two runs with four resumes each make 96. Each of the two bodies ran
        // once a round and holds 48, so the sum is right whichever free body Begin hands back.
        Assert.Equal(4 * 2 * 12, steps.Resumes + ((CountSteps)steps.Begin()).Resumes);
    }
}
