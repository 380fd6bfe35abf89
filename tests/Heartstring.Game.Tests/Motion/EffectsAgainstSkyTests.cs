using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Motion;

/// <summary>
/// The couple's puff and the glitter (round the puff and round a good pair's emoji) stand off
/// every world's sky: the colour the renderer draws a particle with (its sprite's texels times its
/// tint, blended by their alpha over what lies behind) differs clearly from the sky's own colour
/// at the top and at the horizon, while the particle is fresh and a third into its life, both
/// laid through the world's colour grade where the screen shows that sky (the grade's vignette
/// darkens the top more than the middle), and without it (Low draws no grade).
/// Measured as the CIE76 distance in Lab, where about 2 is just noticeable.
/// </summary>
public class EffectsAgainstSkyTests
{
    private const float MinimumDistance = 20f;

    [Fact]
    public void The_couples_puff_and_the_glitter_stand_off_the_top_and_the_horizon_of_every_worlds_sky()
    {
        var character = CharacterTemplate.Build();
        var effects = new[] { "BigMessyPoof", "BigMessyPoof/Glitter", "GoodMatchEmoji/" + EffectPresets.GlitterName }
            .Select(path => (path, effect: character.Find(path)!.GetComponent<ParticleEffect>()!)).ToList();
        var faults = new List<string>();
        foreach (var world in WorldThemes.All)
            foreach (var (path, effect) in effects)
                foreach (var (where, sky, screen) in new[] { ("top", world.SkyTop, new Vector2(0.5f, 0f)), ("horizon", world.SkyHorizon, new Vector2(0.5f, 0.5f)) })
                    foreach (float life in new[] { 0f, 1f / 3f })
                        foreach (bool graded in new[] { true, false })
                        {
                            var drawn = Drawn(effect, life, sky);
                            float distance = graded
                                ? LabDistance(ColourGrade.Apply(Graded(world), drawn, screen), ColourGrade.Apply(Graded(world), sky, screen))
                                : LabDistance(drawn, sky);
                            if (distance < MinimumDistance)
                                faults.Add($"{world.Name}: {path} at {life:0.00} of its life is {distance:0.0} from the sky's {where}{(graded ? ", graded" : "")}");
                        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // The mean colour of the sprite's painted texels, tinted and blended over the sky.
    private static Vector3 Drawn(ParticleEffect e, float life, Vector3 sky)
    {
        var canvas = new SpriteCanvas(64);
        Assert.True(SpriteArt.Paint(e.Sprite, canvas), $"no sprite '{e.Sprite}'");
        var sum = Vector4.Zero;
        int n = 0;
        for (int y = 0; y < canvas.Size; y++)
            for (int x = 0; x < canvas.Size; x++)
                if (canvas[x, y].W > 0.5f) { sum += canvas[x, y]; n++; }
        var texel = sum / n;
        var tint = Vector4.Lerp(e.StartColour, e.EndColour, life);
        var colour = new Vector3(texel.X, texel.Y, texel.Z) * new Vector3(tint.X, tint.Y, tint.Z);
        float alpha = texel.W * tint.W;
        return colour * alpha + sky * (1f - alpha);
    }

    private static float LabDistance(Vector3 a, Vector3 b) => Vector3.Distance(ColourScience.Lab(a), ColourScience.Lab(b));

    private static SceneLighting Graded(WorldTheme world)
    {
        var g = WorldGrades.For(world.Name);
        return new SceneLighting { GradeTint = g.Tint, GradeLift = g.Lift, GradeSaturation = g.Saturation, GradeContrast = g.Contrast, GradeVignette = g.Vignette };
    }
}
