/*
 * Checks that a PopIn whose AlphaGroup was destroyed still fades its panel out when the panel is
 * shown again, ending with a live group at alpha 0.
 */
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Structure;

/// <summary>Components cached by a game component are fetched again once destroyed, not used gone.</summary>
public class DestroyedReferenceTests
{
    [Fact]
    public void A_pop_in_whose_fading_group_was_destroyed_fades_through_a_new_one()
    {
        using var w = GameWorld.InMemory();
        var panel = w.Runner.Create("Panel");
        panel.SetActive(false);
        panel.AddComponent<PopIn>().fadeOutAfter = 0.2f;
        panel.SetActive(true);
        w.Steps(1);
        panel.GetComponent<AlphaGroup>()!.Destroy();
        w.Steps(1);
        Assert.Null(panel.GetComponent<AlphaGroup>());

        // Hiding and showing the panel makes the pop-in run a second time, now without its first
        // group.
        panel.SetActive(false);
        panel.SetActive(true);
        w.Steps(60);
        var group = panel.GetComponent<AlphaGroup>();
        Assert.NotNull(group);
        Assert.Equal(0f, group.Alpha, 3);
    }
}
