using System.Numerics;

/// <summary>
/// The mood of a world: the colour grade laid over its finished 3D image (see
/// <c>SceneLighting.GradeTint</c> and its neighbours). Mild on purpose: the characters' colours
/// must stay what they are named. A world without an entry keeps the neutral grade.
/// </summary>
public sealed record WorldGrade(Vector3 Tint, Vector3 Lift, float Saturation, float Contrast, float Vignette)
{
    public static readonly WorldGrade Neutral = new(Vector3.One, Vector3.Zero, 1f, 1f, 0f);
}

public static class WorldGrades
{
    private static readonly Dictionary<string, WorldGrade> ByWorld = new()
    {
        // Fresh spring morning: a touch warm, lively greens.
        ["meadow"] = new(new(1.03f, 1.01f, 0.96f), new(0.010f, 0.010f, 0.000f), 1.10f, 1.06f, 0.16f),
        // Late golden afternoon: amber highlights, deeper corners.
        ["autumn"] = new(new(1.06f, 0.98f, 0.88f), new(0.020f, 0.008f, 0.000f), 1.04f, 1.08f, 0.26f),
        // Bright, airy noon by the sea: lifted shadows, clean colour.
        ["beach"] = new(new(1.00f, 1.02f, 1.03f), new(0.015f, 0.022f, 0.030f), 1.12f, 1.02f, 0.10f),
        // Crisp cold light: blue in the shadows, a little less colour.
        ["snow"] = new(new(0.95f, 0.99f, 1.06f), new(0.000f, 0.010f, 0.030f), 0.95f, 1.06f, 0.20f),
        // Hot dry canyon: sun-baked warmth, a little dust in the shadows.
        ["canyon"] = new(new(1.07f, 0.99f, 0.90f), new(0.025f, 0.012f, 0.000f), 1.06f, 1.07f, 0.22f),
        // Moonlit garden: cool blue light, lifted shadows so the couples' colours still read, dark corners.
        ["night"] = new(new(0.92f, 0.96f, 1.08f), new(0.020f, 0.020f, 0.045f), 1.02f, 1.04f, 0.32f),
    };

    public static WorldGrade For(string world) => ByWorld.TryGetValue(world, out var g) ? g : WorldGrade.Neutral;
}
