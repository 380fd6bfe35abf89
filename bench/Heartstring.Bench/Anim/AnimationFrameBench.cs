/*
 * Builds one stage and steps it at a fixed 1/60 s, first unmeasured to warm up, then in equal
 * blocks whose time and allocated bytes are read around plain Runner.Step calls. The changing load
 * comes from two components in the scene: PoseDriver switches each animator's parameters, and
 * Churn starts new tweens when old ones end. Their work happens inside the step, so whatever they
 * allocate counts against the target too.
 */
using System.Diagnostics;
using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Bench.Anim;

/// <summary>
/// A busy battle stage's animation load: 200 running tweens (endless yo-yo pulses, spinning
/// sequences, and placement tweens that finish and are started again from the pool every few
/// frames), 20 characters with 11-bone rigs whose animators cross-fade between idle, walk and a
/// kiss with clip events, and 10 looping particle effects. Prints bytes allocated per frame in
/// steady state (target 0) and the cost of a frame.
/// </summary>
public sealed class AnimationFrameBench : IBench
{
    /// <summary>
    /// Frames must divide evenly by Runs: each run steps 10,000 / 5 = 2,000 frames, while the bytes
    /// of all runs are divided by Frames.
    /// </summary>
    private const int Tweens = 200, Characters = 20, Effects = 10, WarmUp = 600, Frames = 10_000, Runs = 5;

    /// <summary>
    /// A parent must come before its children, because BuildCharacter finds each parent by its path
    /// while creating the bones in this order. The clips address their keys by the same paths.
    /// </summary>
    private static readonly string[] Bones =
        { "Hips", "Hips/Spine", "Hips/Spine/Head", "Hips/Spine/ArmL", "Hips/Spine/ArmL/HandL", "Hips/Spine/ArmR", "Hips/Spine/ArmR/HandR",
          "Hips/LegL", "Hips/LegL/FootL", "Hips/LegR", "Hips/LegR/FootR" };

    public string Name => "AnimationFrame";

    public bool Run(TextWriter output)
    {
        using var runner = new Runner(new RunnerOptions { EchoToStandardError = false, RandomSeed = 1 });
        var graph = CharacterGraph();
        var root = runner.Create("Stage");
        var drivers = new List<PoseDriver>();
        for (int i = 0; i < Characters; i++) drivers.Add(BuildCharacter(runner, root, graph, i));
        for (int i = 0; i < Effects; i++)
        {
            var e = EffectPresets.Create(i % 2 == 0 ? EffectPresets.HeartsName : EffectPresets.SparkleName, root, $"Effect{i}");
            e.Looping = true;
            e.Play();
        }
        var churn = BuildTweens(runner, root);

        // Ten simulated seconds run uncounted, enough for Churn to size its array and for each
        // character to get two kiss triggers.
        for (int i = 0; i < WarmUp; i++) runner.Step(1f / 60f);
        var medians = new double[Runs];
        long bytes = 0;
        int collections = GC.CollectionCount(0);
        for (int run = 0; run < Runs; run++)
        {
            var watch = Stopwatch.StartNew();
            // The stopwatch object is created before this reading, so its own allocation stays out
            // of the count, which covers this thread only.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Frames / Runs; i++) runner.Step(1f / 60f);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            watch.Stop();
            // Each entry is one run's mean frame time in µs: 10 ms over 2,000 frames gives 5. Once
            // sorted, index 2 is the median, 0 the best and 4 the worst.
            medians[run] = watch.Elapsed.TotalMilliseconds * 1000.0 / (Frames / Runs);
        }
        Array.Sort(medians);

        // Kisses is never reset, so this total includes the warm-up frames; so does
        // churn.Restarts.
        long events = 0;
        foreach (var d in drivers) events += d.Kisses;
        output.WriteLine($"{runner.Tweens.RunningCount} tweens running ({churn.Restarts} restarted from the pool), {Characters} animators x {Bones.Length} bones, {Effects} particle effects, {Frames} frames");
        output.WriteLine($"bytes allocated per frame: {(double)bytes / Frames:0.##} (total {bytes}), gen0 collections: {GC.CollectionCount(0) - collections}");
        output.WriteLine($"frame: median {medians[Runs / 2]:0.#} µs, best {medians[0]:0.#} µs, worst {medians[Runs - 1]:0.#} µs (of {Runs} runs); clip events fired: {events}");
        bool ok = bytes == 0;
        if (!ok) output.WriteLine("TARGET MISSED: a steady animation frame must allocate nothing.");
        return ok;
    }

    private static AnimationGraph CharacterGraph()
    {
        var idle = new ClipBuilder("Idle").Loop();
        var walk = new ClipBuilder("Walk").Loop();
        var kiss = new ClipBuilder("Kiss").Event(0.5f, nameof(PoseDriver.OnKiss));
        for (int b = 0; b < Bones.Length; b++)
        {
            // Five keys at t = 0 to 1 are stretched to each clip's length: 2 s for idle, 0.8 s for
            // walk, 1 s for kiss. The sine makes about one full turn, so a loop ends nearly where
            // it began.
            for (int k = 0; k <= 4; k++)
            {
                float t = k * 0.25f;
                idle.RotationEuler(Bones[b], t * 2f, new Vector3(MathF.Sin(t * 6.28f + b) * 4f, 0, 0));
                walk.RotationEuler(Bones[b], t * 0.8f, new Vector3(MathF.Sin(t * 6.28f + b) * 30f, b * 3f, 0));
                kiss.RotationEuler(Bones[b], t, new Vector3(0, MathF.Cos(t * 3.14f) * 20f, b));
            }
        }
        idle.Position("Hips", 0, new Vector3(0, 2, 0)).Position("Hips", 1f, new Vector3(0, 2.05f, 0)).Position("Hips", 2f, new Vector3(0, 2, 0));
        walk.Position("Hips", 0, new Vector3(0, 2, 0)).Position("Hips", 0.4f, new Vector3(0, 2.2f, 0)).Position("Hips", 0.8f, new Vector3(0, 2, 0)).Smooth();
        var g = new AnimationGraph("Character").AddBool("Walk").AddTrigger("Kiss");
        g.AddState("Idle", idle.Build());
        g.AddState("Walk", walk.Build());
        g.AddState("Kiss", kiss.Build());
        g.AddTransition("Idle", "Walk").When("Walk", true).WithBlend(0.25f);
        g.AddTransition("Walk", "Idle").When("Walk", false).WithBlend(0.25f);
        // Kiss can start from any state. It leaves by exit time, with no condition, to Idle, from
        // where the Walk flag, if set, leads on to Walk.
        g.AddAnyStateTransition("Kiss").WhenTrigger("Kiss").WithBlend(0.1f);
        g.AddTransition("Kiss", "Idle").WithExitTime(1f).WithBlend(0.2f);
        return g;
    }

