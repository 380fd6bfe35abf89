using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Bench.Look;

/// <summary>
/// A stop's colour slots against the floor beside their feet, twice: as <see cref="ColourContrast"/>
/// works it out on the CPU, and on the frame's own pixels. The points are the same: those of each
/// slot that face the eye squarely and that nothing stands in front of (the character's own arms
/// included), and the ring of floor points round the feet that the eye sees. A point whose pixel
/// lies far from what the CPU makes of it (the bow drawn over it, an ink line, the reticle, the
/// aim highlight; for the floor, far from both its sunlit and its shadowed colour) is left out
/// of both and counted.
/// </summary>
internal static class StopColours
{
    /// <summary>Slot points this square to the eye or more are read (away from the ink lines at a shape's rim).</summary>
    private const float SquareEnough = 0.5f;
    /// <summary>A pixel this far (ΔE 2000) from its CPU colour shows something else.</summary>
    private const float Covered = 10f;

    public readonly record struct Slot(string Where, float Cpu, float Rendered);

    public sealed class Tally
    {
        public readonly List<Slot> Slots = [];
        /// <summary>Per point, ΔE 2000 between its pixel and its CPU colour (the floor: the nearer of in the sun and in shadow).</summary>
        public readonly List<float> SlotAgreement = [], FloorAgreement = [];
        public int Covered, Read, FloorCovered, FloorRead;
    }

    public static void Measure(string level, Runner runner, BattleStage stage, FramePixels frame, ColourContrast.Look look, Tally tally)
    {
        var camera = Camera.MainOf(runner)!;
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var scene = SlotSight.Occluders(runner);
        foreach (var c in stage.Enemies)
        {
            LevelChecks.ScreenBox(camera, c, out var min, out var max, out _, out _);
            var mid = (min + max) * 0.5f;
            // The grade's vignette reads the screen top down.
            var uv = new Vector2(mid.X / frame.Width, 1f - mid.Y / frame.Height);
            var lit = ColourContrast.FloorSamples(runner, eye, forward, c, look, uv, shadowed: false);
            var shade = ColourContrast.FloorSamples(runner, eye, forward, c, look, uv, shadowed: true);
            var cpuFloor = ColourContrast.Labs(lit);
            cpuFloor.AddRange(ColourContrast.Labs(shade));
            var seenFloor = new List<Vector3>();
            for (int i = 0; i < lit.Count; i++)
            {
                if (Pixel(camera, frame, eye, lit[i], scene) is not { } px) continue;
                float agree = MathF.Min(ColourScience.DeltaE2000(px, ColourScience.Lab(lit[i].Colour)), ColourScience.DeltaE2000(px, ColourScience.Lab(shade[i].Colour)));
                tally.FloorRead++;
                if (agree > Covered) { tally.FloorCovered++; continue; }
                tally.FloorAgreement.Add(agree);
                seenFloor.Add(px);
            }
            if (seenFloor.Count == 0) continue;
            for (int slot = 0; slot < PlanRules.Slots; slot++)
            {
                var cpu = new List<Vector3>();
                var seen = new List<Vector3>();
                foreach (var s in ColourContrast.SlotSamples(runner, eye, forward, c, slot, look, uv))
                {
                    if (s.Facing < SquareEnough || Pixel(camera, frame, eye, s, scene) is not { } px) continue;
                    var predicted = ColourScience.Lab(s.Colour);
                    float agree = ColourScience.DeltaE2000(px, predicted);
                    tally.Read++;
                    if (agree > Covered) { tally.Covered++; continue; }
                    tally.SlotAgreement.Add(agree);
                    cpu.Add(predicted);
                    seen.Add(px);
                }
                if (seen.Count < 5) continue;
                tally.Slots.Add(new Slot($"{level} {c.Object.Name} slot {slot} ({c.CharacterColor[slot]})",
                    ColourContrast.Distance(cpu, cpuFloor), ColourContrast.Distance(seen, seenFloor)));
            }
        }
    }

    // The frame's colour (L*a*b*) where a sample point is drawn, when the eye sees it.
    private static Vector3? Pixel(Camera camera, FramePixels frame, Vector3 eye, ColourContrast.Sample s, List<SlotSight.Occluder> scene)
    {
        var p = camera.WorldToScreenPoint(s.Point);
        if (p.Z <= 0f || !SlotSight.InSight(eye, s.Point, scene, s.Surface)) return null;
        return frame.At(new Vector2(p.X, p.Y)) is { } rgb ? ColourScience.Lab(rgb) : null;
    }
}
