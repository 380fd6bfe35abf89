using System.Numerics;
using Heartstring.Desktop;
using Heartstring.Desktop.Rendering;
using Heartstring.Engine;
using Raylib_cs;

namespace Heartstring.Bench.Look;

/// <summary>
/// Colours as the window draws them, in a 450 × 800 window on High and on Low (no rim light, no
/// grade): the first and the last level of each world are ridden as the stage framing test rides them, and at every battle stop the
/// frame is drawn by the game's own frame pass and read back. Reported per world: the slot that
/// lies closest to the floor beside its feet (ΔE 2000), as the CPU works it out
/// (<see cref="ColourContrast"/>) and on the frame's pixels; how far the CPU's colours lie from
/// the pixels, point by point (slot points, floor points, open sky); and the share of slot points
/// left out as covered. At each level's first stop the couple's poof and a good pair's glitter are
/// played against the sky (<see cref="EffectsOverSky"/>), and a good pair is filmed (<see cref="GoodPairFrames"/>).
/// The frames are written as PNGs for looking at. Needs a display: run it
/// under <c>xvfb-run -a -s "-screen 0 1280x1024x24"</c>. Misses when a slot's pixels lie closer
/// than ΔE 15 to the floor's, or an effect's mean colour lies closer than CIE76 20 to the sky's.
/// </summary>
public sealed class RenderedColoursBench : IBench
{
    private const int Width = 450, Height = 800;

    public string Name => "Colours";

    public bool Run(TextWriter output)
    {
        var why = DisplayGuard.WhyNoDisplay();
        if (why != null)
        {
            output.WriteLine($"skipped: {why}; run under xvfb-run.");
            return true;
        }
        var folder = Directory.CreateTempSubdirectory("hs-colours-").FullName;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(Width, Height, "Heartstring colours bench");
        bool software = GpuInfo.IsSoftware(GpuInfo.Renderer());
        if (software) GpuInfo.DisableMultisample();
        output.WriteLine($"renderer: {GpuInfo.Renderer()}; frames in {folder}");
        bool ok = true;
        try
        {
            foreach (var (world, levels) in LevelsByWorld())
            {
                var effects = new List<EffectsOverSky.Seen>();
                foreach (var quality in new[] { RenderQuality.High, RenderQuality.Low })
                {
                    var tally = new StopColours.Tally();
                    var sky = new List<float>();
                    foreach (int level in new[] { levels[0], levels[^1] }.Distinct())
                        Ride(level, quality, software, folder, tally, sky, effects);
                    ok &= Report(output, $"{world}, {quality.Name}", tally, sky);
                }
                output.WriteLine($"  a good pair filmed: {GoodPairFrames.Film(levels, Width, Height, software, folder) ?? "none of its first levels made one"}");
                foreach (var e in effects)
                {
                    output.WriteLine($"  {e.Effect}, {e.Frame} frames in, over the sky: {e.Pixels} pixels, ΔE 2000 from the sky they cover median {e.Median:0.0}, tenth percentile {e.Tenth:0.0}; mean colour CIE76 {e.MeanCie76:0.0}");
                    ok &= e.MeanCie76 >= EffectsOverSky.MinimumMeanDistance;
                }
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return ok;
    }

    private static void Ride(int level, RenderQuality quality, bool software, string folder, StopColours.Tally tally, List<float> sky, List<EffectsOverSky.Seen> effects)
    {
        var name = GameContent.Library.LevelNames[level];
        using var runner = new Runner(new RunnerOptions { RandomSeed = 1, EchoToStandardError = false });
        GameStatics.Reset();
        GameBoot.Start(runner, new LaunchOptions { Level = level, DataDir = folder });
        runner.Interface.ScreenSize = new Vector2(Width, Height);
        using var world = new WorldRenderer { Quality = quality };
        // As the window sets it up on this driver: a software renderer smooths edges in the post pass.
        using var multisample = software ? null : MultisampleTarget.TryCreate(4);
        using var pass = new FramePass(runner, world, dev: false, post: true, smoothEdges: software, multisample: multisample);
        var look = new ColourContrast.Look(world.Quality.RimLight, world.Quality.Grade);
        int stop = 0;
        LevelChecks.RideAndFrame(runner, name, 0f, 60 * 60, [], stage =>
        {
            var png = Path.Combine(folder, $"{name}-{quality.Name}-stop{++stop}");
            var frame = FramePixels.Draw(pass, Width, Height, png + ".png");
            StopColours.Measure(name, runner, stage, frame, look, tally);
            SkyPixels.Compare(frame, pass.View, WorldRenderer.LightingOf(runner), look.Grade, sky);
            if (stop == 1 && quality.Grade) EffectsOverSky.Measure(runner, pass, stage, Width, Height, png, effects);
        });
    }

    private static bool Report(TextWriter output, string world, StopColours.Tally t, List<float> sky)
    {
        if (t.Slots.Count == 0)
        {
            output.WriteLine($"{world}: no slot read");
            return false;
        }
        var cpu = t.Slots.MinBy(s => s.Cpu);
        var seen = t.Slots.MinBy(s => s.Rendered);
        var gap = t.Slots.Select(s => MathF.Abs(s.Cpu - s.Rendered)).ToList();
        output.WriteLine($"{world}: {t.Slots.Count} slots; closest to the floor by the CPU ΔE {cpu.Cpu:0.0} ({cpu.Where}; its pixels {cpu.Rendered:0.0}), "
            + $"on the pixels ΔE {seen.Rendered:0.0} ({seen.Where}; the CPU {seen.Cpu:0.0}); CPU vs pixels per slot: median {Median(gap):0.0}, most {gap.Max():0.0}");
        output.WriteLine($"  per point, pixel vs CPU colour (ΔE 2000): slots median {Median(t.SlotAgreement):0.0}, floor median {Median(t.FloorAgreement):0.0} "
            + $"(90th pct {Percentile(t.FloorAgreement, 0.9f):0.0}), open sky median {Median(sky):0.00} over {sky.Count} pixels; "
            + $"left out as covered: slot points {100f * t.Covered / Math.Max(t.Read, 1):0}%, floor points {100f * t.FloorCovered / Math.Max(t.FloorRead, 1):0}%");
        return seen.Rendered >= ColourContrast.MinimumDeltaE;
    }

    // Shipped levels by world, in play order.
    private static List<(string World, List<int> Levels)> LevelsByWorld()
    {
        var library = GameContent.Library;
        var byWorld = new List<(string, List<int>)>();
        for (int i = 0; i < library.LevelNames.Count; i++)
        {
            var root = library.GetTemplate(library.LevelNames[i]).Root.GetComponent<LevelRoot>();
            string world = root != null ? root.World : "";
            int at = byWorld.FindIndex(w => w.Item1 == world);
            if (at < 0) byWorld.Add((world, [i]));
            else byWorld[at].Item2.Add(i);
        }
        return byWorld;
    }

    private static float Median(List<float> v) => Percentile(v, 0.5f);

    private static float Percentile(List<float> v, float p)
    {
        if (v.Count == 0) return float.NaN;
        var sorted = v.OrderBy(x => x).ToList();
        return sorted[(int)((sorted.Count - 1) * p)];
    }
}
