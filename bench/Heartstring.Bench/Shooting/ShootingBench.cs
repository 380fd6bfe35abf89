using System.Diagnostics;
using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using Heartstring.Bench.Characters;
using Heartstring.Engine;

namespace Heartstring.Bench.Shooting;

/// <summary>
/// Shooting as it is played: the shipped level with the most crowded stage (eight characters
/// or more), played headless by the built-in player twice in one world; over its crowded stage
/// in the second pass (from the first couple tied to two seconds after the last), the median and
/// 95th-percentile frame cost and the bytes allocated per frame. Then the physics step with
/// 10, 40 and 200 animated characters standing (kinematic bodies driven after their bones)
/// against Jitter2 alone: the same world driven by hand towards targets of the same kind, then
/// stepped. Targets: no frame of the second pass
/// allocates; the adapter's step at most 1.5× Jitter2's own.
/// </summary>
public sealed class ShootingBench : IBench
{
    private const float Frame = 1f / 60f, H = 0.02f;
    private const int StageCrowd = 8, AfterFrames = 120, FrameCap = 60 * 60 * 20, DriveFrames = 300;
    private const double DriveTarget = 1.5;
    private static readonly int[] Crowds = { 10, 40, 200 };

    public string Name => "Shooting";

    public bool Run(TextWriter output)
    {
        bool ok = Stage(output);
        ok &= Driving(output);
        return ok;
    }

    private static bool Stage(TextWriter output)
    {
        var (level, crowd) = MostCrowdedLevel();
        if (level < 0) { output.WriteLine("no shipped level loads"); return false; }
        GameStatics.Reset();
        using var runner = new Runner(new RunnerOptions { EchoToStandardError = false, RandomSeed = 7 });
        GameBoot.Start(runner, new LaunchOptions { Headless = true, Autoplay = true, Level = level });
        // Every win sends the player back to the same level.
        GameC.Instance!.OnLevelEnd += won => { if (won) SLS.Data.Game.Level.Value = level - 1; };
        int wins = 0;
        GameC.Instance!.OnLevelEnd += won => { if (won) wins++; };

        var times = new List<double>();
        long bytes = 0;
        int allocating = 0;
        BattleStage? stage = null;
        int after = -1;
        for (int i = 0; i < FrameCap && wins < 2; i++)
        {
            if (wins == 1 && stage == null) stage = Crowded(runner, crowd);
            bool measuring = stage != null && after != 0 && stage.Enemies.Count < crowd;
            long t0 = Stopwatch.GetTimestamp();
            long before = GC.GetAllocatedBytesForCurrentThread();
            runner.Step(Frame);
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            double ms = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            if (!measuring) continue;
            times.Add(ms);
            bytes += b;
            if (b > 0) allocating++;
            if (after < 0 && stage!.Enemies.Count == 0) after = AfterFrames;
            if (after > 0) after--;
        }
        if (times.Count == 0) { output.WriteLine($"{GameContent.Library.LevelNames[level]}: the crowded stage was not played to the end in the second pass"); return false; }
        times.Sort();
        output.WriteLine($"{GameContent.Library.LevelNames[level]}, a stage of {crowd}, shot pair by pair to the end (second pass, {times.Count} frames): " +
                         $"median {times[times.Count / 2]:F3} ms/frame, 95th {times[times.Count * 95 / 100]:F3} ms, " +
                         $"{bytes / (double)times.Count:F1} B/frame, {allocating} frames allocating (target 0)");
        if (allocating > 0) output.WriteLine("MISSED: shooting frames allocate (the Sites bench tells where)");
        return allocating == 0;
    }

    private static BattleStage? Crowded(Runner runner, int crowd)
    {
        var stages = new List<BattleStage>();
        runner.FindAll(stages);
        foreach (var s in stages) if (s.Enemies.Count == crowd) return s;
        return null;
    }

    // The level whose largest stage is the largest, preferring one of eight; by loading each level in turn.
    private static (int Level, int Crowd) MostCrowdedLevel()
    {
        int best = -1, bestCrowd = 0;
        for (int level = 0; level < GameContent.Library.LevelNames.Count; level++)
        {
            GameStatics.Reset();
            using var runner = new Runner(new RunnerOptions { EchoToStandardError = false });
            GameBoot.Start(runner, new LaunchOptions { Headless = true, Level = level });
            for (int i = 0; i < 30 && runner.FindFirst<Player>() == null; i++) runner.Step(Frame);
            for (int i = 0; i < 5; i++) runner.Step(Frame);
            var stages = new List<BattleStage>();
            runner.FindAll(stages);
            int crowd = 0;
            foreach (var s in stages) crowd = Math.Max(crowd, s.Enemies.Count);
            bool better = bestCrowd != StageCrowd && (crowd == StageCrowd || crowd > bestCrowd);
            if (better) { best = level; bestCrowd = crowd; }
        }
        return (best, bestCrowd);
    }

