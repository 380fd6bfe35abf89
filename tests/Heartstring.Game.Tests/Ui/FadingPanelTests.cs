/*
 * Checks how a panel's alpha and active state move together when it is shown or hidden, including
 * when one fade interrupts another. A factory builds one panel in an in-memory world, and each
 * test then calls Show or Hide and advances the world by counted steps. Six steps land near the
 * middle of a fade and thirteen complete it, so a changed fade time or step length means new step
 * counts here.
 */
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Ui;

public class FadingPanelTests
{
    /// <summary>
    /// Alpha and active state are set before the object joins the scene, so the world first sees
    /// the panel in its starting pose. The caller receives the world undisposed, hence `using var _
    /// = w` in each test.
    /// </summary>
    private static (GameWorld World, CanvasGroupUI Panel, AlphaGroup Group) Panel(float alpha = 0f, bool active = false)
    {
        var w = GameWorld.InMemory();
        var o = new SceneObject("Panel");
        var group = o.AddComponent<AlphaGroup>();
        group.Alpha = alpha;
        var panel = o.AddComponent<CanvasGroupUI>();
        o.SetActive(active);
        w.Runner.ActiveScene.Add(o);
        return (w, panel, group);
    }

    [Fact]
    public void Show_activates_and_fades_in_over_the_fade_time()
    {
        var (w, panel, group) = Panel();
        using var _ = w;
        panel.Show();
        Assert.True(panel.Object.ActiveSelf);
        Assert.Equal(0f, group.Alpha);
        w.Steps(6);
        Assert.InRange(group.Alpha, 0.4f, 0.6f);
        w.Steps(7);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void Show_during_a_fade_out_cancels_it_and_rises_from_where_it_was_over_the_whole_fade_time()
    {
        var (w, panel, group) = Panel(alpha: 1f, active: true);
        using var _ = w;
        panel.Hide();
        w.Steps(6); // half way out
        float from = group.Alpha;
        Assert.InRange(from, 0.4f, 0.6f);
        panel.Show();
        w.Steps(6);
        // From 0.5 the range is 0.7 to 0.8. Rising at the ordinary rate instead of over a fresh
        // full fade time would already have reached 1.
        Assert.InRange(group.Alpha, from + (1 - from) * 0.4f, from + (1 - from) * 0.6f);
        w.Steps(20);
        Assert.Equal(1f, group.Alpha);
        Assert.True(panel.Object.ActiveSelf, "the cancelled fade-out still deactivated the panel");
    }

    [Fact]
    public void Hide_during_a_fade_in_falls_from_where_it_was_over_the_whole_fade_time_then_deactivates()
    {
        var (w, panel, group) = Panel();
        using var _ = w;
        panel.Show();
        w.Steps(6);
        float from = group.Alpha;
        panel.Hide();
        w.Steps(6);
        // From 0.5 this allows 0.2 to 0.3; a fall at the ordinary rate would be at about 0 by now.
        Assert.InRange(group.Alpha, from * 0.4f, from * 0.6f);
        Assert.True(panel.Object.ActiveSelf);
        w.Steps(7);
        Assert.Equal(0f, group.Alpha);
        Assert.False(panel.Object.ActiveSelf);
    }

    [Fact]
    public void Hide_on_a_hidden_panel_leaves_it_hidden_and_warns_nothing()
    {
        var (w, panel, group) = Panel();
        using var _ = w;
        panel.Hide();
        w.Steps(20);
        Assert.False(panel.Object.ActiveSelf);
        Assert.DoesNotContain(w.Lines, l => l.Level != LogLevel.Info);
    }
}
