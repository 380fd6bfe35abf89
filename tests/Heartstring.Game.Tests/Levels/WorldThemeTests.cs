using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Levels;

/// <summary>The two worlds after the first four look their own: ground and sky as far from every other world's as the closest two of the first four are from each other.</summary>
public class WorldThemeTests
{
    private static readonly string[] FirstFour = { "meadow", "autumn", "beach", "snow" };

    [Fact]
    public void The_canyon_and_the_night_stand_apart_in_ground_and_sky_and_have_their_own_light_grade_and_props()
    {
        var library = GameContent.Library;
        var worlds = WorldThemes.All;
        Assert.Contains(worlds, w => w.Name == "canyon");
        Assert.Contains(worlds, w => w.Name == "night");
        var ground = worlds.ToDictionary(w => w.Name, w => GroundColour(library, w));
        // The sky as the eye takes it in: halfway between its top and its horizon.
        var sky = worlds.ToDictionary(w => w.Name, w => (w.SkyTop + w.SkyHorizon) * 0.5f);
        foreach (var (what, colours) in new[] { ("ground", ground), ("sky", sky) })
        {
            float closest = Pairs(FirstFour).Min(p => DeltaE(colours[p.Item1], colours[p.Item2]));
            foreach (var other in worlds.Select(w => w.Name))
                foreach (var mine in new[] { "canyon", "night" })
                {
                    if (other == mine) continue;
                    float d = DeltaE(colours[mine], colours[other]);
                    Assert.True(d >= closest, $"{what}: {mine} and {other} are {d:0.0} apart in ΔE, the closest of the first four {closest:0.0}");
                }
        }
        foreach (var mine in worlds.Where(w => w.Name is "canyon" or "night"))
        {
            Assert.NotEqual(WorldGrade.Neutral, WorldGrades.For(mine.Name));
            Assert.All(worlds.Where(w => w != mine), w => Assert.NotEqual(w.Track, mine.Track));
            Assert.All(worlds.Where(w => w != mine), w => Assert.NotEqual((w.Sun, w.SunYaw, w.FogEnd), (mine.Sun, mine.SunYaw, mine.FogEnd)));
            var props = mine.Near.Concat(mine.Middle).Concat(mine.Far).Distinct().ToList();
            Assert.All(props, p => Assert.True(library.Has(p), $"{mine.Name} places '{p}', which no template builds"));
            // Props of its own: none of the first four worlds stands any of them.
            var others = worlds.Where(w => FirstFour.Contains(w.Name)).SelectMany(w => w.Near.Concat(w.Middle).Concat(w.Far)).ToHashSet();
            Assert.DoesNotContain(props, others.Contains);
        }
    }

    private static IEnumerable<(string, string)> Pairs(string[] names)
    {
        for (int i = 0; i < names.Length; i++)
            for (int j = i + 1; j < names.Length; j++) yield return (names[i], names[j]);
    }

    private static Vector3 GroundColour(ContentLibrary library, WorldTheme world)
    {
        var plane = library.GetTemplate(world.Ground).Root.GetComponent<MeshRenderer>()!;
        return new Vector3(plane.Colour.X, plane.Colour.Y, plane.Colour.Z);
    }

    // CIE76: the distance between two sRGB colours in CIELAB (D65).
    private static float DeltaE(Vector3 a, Vector3 b) => Vector3.Distance(Lab(a), Lab(b));

    private static Vector3 Lab(Vector3 c)
    {
        static float Linear(float u) => u <= 0.04045f ? u / 12.92f : MathF.Pow((u + 0.055f) / 1.055f, 2.4f);
        float r = Linear(c.X), g = Linear(c.Y), bl = Linear(c.Z);
        float x = (0.4124f * r + 0.3576f * g + 0.1805f * bl) / 0.95047f;
        float y = 0.2126f * r + 0.7152f * g + 0.0722f * bl;
        float z = (0.0193f * r + 0.1192f * g + 0.9505f * bl) / 1.08883f;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return new Vector3(116f * F(y) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }
}
