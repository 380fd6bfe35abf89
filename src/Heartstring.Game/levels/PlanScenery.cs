using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// Scatters a world's props around a plan's path: small ones beside the track, trees further
/// out, a thick band of the tallest towards the horizon, never on the track and never between
/// the rig's stand and its stage. The same plan always gets the same props.
/// </summary>
public static class PlanScenery
{
    public readonly record struct Prop(string Template, Vector3 At, float Yaw, float Scale);

    private const float Cell = 8f;
    private const float NearBand = 30f;
    private const float MiddleBand = 90f;
    /// <summary>The open ground kept around a stage for its couples, beyond its furthest character.</summary>
    private const float StageRoom = 7f;
    /// <summary>The clear room kept between a prop's footprint and the lane from the stand to each character.</summary>
    private const float SightRoom = 1.5f;
    /// <summary>Room between a prop's footprint and the track's edge.</summary>
    private const float TrackRoom = 1f;

    // How far each prop spreads from its foot at scale 1 (a canopy, a fence's length); the rest are small.
    private static readonly Dictionary<string, float> Footprints = new()
    {
        ["fence"] = 4.2f, ["tree"] = 3.2f, ["autumn_tree"] = 3.4f, ["red_tree"] = 3.4f, ["pine"] = 2.8f,
        ["snow_pine"] = 2.8f, ["birch"] = 2.1f, ["palm"] = 3.6f, ["parasol"] = 2.4f, ["bare_tree"] = 2.2f,
        ["snowdrift"] = 2.6f, ["mesa"] = 8.4f, ["hoodoo"] = 1.8f, ["cactus"] = 1.7f, ["red_rock"] = 2.2f, ["moon_rock"] = 2.2f,
        ["night_tree"] = 3.2f, ["night_bush"] = 1.8f, ["shell_rock"] = 2.3f, ["ice_rock"] = 2.3f, ["starfish_rock"] = 2.3f, ["rock"] = 2.2f,
    };

    public static float Footprint(string template) => Footprints.GetValueOrDefault(template, 1.6f);

    public static List<Prop> Scatter(LevelPlanLayout layout, WorldTheme theme, float density, int seed)
    {
        var props = new List<Prop>();
        if (density <= 0f) return props;
        var random = new EngineRandom(seed);
        float reach = theme.PropReach;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in layout.Track) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        min -= new Vector2(reach);
        max += new Vector2(reach);
        float clear = PlanRules.PathHalfWidth + TrackRoom;
        for (float x = min.X; x < max.X; x += Cell)
            for (float z = min.Y; z < max.Y; z += Cell)
            {
                // Every cell draws the same numbers whether or not it is used, so one change stays local.
                var at = new Vector2(x + random.Range(0f, Cell), z + random.Range(0f, Cell));
                float roll = random.Value, pick = random.Value, yaw = random.Range(0f, 360f), size = random.Value;
                float d = layout.TrackDistance(at);
                if (d < clear || d > reach) continue;
                string[] set;
                float chance, scale;
                if (d < NearBand) { set = d < 14f ? theme.Near : Mix(theme.Near, theme.Middle, pick); chance = 0.30f; scale = 0.8f + 0.5f * size; }
                else if (d < MiddleBand) { set = theme.Middle; chance = 0.13f; scale = 0.85f + 0.55f * size; }
                else { set = theme.Far; chance = 0.06f; scale = 1.4f + 0.8f * size; }
                var template = set[(int)(pick * set.Length) % set.Length];
                float spread = Footprint(template) * scale;
                if (roll > chance * density || d - spread < clear || Blocks(layout, at, spread)) continue;
                props.Add(new Prop(template, new Vector3(at.X, 0f, at.Y), MathF.Round(yaw), MathF.Round(scale, 2)));
            }
        return props;
    }

    private static string[] Mix(string[] near, string[] middle, float pick) => pick < 0.5f ? near : middle;

    private static bool Blocks(LevelPlanLayout layout, Vector2 at, float spread)
    {
        foreach (var stop in layout.Stops)
        {
            var centre = LevelPlanLayout.Flat(stop.Centre);
            var stand = LevelPlanLayout.Flat(stop.Stand);
            float radius = 0f;
            foreach (var c in stop.Characters) radius = MathF.Max(radius, Vector2.Distance(LevelPlanLayout.Flat(c), centre));
            foreach (var o in stop.Obstacles) radius = MathF.Max(radius, Vector2.Distance(LevelPlanLayout.Flat(o), centre));
            if (Vector2.Distance(at, centre) < radius + StageRoom + spread) return true;
            float lane = SightRoom + PlanRules.CharacterHalfWidth + spread;
            if (LevelPlanLayout.SegmentDistance(at, stand, centre) < lane + radius * 0.5f) return true;
            foreach (var c in stop.Characters)
                if (LevelPlanLayout.SegmentDistance(at, stand, LevelPlanLayout.Flat(c)) < lane) return true;
        }
        return false;
    }
}
