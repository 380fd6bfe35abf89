using System.Diagnostics;
using Heartstring.Engine;

namespace Heartstring.Bench.Routines;

/// <summary>
/// What starting and resuming a routine costs: each frame starts a batch of routines that wait a
/// frame, then 0.05 s (three frames), then end, on the engine's scheduler and on last round's (kept in
/// this folder as the measure), alternating rounds in one process. Targets: the engine within
/// 10 % of last round's time per routine, and nothing allocated once warm.
/// </summary>
public sealed class RoutineBench : IBench
{
    private const int PerFrame = 100, Frames = 2000, Rounds = 9;
    public const double TargetRatio = 1.10;

    public string Name => "Routines";

    public bool Run(TextWriter output)
    {
        var engine = new List<double>();
        var lastRound = new List<double>();
        long engineBytes = 0;
        Measure(UseEngine, out _);
        Measure(UseLastRound, out _);
        for (int i = 0; i < Rounds; i++)
        {
            engine.Add(Measure(UseEngine, out long bytes));
            engineBytes += bytes;
            lastRound.Add(Measure(UseLastRound, out _));
        }
        engine.Sort();
        lastRound.Sort();
        double e = engine[Rounds / 2], l = lastRound[Rounds / 2], ratio = e / l;
        output.WriteLine($"{PerFrame} routines started a frame, each resumed twice, {Frames} frames, median of {Rounds} rounds");
        output.WriteLine($"engine: {e:F1} ns per routine; last round's: {l:F1} ns; ratio {ratio:F3} (target ≤ {TargetRatio:F2})");
        output.WriteLine($"engine bytes allocated once warm: {engineBytes} (target 0)");
        bool ok = ratio <= TargetRatio && engineBytes == 0;
        if (!ok) output.WriteLine("TARGET MISSED");
        return ok;
    }

    private delegate void Starter(Runner runner, Host host, LastRoundScheduler old, OldSteps oldSteps);

    /// <summary>Nanoseconds per routine (its start and its two resumes), frames included.</summary>
    private static double Measure(Starter start, out long bytes)
    {
        using var runner = new Runner(new RunnerOptions { EchoToStandardError = false, RandomSeed = 1 });
        var host = runner.Create("host").AddComponent<Host>();
        var old = new LastRoundScheduler(runner);
        host.Old = old;
        var oldSteps = new OldSteps();
        for (int f = 0; f < 30; f++) { start(runner, host, old, oldSteps); runner.Step(1f / 60f); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int f = 0; f < Frames; f++) { start(runner, host, old, oldSteps); runner.Step(1f / 60f); }
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return watch.Elapsed.TotalMilliseconds * 1e6 / (Frames * PerFrame);
    }

    private static readonly Starter UseEngine = static (runner, host, old, oldSteps) =>
    {
        host.UseOld = false;
        for (int i = 0; i < PerFrame; i++) host.StartRoutine(Waits());
    };

    private static readonly Starter UseLastRound = static (runner, host, old, oldSteps) =>
    {
        host.UseOld = true;
        for (int i = 0; i < PerFrame; i++) old.Run(host, oldSteps.Begin());
    };

    private sealed class Host : Component
    {
        public LastRoundScheduler Old = null!;
        public bool UseOld;
        // Last round's scheduler steps where the engine's does, at the routine stage of the frame.
        protected internal override void OnAfterAnimation() { if (UseOld) Old.Step(); }
    }

    private const float Seconds = 0.05f;
    private static readonly LastRoundSeconds OldWait = new(Seconds);

    private static async Routine Waits()
    {
        await Wait.NextFrame;
        await Wait.Seconds(Seconds);
    }

    private sealed class OldSteps : LastRoundSteps
    {
        public OldSteps Begin() => Take<OldSteps>();
        protected override LastRoundSteps MakeAnother() => new OldSteps();
        protected override bool Next() => At switch
        {
            0 => WaitThen(null, 1),
            1 => WaitThen(OldWait, 2),
            _ => false,
        };
    }
}
