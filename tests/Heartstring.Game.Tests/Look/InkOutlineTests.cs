using System.Numerics;
using Heartstring.Desktop.Rendering;
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Look;

/// <summary>
/// Every character of every shipped level wears the ink line from head to feet, as the window
/// draws it, and the line's width follows the window's height only.
/// </summary>
public class InkOutlineTests
{
    [Fact]
    public void Every_character_of_every_shipped_level_is_inked_from_head_to_feet()
    {
        var faults = new List<string>();
        var names = GameContent.Library.LevelNames;
        for (int level = 0; level < names.Count; level++)
        {
            using var world = GameWorld.InMemory();
            var runner = world.Runner;
            GameBoot.BuildMainScene(runner);
            SLS.Data.Game.Level.Value = level;
            GameC.Instance!.LoadLevel();
            world.StepUntil(() => runner.FindFirst<Character>() != null, $"{names[level]}'s characters", 30);
            var characters = new List<Character>();
            runner.FindAll(characters);
            foreach (var c in characters)
            {
                float tall = Span(c, inkedOnly: false), inked = Span(c, inkedOnly: true);
                if (inked < 0.9f * tall) faults.Add($"{names[level]} {c.Object.Name}: ink covers {inked:F2} of its {tall:F2} units' height");
            }
            EventAggregator.UseOwnHubInThisFlow();
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Height of the character's shapes' world bounds (only those the window inks, when asked).</summary>
    private static float Span(Character c, bool inkedOnly)
    {
        var renderers = new List<MeshRenderer>();
        c.Object.GetComponentsInChildren(renderers);
        float low = float.MaxValue, high = float.MinValue;
        foreach (var r in renderers)
        {
            if (!r.Visible || !r.Object.ActiveInHierarchy || (inkedOnly && !InkOutlines.Inks(r))) continue;
            var m = r.ShapeToWorld();
            // The unit shape reaches half a unit along each of its axes.
            float reach = 0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32));
            low = MathF.Min(low, m.M42 - reach);
            high = MathF.Max(high, m.M42 + reach);
        }
        return high > low ? high - low : 0f;
    }

    [Theory]
    [InlineData(800, 2f)]    // the design window
    [InlineData(720, 1.8f)]  // a 1280 × 720 window
    [InlineData(1280, 3.2f)]
    [InlineData(400, 1.5f)]  // never thinner than one and a half pixels
    public void The_ink_is_two_pixels_per_800_of_window_height(int height, float pixels) =>
        Assert.Equal(pixels, InkOutlines.InkPixels(height), 3);

    [Fact]
    public void The_aim_highlight_is_thicker_than_the_ink_and_far_from_every_character_colour()
    {
        Assert.True(InkOutlines.HighlightScale >= 2f);
        var highlight = new AimHighlight().outlineColor;
        foreach (var colour in Enum.GetValues<CharacterColor>())
        {
            var slot = CharacterPalette.Of(colour);
            float distance = Vector3.Distance(new Vector3(highlight.X, highlight.Y, highlight.Z), new Vector3(slot.X, slot.Y, slot.Z));
            Assert.True(distance > 0.45f, $"the highlight sits {distance:F2} from {colour}");
        }
    }
}
