/*
 * Checks the colour measure that decides whether characters stand out from the ground, from the
 * formula up to a lit scene. The difference formula is held against known values, then a character
 * is measured on grass and on grounds of its own colours, at both the High and the Low look. A
 * last test ties the CPU grade to the shader text, since the measurements mean little if the two
 * differ.
 */
using System.Numerics;
using Heartstring.Desktop.Rendering;
using Heartstring.Engine;
using static CharacterColor;

namespace Heartstring.Game.Tests.Levels;

public sealed class ColourContrastTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's world.
    /// </summary>
    private readonly CharacterWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>How each quality step draws: High with the rim light and the grade, Low with neither.</summary>
    public static readonly ColourContrast.Look[] Looks = [Of(RenderQuality.High), Of(RenderQuality.Low)];

    public static ColourContrast.Look Of(RenderQuality q) => new(q.RimLight, q.Grade);

    /// <summary>
    /// The second pair has hues of 0 and 270 degrees, so it also tests that the hue difference
    /// wraps round to -90.
    /// </summary>
    [Theory]
    // Pairs from the published CIEDE2000 test data (Sharma, Wu and Dalal).
    [InlineData(50f, 2.6772f, -79.7751f, 50f, 0f, -82.7485f, 2.0425f)]
    [InlineData(50f, 2.5f, 0f, 50f, 0f, -2.5f, 4.3065f)]
    [InlineData(50f, 2.5f, 0f, 73f, 25f, -18f, 27.1492f)]
    [InlineData(60.2574f, -34.0099f, 36.2677f, 60.4626f, -34.1751f, 39.4387f, 1.2644f)]
    public void The_colour_difference_is_ciede2000(float l1, float a1, float b1, float l2, float a2, float b2, float expected)
        => Assert.InRange(ColourScience.DeltaE2000(new(l1, a1, b1), new(l2, a2, b2)), expected - 1e-3f, expected + 1e-3f);

    [Fact]
    public void A_ground_in_a_characters_own_colour_swallows_it_and_the_worlds_own_ground_does_not()
    {
        var light = _world.Runner.Create("Light").AddComponent<SceneLighting>();
        var meadow = WorldThemes.Meadow;
        light.SunColour = meadow.Sun; light.SkyAmbient = meadow.SkyAmbient; light.GroundAmbient = meadow.GroundAmbient;
        light.SunYaw = meadow.SunYaw; light.SunPitch = meadow.SunPitch;
        var grade = WorldGrades.For(meadow.Name);
        light.GradeTint = grade.Tint; light.GradeLift = grade.Lift; light.GradeSaturation = grade.Saturation;
        light.GradeContrast = grade.Contrast; light.GradeVignette = grade.Vignette;
        var ground = Props.Shape(_world.Runner.Create("Ground"), MeshKind.Plane, Vector3.Zero, new Vector3(400, 1, 400), SceneryTemplates.Grass);
        var c = _world.Spawn(new Vector3(0, 0, -33), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), Sex.MALE, BROWN, GREEN, LIGHTGREEN);
        _world.Step();
        var eye = new Vector3(0, 4.2f, 0);
        var forward = Vector3.Normalize(new Vector3(0, -0.08f, -1));
        // Towards a lower corner, where the vignette darkens most.
        var screen = new Vector2(0.2f, 0.8f);
        // The ground's colour is read at each call, so the checks below can repaint it without
        // stepping a frame.
        float Distance(int slot, ColourContrast.Look look) => ColourContrast.SlotDistance(_world.Runner, eye, forward, c, slot, look, screen);
        foreach (var look in Looks)
        {
            // Needed for the second look, as the first one leaves the ground light green.
            ground.Colour = SceneryTemplates.Grass;
            for (int slot = 0; slot < 3; slot++)
                Assert.True(Distance(slot, look) >= ColourContrast.MinimumDeltaE, $"slot {slot} on the meadow's grass ({look})");
            // Slot 1 wears GREEN, so its distance must now fall below the threshold of 15 that it
            // passed on grass.
            ground.Colour = CharacterPalette.Of(GREEN);
            Assert.True(Distance(1, look) < ColourContrast.MinimumDeltaE, $"a green top on green ground ({look})");
            ground.Colour = CharacterPalette.Of(LIGHTGREEN);
            Assert.True(Distance(2, look) < ColourContrast.MinimumDeltaE, $"light green trousers on light green ground ({look})");
        }
    }

    [Fact]
    public void The_post_pass_grades_with_the_glsl_the_cpu_copy_is_written_beside()
        => Assert.Contains(ColourGrade.Glsl, PostShaderSources.Fragment);
}
