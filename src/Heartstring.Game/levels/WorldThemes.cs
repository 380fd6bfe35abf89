using System.Numerics;

/// <summary>
/// The look of a world: ground, track and sky colours, fog and light, and the props that stand
/// beside the path (near the track small ones, further out bigger ones, on the horizon the
/// tallest). A plan names its world; the plan expander writes these into the level.
/// The floors the stages stand on keep clear of all nine character colours, in the sun and in
/// the feet's own shadow, through the world's grade (the stage framing test measures it): that
/// leaves mostly the blue-greens and cyans no character wears, and a few dark plums and greys.
/// </summary>
public sealed record WorldTheme(
    string Name,
    string Ground,
    Vector4 Track,
    Vector3 SkyTop, Vector3 SkyHorizon, Vector3 Sun, Vector3 SkyAmbient, Vector3 GroundAmbient,
    float SunYaw, float SunPitch, float FogStart, float FogEnd,
    string[] Near, string[] Middle, string[] Far)
{
    /// <summary>A wide band of another ground laid under the track (the beach's sand above its sea); null for none.</summary>
    public Vector4? Shore { get; init; }
    public float ShoreWidth { get; init; } = 150f;
    /// <summary>How far from the track props stand (the beach keeps them on its sand).</summary>
    public float PropReach { get; init; } = 220f;
}

public static class WorldThemes
{
    public static readonly WorldTheme Meadow = new(
        "meadow", "ground", Rgb(0x40, 0xD0, 0xC0),
        new(0.42f, 0.68f, 0.96f), new(0.97f, 0.93f, 0.86f), new(0.74f, 0.66f, 0.54f), new(0.46f, 0.52f, 0.62f), new(0.42f, 0.44f, 0.34f),
        35f, 50f, 70f, 260f,
        Near: new[] { "flowers", "bush", "rock", "flowers", "fence" },
        Middle: new[] { "tree", "pine", "bush", "tree" },
        Far: new[] { "tree", "pine" });

    public static readonly WorldTheme Autumn = new(
        "autumn", "ground_autumn", Rgb(0x10, 0x90, 0xB0),
        new(0.55f, 0.62f, 0.80f), new(0.98f, 0.82f, 0.62f), new(0.86f, 0.62f, 0.40f), new(0.53f, 0.48f, 0.50f), new(0.58f, 0.42f, 0.26f),
        -40f, 28f, 55f, 220f,
        Near: new[] { "leaf_pile", "mushrooms", "pumpkin", "stump", "leaf_pile" },
        Middle: new[] { "autumn_tree", "red_tree", "birch", "autumn_tree" },
        Far: new[] { "autumn_tree", "red_tree", "pine" });

    public static readonly WorldTheme Beach = new(
        "beach", "ground_beach", Rgb(0x30, 0x70, 0x70),
        new(0.22f, 0.62f, 0.98f), new(0.86f, 0.95f, 1.00f), new(0.86f, 0.80f, 0.66f), new(0.55f, 0.65f, 0.74f), new(0.70f, 0.64f, 0.48f),
        20f, 62f, 90f, 320f,
        Near: new[] { "shell_rock", "beach_grass", "parasol", "starfish_rock" },
        Middle: new[] { "palm", "palm", "beach_grass", "parasol" },
        Far: new[] { "palm", "palm" })
    {
        Shore = Rgb(0x60, 0xA0, 0xA0),
        PropReach = 68f,
    };

    public static readonly WorldTheme Snow = new(
        "snow", "ground_snow", Rgb(0x80, 0x70, 0x60),
        new(0.58f, 0.70f, 0.86f), new(0.93f, 0.95f, 0.99f), new(0.70f, 0.72f, 0.78f), new(0.73f, 0.81f, 0.94f), new(0.90f, 0.94f, 1.00f),
        -25f, 30f, 50f, 200f,
        Near: new[] { "snowdrift", "snowman", "ice_rock", "snowdrift" },
        Middle: new[] { "snow_pine", "snow_pine", "bare_tree", "ice_rock" },
        Far: new[] { "snow_pine", "snow_pine", "bare_tree" });

    /// <summary>A red rock canyon under a hot sky fading to orange: cacti and rocks by the track, hoodoos, mesas on the horizon.</summary>
    public static readonly WorldTheme Canyon = new(
        "canyon", "ground_canyon", Rgb(0x40, 0x50, 0x50),
        new(0.26f, 0.50f, 0.80f), new(1.00f, 0.62f, 0.36f), new(0.92f, 0.70f, 0.50f), new(0.55f, 0.50f, 0.55f), new(0.76f, 0.43f, 0.32f),
        55f, 42f, 60f, 240f,
        Near: new[] { "cactus", "red_rock", "tumbleweed", "red_rock" },
        Middle: new[] { "hoodoo", "cactus", "red_rock", "hoodoo" },
        Far: new[] { "mesa", "hoodoo", "mesa" })
    {
        // A blue-green floor along the ride, where the stages stand: the red rock would swallow red and orange.
        Shore = Rgb(0x20, 0x90, 0xA0),
    };

    /// <summary>A garden at night: a moonlit path over a dark lawn, lanterns and glowing mushrooms, dark trees.</summary>
    public static readonly WorldTheme Night = new(
        "night", "ground_night", Rgb(0x30, 0xF0, 0xF0),
        new(0.04f, 0.06f, 0.20f), new(0.28f, 0.20f, 0.46f), new(0.56f, 0.62f, 0.86f), new(0.48f, 0.50f, 0.72f), new(0.42f, 0.35f, 0.54f),
        -30f, 38f, 45f, 190f,
        Near: new[] { "lantern", "glow_mushrooms", "night_bush", "moon_rock" },
        Middle: new[] { "night_tree", "lantern", "night_bush", "night_tree" },
        Far: new[] { "night_tree", "night_tree" })
    {
        // A pale moonlit lawn along the ride, where the stages stand: in the night's dim light any
        // darker floor, in its own shadow, would swallow blue, green and brown.
        Shore = Rgb(0x20, 0xE0, 0xC0),
    };

    public static readonly IReadOnlyList<WorldTheme> All = new[] { Meadow, Autumn, Beach, Snow, Canyon, Night };

    public static WorldTheme? Find(string name)
    {
        foreach (var t in All) if (t.Name == name) return t;
        return null;
    }

    internal static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
