using System.Diagnostics;
using System.Numerics;
using Heartstring.Desktop;
using Heartstring.Desktop.Rendering;
using Heartstring.Engine;
using Raylib_cs;

namespace Heartstring.Bench.Draw;

/// <summary>
/// Drawing cost at 450 × 800 (and of the heaviest level on Low, and at 720 × 1280 on High, reported only), uncapped: frames per second and CPU milliseconds per frame of the
/// sandbox, of a heavy stage and of the heaviest shipped level, each drawn by our renderer and
/// then as the same frame's draw list (the lit, unlit, outline and shadow instanced batches,
/// the transparent shapes and the particles' quads, with our shaders and the same sky; the
/// sun's depth pass over the same casters; the same post pass over a texture of the window's
/// size) issued straight through Raylib-cs with nothing gathered, culled or sorted, frame about with ours,
/// with the ratio of the median frames (ours also draws the interface). Also bytes allocated
/// per frame by our path, and what the frames over 1/60 s spent their time on. Needs a display:
/// run it under <c>xvfb-run -a -s "-screen 0 1280x1024x24"</c>. Misses when a stage asked for a
/// frame rate is slower than 60 frames per second or has fewer than 95 % of its frames within
/// 1/60 s, or when the heavy stage's median frame is above 1.15× the raw list's.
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
            Measure(output, $"{GameContent.Library.LevelNames[level]}, Low", r => PlayLevel(r, level), target: 0, ratioTarget: 0, quality: RenderQuality.Low);
            // The design size itself: four times the pixels of the window above.
            Raylib.SetWindowSize(720, 1280);
            Measure(output, $"{GameContent.Library.LevelNames[level]} at 720 × 1280, High", r => PlayLevel(r, level), target: 0, ratioTarget: 0, width: 720, height: 1280);
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return ok;
    }

    private static bool Measure(TextWriter output, string name, Action<Runner> build, float target, double ratioTarget, int width = 450, int height = 800, RenderQuality? quality = null)
    {
        using var runner = new Runner(new RunnerOptions { RandomSeed = 1, EchoToStandardError = false });
        build(runner);
        runner.Interface.ScreenSize = new Vector2(width, height);
        using var world = new WorldRenderer { Quality = quality ?? RenderQuality.High };
        using var pass = new FramePass(runner, world, dev: false);

        for (int i = 0; i < Warmup; i++) OurFrame(runner, pass, null, width, height);
        int calls = world.DrawCalls, tris = world.Triangles, instances = world.Lit.Instances + world.Unlit.Instances;

        // The same frame's instanced batches, replayed straight through Raylib-cs, in turn with
        // ours frame by frame so both see the same machine.
        var list = Snapshot(world, pass.Effects);
        uint atlas = pass.AtlasTexture;
        var view = pass.View;
        var light = WorldRenderer.LightingOf(runner);
        int unlitLoc = Raylib.GetShaderLocation(world.LitMaterial.Shader, "unlit");
        var ours = new Stats();
        var raw = new Stats();
        var rawTarget = Raylib.LoadRenderTexture(width, height);
        var rawPost = Raylib.LoadShaderFromMemory(null, PostShaderSources.Fragment);
        Raylib.SetShaderValue(rawPost, Raylib.GetShaderLocation(rawPost, "texel"), new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(rawPost, Raylib.GetShaderLocation(rawPost, "smoothEdges"), 1f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(rawPost, Raylib.GetShaderLocation(rawPost, "gradeOn"), world.Quality.Grade ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(rawPost, Raylib.GetShaderLocation(rawPost, "gradeTint"), light.GradeTint, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(rawPost, Raylib.GetShaderLocation(rawPost, "gradeSaturation"), light.GradeSaturation, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(rawPost, Raylib.GetShaderLocation(rawPost, "gradeContrast"), light.GradeContrast, ShaderUniformDataType.Float);
        for (int i = 0; i < 2 * Measured; i++)
        {
            if (i % 2 == 0) { OurFrame(runner, pass, ours, width, height); continue; }
            long t0 = Stopwatch.GetTimestamp();
            runner.Step(Dt);
            long t1 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            DrawRawShadow(world, list);
            Raylib.BeginTextureMode(rawTarget);
            Raylib.ClearBackground(Colours.ToColor(light.SkyHorizon));
            world.DrawSky(view, light);
            Rlgl.SetClipPlanes(view.Near, view.Far);
            Raylib.BeginMode3D(view.ToCamera());
            DrawRaw(world, list, unlitLoc, atlas);
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            Raylib.BeginShaderMode(rawPost);
            Raylib.DrawTextureRec(rawTarget.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Color.White);
            Raylib.EndShaderMode();
            long t2 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            long t3 = Stopwatch.GetTimestamp();
            raw.Add(t1 - t0, t2 - t1, t3 - t0, 0, t3 - t2);
        }
        Raylib.UnloadShader(rawPost);
        Raylib.UnloadRenderTexture(rawTarget);
        output.WriteLine($"{name}: {instances} instances in {calls} draw calls, {tris / 1000}k triangles, {pass.Particles} particles, {pass.InterfaceItems} interface items");
        output.WriteLine($"  ours: {ours.Fps:F0} fps (median frame {ours.MedianFrameMs:F2} ms), draw CPU {ours.MedianDrawMs:F2} ms, step {ours.MedianStepMs:F2} ms, {ours.MedianBytes} B allocated per frame");
        output.WriteLine($"  raw Raylib-cs, the same {list.Count} instanced calls and {list.Particles.Length} particle quads: {raw.Fps:F0} fps (median frame {raw.MedianFrameMs:F2} ms), draw CPU {raw.MedianDrawMs:F2} ms");
        double ratio = ours.MedianFrameMs / raw.MedianFrameMs;
        output.WriteLine($"  ratio ours/raw: {ratio:F2}x median frame{(ratioTarget > 0 ? $" (target ≤ {ratioTarget})" : "")}, {ours.MedianDrawMs / raw.MedianDrawMs:F2}x draw CPU");
        output.WriteLine($"  ours: {ours.WithinFrame:P1} of frames within 1/60 s (target 95 % where a frame rate is asked); raw: {raw.WithinFrame:P1}");
        output.WriteLine($"  slow frames, ours: {ours.SlowReport()}");
        output.WriteLine($"  slow frames, raw:  {raw.SlowReport()}");
        // Judged on the median frame: other work on a shared machine makes the mean jumpy.
        bool ok = true;
        if (target > 0 && ours.WithinFrame < 0.95)
        {
            output.WriteLine("  MISSED: fewer than 95 % of frames within 1/60 s");
            if (raw.WithinFrame < 0.95 || raw.WithinFrame < ours.WithinFrame + 0.02)
                output.WriteLine($"  (the raw list, frame about with ours, has {raw.WithinFrame:P1}: its slow frames come from the machine as much as from our drawing)");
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

    private static void OurFrame(Runner runner, FramePass pass, Stats? stats, int width, int height)
    {
        long t0 = Stopwatch.GetTimestamp();
        runner.Step(Dt);
        long t1 = Stopwatch.GetTimestamp();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Raylib.BeginDrawing();
        pass.Draw(width, height);
        long t2 = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Raylib.EndDrawing();
        long t3 = Stopwatch.GetTimestamp();
        stats?.Add(t1 - t0, t2 - t1, t3 - t0, allocated, t3 - t2);
    }

    private enum Pass { Lit, Unlit, Outline, Shadow, Transparent, Caster }

    private sealed record DrawList(List<(Pass Pass, int Mesh, Matrix4x4[] Matrices, int Count)> Calls, EffectsRenderer.ParticleQuad[] Particles)
    {
        public int Count => Calls.Count;
    }

    // Everything our last frame drew in the world, in its order: the instanced batches, the
    // outlines, the blob shadows, the transparent shapes one by one, the particles' quads.
    private static DrawList Snapshot(WorldRenderer world, EffectsRenderer effects)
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
        Take(world.Outlines, Pass.Outline);
        Take(world.Shadows, Pass.Shadow);
        Take(world.Casters, Pass.Caster);
        for (int i = 0; i < world.TransparentCount; i++)
        {
            var (mesh, matrix) = world.TransparentAt(i);
            list.Add((Pass.Transparent, mesh, new[] { matrix }, 1));
        }
        return new DrawList(list, effects.Quads.ToArray());
    }

    // The sun's depth pass: the same casters into the same map, from the same place.
    private static void DrawRawShadow(WorldRenderer world, DrawList list)
    {
        var sun = world.Sun;
        if (!sun.Ready) return;
        sun.BeginRaw();
        for (int i = 0; i < list.Calls.Count; i++)
        {
            var (pass, mesh, matrices, n) = list.Calls[i];
            if (pass == Pass.Caster) Raylib.DrawMeshInstanced(world.Meshes[mesh], sun.DepthMaterial, matrices, n);
        }
        sun.EndRaw();
    }

    private static void DrawRaw(WorldRenderer world, DrawList list, int unlitLoc, uint atlas)
    {
        var lit = world.LitMaterial;
        var shadow = world.ShadowMaterial;
        var last = Pass.Lit;
        for (int i = 0; i < list.Calls.Count; i++)
        {
            var (pass, mesh, matrices, n) = list.Calls[i];
            if (pass == Pass.Caster) continue;
            if (pass != last)
            {
                Rlgl.DrawRenderBatchActive();
                if (last == Pass.Outline) Rlgl.SetCullFace(1);
                if (pass == Pass.Outline) Rlgl.SetCullFace(0);
                if (pass is Pass.Shadow or Pass.Transparent) Rlgl.DisableDepthMask();
                Raylib.SetShaderValue(lit.Shader, unlitLoc, pass is Pass.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
                last = pass;
            }
            Raylib.DrawMeshInstanced(world.Meshes[mesh], pass switch { Pass.Shadow => shadow, Pass.Outline => world.OutlineMaterial, _ => lit }, matrices, n);
        }
        Rlgl.DrawRenderBatchActive();
        if (last == Pass.Outline) Rlgl.SetCullFace(1);
        Rlgl.DisableDepthMask();
        foreach (var q in list.Particles)
        {
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(atlas);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(q.Colour.R, q.Colour.G, q.Colour.B, q.Colour.A);
            Rlgl.TexCoord2f(q.UvMin.X, q.UvMin.Y); Rlgl.Vertex3f(q.A.X, q.A.Y, q.A.Z);
            Rlgl.TexCoord2f(q.UvMin.X, q.UvMax.Y); Rlgl.Vertex3f(q.B.X, q.B.Y, q.B.Z);
            Rlgl.TexCoord2f(q.UvMax.X, q.UvMax.Y); Rlgl.Vertex3f(q.C.X, q.C.Y, q.C.Z);
            Rlgl.TexCoord2f(q.UvMax.X, q.UvMin.Y); Rlgl.Vertex3f(q.D.X, q.D.Y, q.D.Z);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.SetShaderValue(lit.Shader, unlitLoc, 0f, ShaderUniformDataType.Float);
    }

    private sealed class Stats
    {
        private readonly List<double> _step = new(), _draw = new(), _frame = new();
        private readonly List<double> _present = new();
        private readonly List<long> _bytes = new();
        private readonly List<int> _collections = new();
        private double _total;
        private int _lastCollections = GC.CollectionCount(0);

        public void Add(long step, long draw, long frame, long bytes, long present)
        {
            double f = Stopwatch.Frequency / 1000.0;
            _step.Add(step / f); _draw.Add(draw / f); _frame.Add(frame / f); _bytes.Add(bytes); _present.Add(present / f);
            int gcs = GC.CollectionCount(0);
            _collections.Add(gcs - _lastCollections);
            _lastCollections = gcs;
            _total += frame / f;
        }

        /// <summary>What the frames over budget spent their time on: the step, our draw calls or the present (the rasterizer finishing).</summary>
        public string SlowReport()
        {
            const double budget = 1000.0 / 60.0;
            int slow = 0, gc = 0, step = 0, draw = 0, present = 0;
            var worst = new List<double>();
            for (int i = 0; i < _frame.Count; i++)
            {
                if (_frame[i] <= budget) continue;
                slow++;
                worst.Add(_frame[i]);
                if (_collections[i] > 0) gc++;
                double s = _step[i], d = _draw[i], p = _present[i];
                if (s >= d && s >= p) step++; else if (d >= p) draw++; else present++;
            }
            if (slow == 0) return "none";
            worst.Sort();
            return $"{slow} (worst {worst[^1]:F1} ms, median {worst[worst.Count / 2]:F1} ms); mostly step {step}, draw {draw}, present {present}; "
                + $"with a collection {gc}; median present of all frames {Median(_present):F2} ms";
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