    // The Jitter2 side drives the same kinematic bodies as a program without our adapter would:
    // it holds each body's target pose (taken outside the timing: where the body's motion carries
    // it in one more step, standing for what its animation hands over), sets the velocity and
    // angular velocity towards it, then steps.
    private static bool Driving(TextWriter output)
    {
        output.WriteLine("physics step with animated characters standing (kinematic bodies driven after their bones), median ms/step;");
        output.WriteLine("Jitter2 alone: the same world driven towards the same kind of targets by hand, then stepped (the step by itself in brackets)");
        output.WriteLine("characters   adapter   Jitter2 alone (step)   ratio (to the step)");
        Tiering.Settle(() => { using var r = CharacterStageBench.Stage(10, out _); for (int i = 0; i < 60; i++) r.Step(Frame); });
        bool ok = true;
        foreach (int n in Crowds)
        {
            using var runner = CharacterStageBench.Stage(n, out _);
            runner.Clock.FixedStep = 1000f; // the bench steps the physics itself
            var adapter = runner.Physics;
            var world = adapter.JitterWorld;
            var ta = new double[DriveFrames];
            var tj = new double[DriveFrames];
            var ts = new double[DriveFrames];
            for (int i = 0; i < 60; i++) { runner.Step(Frame); adapter.Step(H); }
            var kinematic = new List<JBody>();
            foreach (var b in world.RigidBodies) if (b.MotionType == MotionType.Kinematic) kinematic.Add(b);
            var targets = new (Vector3 Position, Quaternion Rotation)[kinematic.Count];
            for (int i = 0; i < DriveFrames; i++)
            {
                runner.Step(Frame);
                long a = Stopwatch.GetTimestamp();
                adapter.Step(H);
                long b = Stopwatch.GetTimestamp();
                for (int k = 0; k < kinematic.Count; k++) targets[k] = OneStepOn(kinematic[k]);
                long c = Stopwatch.GetTimestamp();
                for (int k = 0; k < kinematic.Count; k++) DriveTowards(kinematic[k], targets[k].Position, targets[k].Rotation);
                long d = Stopwatch.GetTimestamp();
                world.Step(H, multiThread: false);
                long e = Stopwatch.GetTimestamp();
                ta[i] = (b - a) * 1000.0 / Stopwatch.Frequency;
                tj[i] = (e - c) * 1000.0 / Stopwatch.Frequency;
                ts[i] = (e - d) * 1000.0 / Stopwatch.Frequency;
            }
            Array.Sort(ta);
            Array.Sort(tj);
            Array.Sort(ts);
            double ma = ta[DriveFrames / 2], mj = tj[DriveFrames / 2], ms = ts[DriveFrames / 2];
            output.WriteLine($"{n,10}   {ma,7:F3}   {mj,13:F3} ({ms:F3})   {ma / mj,5:F2} ({ma / ms:F2})");
            ok &= ma / mj <= DriveTarget;
        }
        if (!ok) output.WriteLine($"MISSED: the adapter's step costs more than {DriveTarget}× Jitter2's own with its driving");
        return ok;
    }

    private static (Vector3, Quaternion) OneStepOn(JBody body)
    {
        Vector3 w = body.AngularVelocity;
        float angle = w.Length() * H;
        Quaternion turn = angle > 1e-9f ? Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle) : Quaternion.Identity;
        return ((Vector3)body.Position + (Vector3)body.Velocity * H, Quaternion.Normalize(turn * (Quaternion)body.Orientation));
    }

    // As carefully as the adapter does it: straight into the state of an awake body, through the properties otherwise.
    private static void DriveTowards(JBody body, Vector3 position, Quaternion rotation)
    {
        ref var data = ref body.Data;
        Vector3 v = (position - (Vector3)data.Position) / H;
        var dq = rotation * Quaternion.Inverse(data.Orientation);
        if (dq.W < 0) dq = -dq;
        float s = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        float angle = 2f * MathF.Atan2(s, dq.W);
        Vector3 w = s < 1e-7f ? Vector3.Zero : new Vector3(dq.X, dq.Y, dq.Z) * (angle / (s * H));
        if (data.IsActive)
        {
            data.Velocity = v;
            data.AngularVelocity = w;
        }
        else
        {
            body.Velocity = v;
            body.AngularVelocity = w;
        }
    }
}
