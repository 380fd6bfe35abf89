/*
 * Checks that AimHighlight outlines the one character under the aiming point and clears the
 * outline when the point moves on. The test places two characters apart, calls Track with screen
 * points and reads the result from the outline width (Outline.W) of each character's renderers.
 * Every step builds on the highlight left by the one before.
 */
using System.Numerics;
using Heartstring.Engine;
using static CharacterColor;

namespace Heartstring.Game.Tests.Ui;

public class AimHighlightTests : IDisposable
{
    private readonly ShootingWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static bool Outlined(Character c)
    {
        var renderers = new List<MeshRenderer>();
        c.Object.GetComponentsInChildren(renderers);
        Assert.NotEmpty(renderers);
        // All of the body; the face's small features keep no line.
        var face = c.GetComponent<CharacterFace>()!;
        // The two sides must differ for each renderer: a body part needs a width above 0, a face
        // feature exactly the opposite.
        return renderers.TrueForAll(r => (r.Outline.W > 0f) != face.Holds(r));
    }

    private static bool Bare(Character c)
    {
        var renderers = new List<MeshRenderer>();
        c.Object.GetComponentsInChildren(renderers);
        return renderers.TrueForAll(r => r.Outline.W == 0f);
    }

    [Fact]
    public void Only_the_character_under_the_reticle_is_outlined_and_the_outline_follows_or_goes()
    {
        var left = _world.Character(new Vector3(-9, -3, -40), Sex.MALE, PINK, GREEN, BLUE);
        var right = _world.Character(new Vector3(9, -3, -40), Sex.FEMALE, RED, GREEN, BLUE);
        var highlight = _world.Runner.Create("Display").AddComponent<AimHighlight>();
        _world.Step(2);
        // Aims 2.5 units above the character's position, at the body rather than the feet.
        var chestOf = (Character c) => _world.ScreenOf(c.Transform.Position + new Vector3(0, 2.5f, 0));

        highlight.Track(new Vector2(chestOf(left).X, chestOf(left).Y));
        Assert.Same(left, highlight.Target);
        Assert.True(Outlined(left));
        Assert.True(Bare(right));

        highlight.Track(new Vector2(chestOf(right).X, chestOf(right).Y));
        Assert.Same(right, highlight.Target);
        // Both are checked, since moving straight from one character to the other must also clear
        // the first.
        Assert.True(Bare(left) && Outlined(right));

        highlight.Track(_world.ScreenCentre + new Vector2(0, 300)); // open sky between and above them
        Assert.Null(highlight.Target);
        Assert.True(Bare(left) && Bare(right));

        highlight.Track(new Vector2(chestOf(left).X, chestOf(left).Y));
        highlight.Track(null); // shooting turned off
        Assert.True(Bare(left));
    }
}
