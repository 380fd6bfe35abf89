using System.Numerics;
using Heartstring.Desktop;
using Heartstring.Desktop.Rendering;
using Heartstring.Engine;

namespace Heartstring.Bench.Look;

/// <summary>
/// The couple's poof (with its glitter) and a good pair's glitter, each copied from a character of
/// the stop and played as far off as the stage, high in the view where only sky lies behind it; the frame before and
/// frames 4 and 12 steps in (fresh, and a third into its life) are drawn and read back. The effect's pixels are those of the open sky
/// (as the sky's own gradient predicts them) that it changed; reported is how far they lie from the
/// sky they cover: ΔE 2000 per pixel (median and tenth percentile), and CIE76 between their mean
/// colour and the sky's mean there, the measure the effects test holds to 20.
/// </summary>
internal static class EffectsOverSky
{
    public static readonly string[] Effects = ["BigMessyPoof", "GoodMatchEmoji/" + EffectPresets.GlitterName];

    /// <summary>The effects test's own limit: CIE76 between the effect's mean colour and the sky's.</summary>
    public const float MinimumMeanDistance = 20f;

    /// <summary>Pixels that moved less than this (ΔE 2000) are the sky as it was.</summary>
    private const float Unchanged = 3f;

    public readonly record struct Seen(string Effect, int Frame, int Pixels, float Median, float Tenth, float MeanCie76);

    public static void Measure(Runner runner, FramePass pass, BattleStage stage, int width, int height, string png, List<Seen> seen)
    {
        var camera = Camera.MainOf(runner)!;
        var character = stage.Enemies[0];
        // The level's ribbon is gone by then; the stage waits for its shots.
        for (int i = 0; i < 180; i++) runner.Step(1f / 60f);
        var place = SkyPlace(camera, height);
        foreach (var path in Effects)
        {
            var before = FramePixels.Draw(pass, width, height);
            var copy = runner.Instantiate(character.Object.Find(path)!, place, Quaternion.Identity);
            copy.SetActive(true);
            copy.GetComponent<ParticleEffect>()!.Play();
            for (int frame = 1; frame <= 12; frame++)
            {
                runner.Step(1f / 60f);
                if (frame != 4 && frame != 12) continue;
                var after = FramePixels.Draw(pass, width, height, frame == 4 ? $"{png}-{path.Replace('/', '-')}.png" : null);
                seen.Add(Compare(path, frame, before, after, pass.View, WorldRenderer.LightingOf(runner), place, camera));
            }
            copy.Destroy();
            runner.Step(1f / 60f);
        }
    }

    // A point as far ahead as the stages stand, raised until it shows a quarter of the way down the screen.
    private static Vector3 SkyPlace(Camera camera, int height)
    {
        var eye = camera.Transform.Position;
        var flat = camera.Transform.Forward with { Y = 0 };
        var ahead = eye + Vector3.Normalize(flat) * 35f;
        for (float up = 0f; up < 200f; up += 0.5f)
        {
            var p = ahead + Vector3.UnitY * up;
            if (height - camera.WorldToScreenPoint(p).Y <= height * 0.25f) return p;
        }
        return ahead;
    }

    private static Seen Compare(string effect, int frame, FramePixels before, FramePixels after, in RenderView view, SceneLighting light, Vector3 place, Camera camera)
    {
        var centre = camera.WorldToScreenPoint(place);
        int cx = (int)centre.X, cy = before.Height - 1 - (int)centre.Y;
        var distances = new List<float>();
        Vector3 sumEffect = Vector3.Zero, sumSky = Vector3.Zero;
        for (int row = Math.Max(before.Height / 8, cy - 120); row < Math.Min(before.Height, cy + 120); row++)
            for (int x = Math.Max(0, cx - 120); x < Math.Min(before.Width, cx + 120); x++)
            {
                var was = before.AtRow(x, row);
                var now = after.AtRow(x, row);
                float d = ColourScience.DeltaE2000(ColourScience.Lab(now), ColourScience.Lab(was));
                if (d < Unchanged) continue;
                if (!SkyPixels.IsOpenSky(before, x, row, view, light)) continue;
                distances.Add(d);
                sumEffect += now;
                sumSky += was;
            }
        if (distances.Count == 0) return new Seen(effect, frame, 0, 0f, 0f, 0f);
        distances.Sort();
        float cie76 = Vector3.Distance(ColourScience.Lab(sumEffect / distances.Count), ColourScience.Lab(sumSky / distances.Count));
        return new Seen(effect, frame, distances.Count, distances[distances.Count / 2], distances[distances.Count / 10], cie76);
    }
}
