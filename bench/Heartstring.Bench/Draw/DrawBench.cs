using System.Diagnostics;
using System.Numerics;
using Heartstring.Desktop;
using Heartstring.Desktop.Rendering;
using Heartstring.Engine;
using Raylib_cs;

namespace Heartstring.Bench.Draw;

/// <summary>
/// Drawing cost at 450 × 800, uncapped: frames per second and CPU milliseconds per frame of the
/// sandbox and of a heavy stage, each drawn by our renderer and then as the same instanced draw
/// list (the frame's lit, unlit and shadow batches, with our shaders and the same sky) issued
/// straight through Raylib-cs with nothing gathered, culled or sorted, frame about with ours,
/// with the ratio of the median frames (ours also draws the effects and the interface). Also bytes allocated per frame by our path. Needs a display: run it under
/// <c>xvfb-run -a -s "-screen 0 1280x1024x24"</c>. Misses when the heavy stage's median frame
/// is slower than 60 frames per second or above 1.15× the raw list's.
/// </summary>
public sealed class DrawBench : IBench
{
    private const int Warmup = 60, Measured = 300;
    private const float Dt = 1f / 60f;

    public string Name => "Draw";

    public bool Run(TextWriter output)
    {
        var why = DisplayGuard.WhyNoDisplay();
        if (why != null)
        {
            output.WriteLine($"skipped: {why}; run under xvfb-run.");
            return true;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(450, 800, "Heartstring draw bench");
        Raylib.SetTargetFPS(0);
        var renderer = GpuInfo.Renderer();
        bool software = GpuInfo.IsSoftware(renderer);
        if (software) GpuInfo.DisableMultisample(); // as the window does
        output.WriteLine($"renderer: {renderer}{(software ? " (software: multisampling off, as in the window)" : "")}");
        bool ok = true;
        try
        {
            Measure(output, "sandbox", r => Desktop.Sandbox.Sandbox.Build(r), target: 0, ratioTarget: 0);
            ok &= Measure(output, "heavy (300 meshes, 20 figures, 10 effects)", HeavyStage.Build, target: 60, ratioTarget: 1.15);
            int level = HeaviestLevel(out int renderers);
            ok &= Measure(output, $"{GameContent.Library.LevelNames[level]}, the heaviest shipped level ({renderers} mesh renderers), autoplayed",
                r => PlayLevel(r, level), target: 60, ratioTarget: 0);
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return ok;
    }

    private static bool Measure(TextWriter output, string name, Action<Runner> build, float target, double ratioTarget)
    {
        using var runner = new Runner(new RunnerOptions { RandomSeed = 1, EchoToStandardError = false });
        build(runner);
        runner.Interface.ScreenSize = new Vector2(450, 800);
        using var world = new WorldRenderer();
        using var pass = new FramePass(runner, world, dev: false);

        for (int i = 0; i < Warmup; i++) OurFrame(runner, pass, null);
        int calls = world.DrawCalls, tris = world.Triangles, instances = world.Lit.Instances + world.Unlit.Instances;

        // The same frame's instanced batches, replayed straight through Raylib-cs, in turn with
        // ours frame by frame so both see the same machine.
        var list = Snapshot(world);
        var view = pass.View;
        var light = WorldRenderer.LightingOf(runner);
        int unlitLoc = Raylib.GetShaderLocation(world.LitMaterial.Shader, "unlit");
        var ours = new Stats();
        var raw = new Stats();
        for (int i = 0; i < 2 * Measured; i++)
        {
            if (i % 2 == 0) { OurFrame(runner, pass, ours); continue; }
            long t0 = Stopwatch.GetTimestamp();
            runner.Step(Dt);
            long t1 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Colours.ToColor(light.SkyHorizon));
            world.DrawSky(view, light);
            Raylib.BeginMode3D(view.ToCamera());
            DrawRaw(world, list, unlitLoc);
            Raylib.EndMode3D();
            long t2 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            long t3 = Stopwatch.GetTimestamp();
            raw.Add(t1 - t0, t2 - t1, t3 - t0, 0);
        }
        output.WriteLine($"{name}: {instances} instances in {calls} draw calls, {tris / 1000}k triangles, {pass.Particles} particles, {pass.InterfaceItems} interface items");
        output.WriteLine($"  ours: {ours.Fps:F0} fps (median frame {ours.MedianFrameMs:F2} ms), draw CPU {ours.MedianDrawMs:F2} ms, step {ours.MedianStepMs:F2} ms, {ours.MedianBytes} B allocated per frame");
        output.WriteLine($"  raw Raylib-cs, the same {list.Count} instanced calls: {raw.Fps:F0} fps (median frame {raw.MedianFrameMs:F2} ms), draw CPU {raw.MedianDrawMs:F2} ms");
        double ratio = ours.MedianFrameMs / raw.MedianFrameMs;
        output.WriteLine($"  ratio ours/raw: {ratio:F2}x median frame{(ratioTarget > 0 ? $" (target ≤ {ratioTarget})" : "")}, {ours.MedianDrawMs / raw.MedianDrawMs:F2}x draw CPU");
        output.WriteLine($"  ours: {ours.WithinFrame:P1} of frames within 1/60 s (target 95 % where a frame rate is asked)");
        // Judged on the median frame: other work on a shared machine makes the mean jumpy.
        bool ok = true;
        if (target > 0 && ours.WithinFrame < 0.95)
        {
            output.WriteLine("  MISSED: fewer than 95 % of frames within 1/60 s");
            ok = false;
        }
        if (target > 0 && 1000.0 / ours.MedianFrameMs < target)
        {
            output.WriteLine($"  MISSED: median frame slower than {target} fps");
            ok = false;
        }
        if (ratioTarget > 0 && ratio > ratioTarget)
        {
            output.WriteLine($"  MISSED: median frame above {ratioTarget}x the raw list's");
            ok = false;
        }
        return ok;
    }

    private static void PlayLevel(Runner runner, int level)
    {
        GameStatics.Reset();
        GameBoot.Start(runner, new LaunchOptions { Autoplay = true, Level = level });
        for (int i = 0; i < 30 && runner.FindFirst<Player>() == null; i++) runner.Step(Dt);
    }

    // The level that has the most mesh renderers once loaded, each loaded headless in turn.
    private static int HeaviestLevel(out int renderers)
    {
        int best = 0;
        renderers = -1;
        for (int level = 0; level < GameContent.Library.LevelNames.Count; level++)
        {
            using var runner = new Runner(new RunnerOptions { EchoToStandardError = false });
            GameStatics.Reset();
            GameBoot.Start(runner, new LaunchOptions { Headless = true, Level = level });
            for (int i = 0; i < 30 && runner.FindFirst<Player>() == null; i++) runner.Step(Dt);
            var all = new List<MeshRenderer>();
            runner.FindAll(all);
            if (all.Count > renderers) { renderers = all.Count; best = level; }
        }
        return best;
    }

    private static void OurFrame(Runner runner, FramePass pass, Stats? stats)
    {
        long t0 = Stopwatch.GetTimestamp();
        runner.Step(Dt);
        long t1 = Stopwatch.GetTimestamp();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Raylib.BeginDrawing();
        pass.Draw(450, 800);
        long t2 = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Raylib.EndDrawing();
        long t3 = Stopwatch.GetTimestamp();
        stats?.Add(t1 - t0, t2 - t1, t3 - t0, allocated);
    }

    private enum Pass { Lit, Unlit, Shadow }

    private static List<(Pass Pass, int Mesh, Matrix4x4[] Matrices, int Count)> Snapshot(WorldRenderer world)
    {
        var list = new List<(Pass, int, Matrix4x4[], int)>();
        void Take(InstanceBatches batches, Pass pass)
        {
            for (int b = 0; b < batches.UsedCount; b++)
            {
                int mesh = batches.MeshAt(b), n = batches.CountOf(mesh);
                list.Add((pass, mesh, batches.MatricesOf(mesh)[..n], n));
            }
        }
        Take(world.Lit, Pass.Lit);
        Take(world.Unlit, Pass.Unlit);
        Take(world.Shadows, Pass.Shadow);
        return list;
    }

    private static void DrawRaw(WorldRenderer world, List<(Pass Pass, int Mesh, Matrix4x4[] Matrices, int Count)> list, int unlitLoc)
    {
        var lit = world.LitMaterial;
        var shadow = world.ShadowMaterial;
        var unlit = Pass.Lit;
        for (int i = 0; i < list.Count; i++)
        {
            var (pass, mesh, matrices, n) = list[i];
            if (pass == Pass.Shadow && unlit != Pass.Shadow)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
            }
            if (pass != unlit && pass != Pass.Shadow) Raylib.SetShaderValue(lit.Shader, unlitLoc, pass == Pass.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
            unlit = pass;
            Raylib.DrawMeshInstanced(world.Meshes[mesh], pass == Pass.Shadow ? shadow : lit, matrices, n);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.SetShaderValue(lit.Shader, unlitLoc, 0f, ShaderUniformDataType.Float);
    }

    private sealed class Stats
    {
        private readonly List<double> _step = new(), _draw = new(), _frame = new();
        private readonly List<long> _bytes = new();
        private double _total;

        public void Add(long step, long draw, long frame, long bytes)
        {
            double f = Stopwatch.Frequency / 1000.0;
            _step.Add(step / f); _draw.Add(draw / f); _frame.Add(frame / f); _bytes.Add(bytes);
            _total += frame / f;
        }

        public double Fps => _frame.Count * 1000.0 / _total;
        public double MedianFrameMs => Median(_frame);
        public double WithinFrame => _frame.Count(f => f <= 1000.0 / 60.0) / (double)_frame.Count;
        public double MedianDrawMs => Median(_draw);
        public double MedianStepMs => Median(_step);
        public long MedianBytes { get { var b = new List<long>(_bytes); b.Sort(); return b[b.Count / 2]; } }

        private static double Median(List<double> v) { var c = new List<double>(v); c.Sort(); return c[c.Count / 2]; }
    }
}
