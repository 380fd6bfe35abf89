/*
 * Checks that a running game allocates nothing on its own thread, frame after frame. Run builds
 * the main scene, adds objects that move, run routines and post events, steps through a warm-up,
 * and then takes the thread's byte count on either side of the measured frames. The nested
 * components are the load, and create their delegates and event objects during set-up so that
 * their frame hooks can reuse them. The verdict rests on bytes alone; time and collections are
 * only reported.
 */
using System.Diagnostics;
using System.Numerics;
using GameEvents;
using Heartstring.Engine;

namespace Heartstring.Bench.Frame;

/// <summary>
/// Bytes allocated per frame once the game runs: the main scene plus a few hundred live
/// components with frame hooks, repeating routines and interpolations, and event posts every
/// frame. The target is 0 in steady state.
/// </summary>
public sealed class FrameAllocationBench : IBench
{
    /// <summary>
    /// The loads overlap on the same objects: 0 to 49 carry all three components, 50 to 199 a mover
    /// and a routine, 200 to 299 a mover only.
    /// </summary>
    private const int Components = 300, Routines = 200, Posters = 50, WarmUp = 600, Frames = 10_000;

    public string Name => "FrameAllocation";

    public bool Run(TextWriter output)
    {
        GameStatics.Reset();
        using var runner = new Runner(new RunnerOptions { EchoToStandardError = false, RandomSeed = 1 });
        GameBoot.BuildMainScene(runner);
        var root = runner.Create("Bench");
        for (int i = 0; i < Components; i++)
        {
            var o = runner.Create($"Mover{i}", root);
            o.AddComponent<Mover>().Phase = i;
            if (i < Routines)
            {
                var host = o.AddComponent<RoutineHost>();
                // Even objects repeat at one of five intervals, so ticks spread over different
                // frames: object 8 gets 0.05 × 4 = 0.2 s. Odd ones interpolate instead.
                if (i % 2 == 0) CoroutineTemplate.RepeatCoroutine(host, 0.05f * (1 + i % 5), host.Tick);
                else CoroutineTemplate.LerpCoroutine(host, 0.5f, 0f, 1f, host.Set, host.Ended, new CoroutineTemplate.Settings(false, 0, i % 3 == 0, true, 0.1f, null));
            }
            if (i < Posters) o.AddComponent<Poster>();
        }

        // Ten seconds of game time, so that first-use allocations fall before the count.
        for (int i = 0; i < WarmUp; i++) runner.Step(1f / 60f);
        // Created before the first byte count, or the stopwatch itself would be counted.
        var watch = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int collections = GC.CollectionCount(0);
        watch.Start();
        for (int i = 0; i < Frames; i++) runner.Step(1f / 60f);
        watch.Stop();
        // Read before any output, since formatting the report allocates.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        double perFrame = (double)bytes / Frames;
        output.WriteLine($"{Components} components, {Routines} routines, {Posters} posts a frame, {Frames} frames");
        output.WriteLine($"bytes allocated per frame: {perFrame:0.##} (total {bytes}), gen0 collections: {GC.CollectionCount(0) - collections}");
        output.WriteLine($"mean frame: {watch.Elapsed.TotalMilliseconds * 1000 / Frames:0.#} µs; routines running: {runner.Routines.RunningCount}; handled posts: {Poster.Handled}");
        // Tests the total, not the rounded average: 24 bytes over all the frames would print as 0
        // per frame and still miss.
        bool ok = bytes == 0;
        if (!ok) output.WriteLine("TARGET MISSED: a steady frame must allocate nothing.");
        GameStatics.Reset();
        return ok;
    }

    private sealed class Mover : Component
    {
        public int Phase;

        protected internal override void OnFrame()
        {
            var t = Runner.Clock.Time + Phase;
            Transform.LocalPosition = new Vector3(MathF.Sin(t), 0, MathF.Cos(t));
        }
    }

    private sealed class RoutineHost : Component
    {
        public float Value;
        public int Ticks, Ends;
        public void Tick(int i) => Ticks = i;
        public void Set(float v) => Value = v;
        public void Ended() => Ends++;
    }

    private sealed class Poster : Component
    {
        /// <summary>
        /// Shared by the posters and not zeroed in this class, so the printed figure includes
        /// warm-up posts.
        /// </summary>
        public static long Handled;
        /// <summary>
        /// One event object is reused for each post, so posting needs no new one.
        /// </summary>
        private readonly CharacterTightEvent _event = new();
        private Action<object, CharacterTightEvent>? _handler;

        protected internal override void OnCreate()
        {
            _handler = CharacterTightEventHandler;
            EventAggregator.Subscribe(_handler);
        }

        protected internal override void OnDestruction() => EventAggregator.UnSubscribe(_handler!);

        protected internal override void OnFrame() => EventAggregator.Post(this, _event);

        private void CharacterTightEventHandler(object sender, CharacterTightEvent e) => Handled++;
    }
}
