using System.Diagnostics;
using Heartstring.Engine;

namespace Heartstring.Bench.Ride;

/// <summary>
/// The largest shipped level headless, ridden end to end: the main scene with its screens,
/// every stage's characters idling and the scenery live, the rig riding the path at speed.
/// The battle stops and bends are taken out so the whole path is ridden. Reports the median
/// frame cost and the bytes allocated per frame while riding, after rides in throwaway worlds
/// until tiered compilation has settled. Misses when the measured ride allocates.
/// </summary>
public sealed class RideBench : IBench
{
    private const float Frame = 1f / 60f;
    private const int Measured = 600;

    public string Name => "Ride";

    public bool Run(TextWriter output)
    {
        int rounds = Tiering.Settle(() => Ride(null, 120));
        output.WriteLine($"warmed up over {rounds} short rides, until compilation settled");
        return Ride(output, Measured);
    }

    private static bool Ride(TextWriter? output, int measured)
    {
        GameStatics.Reset();
        using var runner = new Runner(new RunnerOptions { EchoToStandardError = false, RandomSeed = 5 });
        int last = GameContent.Library.LevelNames.Count - 1;
        GameBoot.Start(runner, new LaunchOptions { Headless = true, Level = last });
        for (int i = 0; i < 120 && FindPlayer(runner) == null; i++) runner.Step(Frame);
        var player = FindPlayer(runner);
        if (player == null) { output?.WriteLine("the level did not load"); return false; }

        var triggers = new List<BattleTrigger>();
        runner.FindAll(triggers);
        foreach (var t in triggers) t.Object.Destroy();
        var bends = new List<RotateThenMove>();
        runner.FindAll(bends);
        foreach (var b in bends) b.Object.Destroy();
        for (int i = 0; i < 90; i++) runner.Step(Frame);
        player.MovementController!.AccelerateToSpeed(0.5f, 45f);
        for (int i = 0; i < 60; i++) runner.Step(Frame);

        var characters = new List<Character>();
        runner.FindAll(characters);
        var times = new double[measured];
        var clock = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < measured; i++)
        {
            clock.Restart();
            runner.Step(Frame);
            times[i] = clock.Elapsed.TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        if (output == null) return true;
        var follower = player.MovementController._splineFollower!;
        output.WriteLine($"{GameContent.Library.LevelNames[last]}: {characters.Count} characters, ridden {follower.distance:F0} units at {follower.speed:F0}/s");
        output.WriteLine($"median {times[Measured / 2]:F3} ms/frame, 95th {times[Measured * 95 / 100]:F3} ms, {bytes / (double)Measured:F1} B/frame over {Measured} frames (target 0)");
        if (bytes != 0) output.WriteLine("MISSED: the ride allocates (target 0 B/frame)");
        return bytes == 0;
    }

    private static Player? FindPlayer(Runner runner) => runner.FindFirst<Player>();
}