    private static PoseDriver BuildCharacter(Runner runner, SceneObject stage, AnimationGraph graph, int index)
    {
        var c = runner.Create($"Character{index}", stage);
        c.Transform.LocalPosition = new Vector3(index * 3f - 30f, 0, -60f);
        foreach (var path in Bones)
        {
            // "Hips/Spine/ArmL" splits into the parent path "Hips/Spine" and the name "ArmL";
            // "Hips" has no slash and hangs directly under the character.
            int slash = path.LastIndexOf('/');
            var parent = slash < 0 ? c : c.Find(path[..slash])!;
            runner.Create(slash < 0 ? path : path[(slash + 1)..], parent).Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        }
        var a = c.AddComponent<Animator>();
        a.Graph = graph;
        a.SetBone(HumanBone.Hips, c.Find("Hips")!.Transform);
        a.SetBone(HumanBone.Head, c.Find("Hips/Spine/Head")!.Transform);
        a.SetBone(HumanBone.LeftFoot, c.Find("Hips/LegL/FootL")!.Transform);
        a.SetBone(HumanBone.RightFoot, c.Find("Hips/LegR/FootR")!.Transform);
        var d = c.AddComponent<PoseDriver>();
        // Seven frames apart, so no two of the 20 characters toggle walking on the same frame.
        d.Phase = index * 7;
        return d;
    }

    private static Churn BuildTweens(Runner runner, SceneObject stage)
    {
        var holder = runner.Create("Tweened", stage);
        // One counter runs through all three loops: 60 pulses, 40 spinning sequences and 100
        // movers add up to Tweens.
        int made = 0;
        for (; made < 60; made++)
        {
            var o = runner.Create($"Pulse{made}", holder);
            o.Transform.TweenScale(new Vector3(1.2f), 0.05f + made * 0.001f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }
        for (; made < 100; made++)
        {
            var o = runner.Create($"Spin{made}", holder);
            runner.Tweens.Sequence()
                .Append(o.Transform.TweenLocalRotateBy(new Vector3(0, 360, 0), 1f + made * 0.01f).SetEase(Ease.Linear))
                .Join(o.Transform.TweenLocalPosition(new Vector3(0, 1, 0), 0.5f).SetLoops(2, LoopType.Yoyo))
                .SetLoops(-1);
        }
        var churn = holder.AddComponent<Churn>();
        for (; made < Tweens; made++)
        {
            var o = runner.Create($"Mover{made}", holder);
            churn.Movers.Add(o.Transform);
        }
        return churn;
    }

    /// <summary>Restarts finished placement tweens: creation reuses pooled records and allocates nothing.</summary>
    private sealed class Churn : Component
    {
        public readonly List<Transform> Movers = new();
        public long Restarts;
        private Tween[] _running = Array.Empty<Tween>();

        protected internal override void OnFrame()
        {
            // Happens in the first frame, before anything is counted, since the movers are all
            // added while building. Fresh entries must read as not running, so that each mover
            // gets its first tween; Restarts counts those too.
            if (_running.Length != Movers.Count) _running = new Tween[Movers.Count];
            for (int i = 0; i < Movers.Count; i++)
            {
                if (_running[i].IsRunning) continue;
                var t = Movers[i];
                // The side a mover stands on picks the other side as its target: from x = 0 it
                // goes to 1, then to -1, and so on.
                var to = t.LocalPosition.X > 0 ? new Vector3(-1, 0, i * 0.1f) : new Vector3(1, 0, i * 0.1f);
                _running[i] = t.TweenLocalPosition(to, 0.2f + (i % 7) * 0.05f).SetEase(i % 2 == 0 ? Ease.OutBack : Ease.OutQuad);
                Restarts++;
            }
        }
    }

    /// <summary>Walks, stops and kisses on a timetable; counts the kiss clip's events.</summary>
    private sealed class PoseDriver : Component
    {
        private static readonly int WalkId = Animator.StringToHash("Walk");
        private static readonly int KissId = Animator.StringToHash("Kiss");
        public int Phase;
        public long Kisses;
        private Animator _animator = null!;
        private int _frame;

        protected internal override void OnCreate() => _animator = GetComponent<Animator>()!;

        protected internal override void OnFrame()
        {
            // Character 0 flips its Walk flag at f = 0 and 90 and kisses at 150. At 450 both
            // conditions hold, so the flag flips and the trigger is set in one frame.
            int f = _frame++ + Phase;
            if (f % 90 == 0) _animator.SetBool(WalkId, !_animator.GetBool(WalkId));
            if (f % 300 == 150) _animator.SetTrigger(KissId);
        }

        public void OnKiss() => Kisses++;
    }
}
