using System.Diagnostics;
using System.Numerics;
using Heartstring.Desktop;
using Heartstring.Desktop.Rendering;
using Heartstring.Engine;
using Raylib_cs;

namespace Heartstring.Bench.Draw;

/// <summary>
/// Drawing cost at 450 × 800, uncapped: frames per second and CPU milliseconds per frame of the
/// sandbox and of a heavy stage, each drawn by our renderer and then as the same draw list
/// issued straight through Raylib-cs (one DrawMesh per instance, the built-in shader), with
/// the ratio. Also bytes allocated per frame by our path. Needs a display: run it under
/// <c>xvfb-run -a -s "-screen 0 1280x1024x24"</c>. Misses its target when the heavy stage's
/// median frame is slower than 60 frames per second.
/// </summary>
public sealed class DrawBench : IBench
{
    private const int Warmup = 60, Measured = 300;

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
            Measure(output, "sandbox", r => Desktop.Sandbox.Sandbox.Build(r), target: 0);
            ok &= Measure(output, "heavy (300 meshes, 20 figures, 10 effects)", HeavyStage.Build, target: 60);
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return ok;
    }

    private static bool Measure(TextWriter output, string name, Action<Runner> build, float target)
    {
        using var runner = new Runner(new RunnerOptions { RandomSeed = 1, EchoToStandardError = false });
        build(runner);
        runner.Interface.ScreenSize = new Vector2(450, 800);
        using var world = new WorldRenderer();
        using var pass = new FramePass(runner, world, dev: false);
        const float dt = 1f / 60f;

        var ours = new Stats();
        for (int i = 0; i < Warmup + Measured; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            runner.Step(dt);
            long t1 = Stopwatch.GetTimestamp();
            long before = GC.GetAllocatedBytesForCurrentThread();
            Raylib.BeginDrawing();
            pass.Draw(450, 800);
            long t2 = Stopwatch.GetTimestamp();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Raylib.EndDrawing();
            long t3 = Stopwatch.GetTimestamp();
            if (i >= Warmup) ours.Add(t1 - t0, t2 - t1, t3 - t0, allocated);
        }
        int calls = world.DrawCalls, tris = world.Triangles, instances = world.Lit.Instances + world.Unlit.Instances;

        // The same frame's instances, replayed one DrawMesh each through raylib's own material.
        var list = Snapshot(world);
        var material = Raylib.LoadMaterialDefault();
        var view = pass.View;
        var raw = new Stats();
        for (int i = 0; i < Warmup + Measured; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            runner.Step(dt);
            long t1 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(240, 236, 220, 255));
            Raylib.BeginMode3D(view.ToCamera());
            DrawRaw(world, list, material);
            Raylib.EndMode3D();
            long t2 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            long t3 = Stopwatch.GetTimestamp();
            if (i >= Warmup) raw.Add(t1 - t0, t2 - t1, t3 - t0, 0);
        }
        output.WriteLine($"{name}: {instances} instances in {calls} draw calls, {tris / 1000}k triangles, {pass.Particles} particles, {pass.InterfaceItems} interface items");
        output.WriteLine($"  ours: {ours.Fps:F0} fps (median frame {ours.MedianFrameMs:F2} ms), draw CPU {ours.MedianDrawMs:F2} ms, step {ours.MedianStepMs:F2} ms, {ours.MedianBytes} B allocated per frame");
        output.WriteLine($"  raw Raylib-cs, same meshes: {raw.Fps:F0} fps (median frame {raw.MedianFrameMs:F2} ms), draw CPU {raw.MedianDrawMs:F2} ms");
        output.WriteLine($"  ratio ours/raw: {ours.Fps / raw.Fps:F2}x frames per second");
        // Judged on the median frame: other work on a shared machine makes the mean jumpy.
        if (target > 0 && 1000.0 / ours.MedianFrameMs < target)
        {
            output.WriteLine($"  MISSED: median frame slower than {target} fps");
            return false;
        }
        return true;
    }

    private static List<(int Mesh, Matrix4x4 Matrix, Color Colour)> Snapshot(WorldRenderer world)
    {
        var list = new List<(int, Matrix4x4, Color)>();
        foreach (var batches in new[] { world.Lit, world.Unlit })
            for (int b = 0; b < batches.UsedCount; b++)
            {
                int mesh = batches.MeshAt(b);
                var m = batches.MatricesOf(mesh);
                for (int i = 0; i < batches.CountOf(mesh); i++)
                {
                    var x = m[i];
                    var colour = Colours.ToColor(new Vector4(x.M41, x.M42, x.M43, x.M44));
                    x.M41 = 0; x.M42 = 0; x.M43 = 0; x.M44 = 1;
                    list.Add((mesh, x, colour));
                }
            }
        return list;
    }

    private static unsafe void DrawRaw(WorldRenderer world, List<(int Mesh, Matrix4x4 Matrix, Color Colour)> list, Material material)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var (mesh, matrix, colour) = list[i];
            material.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
            Raylib.DrawMesh(world.Meshes[mesh], material, matrix);
        }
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
        public double MedianDrawMs => Median(_draw);
        public double MedianStepMs => Median(_step);
        public long MedianBytes { get { var b = new List<long>(_bytes); b.Sort(); return b[b.Count / 2]; } }

        private static double Median(List<double> v) { var c = new List<double>(v); c.Sort(); return c[c.Count / 2]; }
    }
}
