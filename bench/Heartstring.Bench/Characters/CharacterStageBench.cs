using System.Diagnostics;
using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Bench.Characters;

/// <summary>
/// A battle stage headless: the frame cost with 10, 50 and 200 characters standing (animated,
/// kinematic bodies) and lying limp (physics), and the bytes allocated per frame while a stage
/// of characters blends back from the ragdoll into the get-up. Every path is first warmed up
/// until tiered compilation has settled, and each stage falls and gets up once before it is
/// counted (its first fall is printed beside). Misses when any measured frame allocates.
/// </summary>
public sealed class CharacterStageBench : IBench
{
    private const float Frame = 1f / 60f;
    private const int WarmUp = 60, Measured = 240;
    private static readonly int[] Crowds = { 10, 50, 200 };

    public string Name => "Characters";

    public bool Run(TextWriter output)
    {
        int rounds = Tiering.Settle(WarmUpRound);
        output.WriteLine($"warmed up over {rounds} rounds of a small stage standing, falling and getting up, until compilation settled");
        output.WriteLine($"median ms/frame over {Measured} frames of 1/60 s (standing after {WarmUp} frames; ragdolling from the fall on), single thread");
        output.WriteLine("each stage falls and gets up once first; B/frame of that first fall in a fresh world in the last column (not a goal)");
        output.WriteLine("characters   standing   ragdolling   standing/char   ragdolling/char   B/frame standing, ragdolling   first fall");
        var standing = new double[Crowds.Length];
        var limp = new double[Crowds.Length];
        bool clean = true;
        for (int i = 0; i < Crowds.Length; i++)
        {
            var (s, l, sb, lb, fb) = FrameCosts(Crowds[i]);
            standing[i] = s; limp[i] = l;
            clean &= sb == 0 && lb == 0;
            int n = Crowds[i];
            output.WriteLine($"{n,10}   {s,8:F3}   {l,10:F3}   {s * 1000 / n,10:F1} µs   {l * 1000 / n,12:F1} µs   {sb,10:F1}, {lb,-15:F1}   {fb,10:F1}");
        }
        output.WriteLine($"growth 10 → 50 → 200: standing ×{standing[1] / standing[0]:F2} ×{standing[2] / standing[0]:F2}, ragdolling ×{limp[1] / limp[0]:F2} ×{limp[2] / limp[0]:F2} (characters ×5 ×20)");

        var (bytes, frames) = BlendAllocations(50);
        output.WriteLine($"blend back, 50 characters: {bytes / (double)frames:F1} B/frame over {frames} frames of blending (target 0)");
        bool ok = bytes == 0 && clean;
        if (!ok) output.WriteLine("MISSED: frames allocate (target 0 B/frame standing, ragdolling and blending back)");
        return ok;
    }

    private static void WarmUpRound()
    {
        using var runner = Stage(10, out var characters);
        for (int i = 0; i < 30; i++) runner.Step(Frame);
        for (int i = 0; i < characters.Count; i++) characters[i].RagdollAnimationHelper!.ragdolled = true;
        for (int i = 0; i < 60; i++) runner.Step(Frame);
        for (int i = 0; i < characters.Count; i++) characters[i].RagdollAnimationHelper!.ragdolled = false;
        for (int i = 0; i < 60; i++) runner.Step(Frame);
    }

    internal static Runner Stage(int count, out List<Character> characters)
    {
        GameStatics.Reset();
        var runner = new Runner(new RunnerOptions { EchoToStandardError = false, RandomSeed = 3 });
        var ground = runner.Create("Ground");
        ground.Layer = PhysicsSettings.GroundLayer;
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        var template = new Template(CharacterTemplates.Character, CharacterTemplate.Build());
        var stage = runner.Create("Stage").AddComponent<BattleStage>();
        characters = new List<Character>(count);
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3((i % side - side / 2f) * 7f, 0f, -(i / side) * 7f);
            var c = runner.Instantiate(template, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI)).GetComponent<Character>()!;
            c.Sex = i % 2 == 0 ? Sex.MALE : Sex.FEMALE;
            c.CharacterColor.Clear();
            c.CharacterColor.AddRange(new[] { (CharacterColor)(i % 9), (CharacterColor)((i + 3) % 9), (CharacterColor)((i + 5) % 9) });
            characters.Add(c);
        }
        stage._enemyPopits.AddRange(characters);
        runner.Step(Frame);
        return runner;
    }

    // Limp bodies fall, tumble over each other and settle within the measured frames. The stage
    // first falls and gets up once, so that every path has run once in its world before it is
    // counted; that first fall is reported on its own.
    private static (double Standing, double Limp, double StandingBytes, double LimpBytes, double FirstFallBytes) FrameCosts(int count)
    {
        using var runner = Stage(count, out var characters);
        var t = new double[Measured];
        double firstFall = Rehearse(runner, characters);
        for (int i = 0; i < WarmUp; i++) runner.Step(Frame);
        var (standing, standingBytes) = MedianFrame(runner, t);
        for (int i = 0; i < characters.Count; i++) characters[i].RagdollAnimationHelper!.ragdolled = true;
        var (limp, limpBytes) = MedianFrame(runner, t);
        return (standing, limp, standingBytes, limpBytes, firstFall);
    }

    // A fresh world's first fall grows what Jitter keeps for the rest of its life (the step's own lists).
    private static double Rehearse(Runner runner, List<Character> characters)
    {
        for (int i = 0; i < WarmUp; i++) runner.Step(Frame);
        for (int i = 0; i < characters.Count; i++) characters[i].RagdollAnimationHelper!.ragdolled = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Measured; i++) runner.Step(Frame);
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Measured;
        for (int i = 0; i < characters.Count; i++) characters[i].RagdollAnimationHelper!.ragdolled = false;
        for (int i = 0; i < 120; i++) runner.Step(Frame);
        return bytes;
    }

    private static (double Median, double Bytes) MedianFrame(Runner runner, double[] t)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Measured; i++)
        {
            long a = Stopwatch.GetTimestamp();
            runner.Step(Frame);
            t[i] = (Stopwatch.GetTimestamp() - a) * 1000.0 / Stopwatch.Frequency;
        }
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Measured;
        Array.Sort(t);
        return (t[Measured / 2], bytes);
    }

    // The get-up of a whole stage, twice: the first round warms every path up, the second is counted.
    private static (long Bytes, int Frames) BlendAllocations(int count)
    {
        using var runner = Stage(count, out var characters);
        long bytes = 0;
        int frames = 0;
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < characters.Count; i++) characters[i].RagdollAnimationHelper!.ragdolled = true;
            for (int i = 0; i < 90; i++) runner.Step(Frame);
            for (int i = 0; i < characters.Count; i++) characters[i].RagdollAnimationHelper!.ragdolled = false;
            long before = GC.GetAllocatedBytesForCurrentThread();
            int blending = 0;
            while (StillBlending(characters) && blending < 120) { runner.Step(Frame); blending++; }
            if (round == 1) { bytes = GC.GetAllocatedBytesForCurrentThread() - before; frames = blending; }
            for (int i = 0; i < 120; i++) runner.Step(Frame);
        }
        return (bytes, frames);
    }

    private static bool StillBlending(List<Character> characters)
    {
        for (int i = 0; i < characters.Count; i++)
            if (characters[i].RagdollAnimationHelper!.CurrentState == RagdollAnimationHelper.RagdollState.blendToAnim) return true;
        return false;
    }
}
