/*
 * Follows the cover, win and lose screens through whole level cycles: start, end, button tap and
 * next level. Most tests run the shipped main scene, whose provider announces a level inside the
 * request, while one uses a held provider to put a gap between request and arrival. Tests drive
 * the game controller or tap buttons, advance frames or seconds, and compare cover alpha, tap
 * blocking and button state at each point. The fixed waits are chosen around the cover's short
 * fade and the win button's two-second delay, so they depend on both.
 */
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Ui;

public class ScreenFlowTests
{
    [Fact]
    public void The_shipped_main_scene_starts_covered_and_uncovers_once_the_first_level_is_live()
    {
        using var w = UiWorld.Shipped();
        Assert.Equal(1f, w.Cover.Alpha);
        Assert.True(w.Cover.RaycastTarget);
        w.UntilPlaying();
        Assert.Equal(GameContent.Library.LevelNames[0], w.Levels.currentLevel!.Name);
        Assert.False(w.Win.Object.ActiveSelf);
        Assert.False(w.Lose.Object.ActiveSelf);
        // Nothing of the screens catches a tap in the middle of the screen while playing.
        var hit = w.Runner.Interface.HitTest(new System.Numerics.Vector2(360, 640));
        Assert.True(hit is null || !UiWorld.IsUnder(hit.Object, w.Menu.Object), $"{hit} catches taps over the scene");
    }

    [Fact]
    public void A_level_start_covers_at_once_and_the_cover_fades_once_the_new_level_has_run_a_frame()
    {
        using var w = UiWorld.Shipped();
        w.UntilPlaying();
        w.Game.RestartLevel();
        // The template provider announces the level inside the call: opaque, and taps already
        // going through to the live level; the level's first frame runs under the full cover.
        Assert.Equal(1f, w.Cover.Alpha);
        Assert.False(w.Cover.RaycastTarget);
        w.Steps(1);
        Assert.Equal(1f, w.Cover.Alpha);
        // Eight steps after the restart the cover is about half faded and after sixteen it is
        // gone; the first of those steps passes at full alpha.
        w.Steps(7);
        Assert.InRange(w.Cover.Alpha, 0.4f, 0.6f);
        w.Steps(8);
        Assert.Equal(0f, w.Cover.Alpha);
        Assert.False(w.Cover.RaycastTarget);
    }

    [Fact]
    public void After_a_win_the_cover_stays_opaque_until_the_win_screen_has_faded_out_under_it()
    {
        using var w = UiWorld.Shipped();
        w.UntilPlaying();
        w.Game.LevelEnd(true);
        // Just past the two seconds the win button waits, so the tap below is accepted.
        w.Seconds(2.1f);
        Assert.All(w.Win.effects, e => Assert.True(e.AliveCount > 0));
        w.Tap(w.Win.button!.Object);
        Assert.Equal(1f, w.Cover.Alpha);
        // Its confetti, drawn over the whole interface, goes under the cover at once.
        Assert.All(w.Win.effects, e => Assert.Equal(0, e.AliveCount));
        // Alpha is checked before each step for as long as the win screen is active. The cover may
        // start to fade only once that screen has deactivated itself.
        while (w.Win.Object.ActiveSelf)
        {
            Assert.Equal(1f, w.Cover.Alpha); // never the old screen over the new level
            w.Steps(1);
        }
        w.Seconds(0.3f);
        Assert.Equal(0f, w.Cover.Alpha);
    }

    /// <summary>
    /// The held provider records requests and delivers a level only when the test calls Announce,
    /// so loading lasts as long as the test wants.
    /// </summary>
    [Fact]
    public void A_load_that_begins_while_the_cover_still_fades_keeps_it_opaque_until_its_level_arrives()
    {
        using var w = UiWorld.With(o => o.AddComponent<HeldProvider>());
        var provider = LevelsController.Instance!.GetComponent<HeldProvider>()!;
        w.StepUntil(() => provider.Requested.Count == 1, "the first level requested");
        provider.Announce();
        w.Steps(4);
        Assert.InRange(w.Cover.Alpha, 0.5f, 0.95f);
        w.Game.RestartLevel();
        Assert.Equal(1f, w.Cover.Alpha);
        // Twenty steps outlast a whole cover fade, so the interrupted fade would show here if it
        // were still running. The cover also keeps blocking taps, because no level is live beneath
        // it yet.
        w.Steps(20);
        Assert.Equal(1f, w.Cover.Alpha);
        Assert.True(w.Cover.RaycastTarget);
        provider.Announce();
        w.Steps(15);
        Assert.Equal(0f, w.Cover.Alpha);
        Assert.False(w.Cover.RaycastTarget);
    }

    [Fact]
    public void Win_shows_the_panel_with_its_effects_and_the_continue_button_lights_up_after_two_seconds_then_starts_the_next_level()
    {
        using var w = UiWorld.Shipped();
        w.UntilPlaying();
        w.Win.fadeTime = 0.02f; // however short the fade, the button waits two seconds
        w.Game.LevelEnd(true);
        Assert.True(w.Win.Object.ActiveSelf);
        var button = w.Win.button!;
        Assert.False(button.Interactable);
        Assert.NotEmpty(w.Win.effects);
        Assert.All(w.Win.effects, e => Assert.True(e.IsPlaying));
        w.Seconds(1.9f);
        Assert.False(button.Interactable);
        // The level value staying 0 and the panel staying up show that the early tap neither
        // advanced the game nor closed the screen.
        w.Tap(button.Object); // a tap before the button is live does nothing
        Assert.Equal(0, SLS.Data.Game.Level.Value);
        Assert.True(w.Win.Object.ActiveSelf);

        var starts = new List<int>();
        // Subscribed after the first level has started, so the list holds only the start caused by
        // the tap.
        w.Game.OnLevelStart += starts.Add;
        w.Seconds(0.2f);
        Assert.True(button.Interactable);
        w.Tap(button.Object);
        // Levels are numbered from zero: winning level 0 starts 1, which is also the index into
        // LevelNames checked below.
        Assert.Equal(new[] { 1 }, starts);
        Assert.Equal(1, SLS.Data.Game.Level.Value);
        // The button goes dead as soon as it is used, so a second tap during the fade-out cannot
        // skip a level.
        Assert.False(button.Interactable);
        Assert.Equal(GameContent.Library.LevelNames[1], w.Levels.currentLevel!.Name);
        w.Seconds(0.3f);
        Assert.False(w.Win.Object.ActiveSelf);
        Assert.Equal(0f, w.Cover.Alpha);
    }

    [Fact]
    public void Hiding_the_win_screen_during_the_wait_keeps_its_button_dead()
    {
        using var w = UiWorld.Shipped();
        w.UntilPlaying();
        w.Game.LevelEnd(true);
        w.Seconds(1f);
        w.Win.Hide();
        w.Win.Show();
        // This is 2.5 s after the first Show but only 1.5 s after the second. A wait left over
        // from the first would have lit the button by now; the new one does so by 2.1 s.
        w.Seconds(1.5f);
        Assert.False(w.Win.button!.Interactable);
        w.Seconds(0.6f);
        Assert.True(w.Win.button.Interactable);
    }

    [Fact]
    public void Lose_shows_a_live_retry_button_that_restarts_the_same_level()
    {
        using var w = UiWorld.Shipped();
        w.UntilPlaying();
        var first = w.Levels.currentLevel;
        w.Game.LevelEnd(false);
        Assert.True(w.Lose.Object.ActiveSelf);
        Assert.False(w.Win.Object.ActiveSelf);
        var retry = w.Lose.button!;
        // Unlike the win button, retry is live as soon as the screen appears.
        Assert.True(retry.Interactable);
        var starts = new List<int>();
        w.Game.OnLevelStart += starts.Add;
        w.Seconds(0.3f);
        w.Tap(retry.Object);
        Assert.Equal(new[] { 0 }, starts);
        Assert.False(retry.Interactable);
        // The level index stays 0 but the level object is a different one, so references to the
        // old level do not carry over a restart.
        Assert.NotSame(first, w.Levels.currentLevel);
        w.Seconds(0.3f);
        Assert.False(w.Lose.Object.ActiveSelf);
    }

    [Fact]
    public void A_second_screen_flow_leaves_the_first_as_the_instance_and_a_destroyed_one_unsubscribes()
    {
        using var w = UiWorld.Shipped();
        var first = w.Menu;
        var second = w.Runner.Create("SecondMenu").AddComponent<MenuUI>();
        Assert.Same(first, MenuUI.Instance);
        w.UntilPlaying();
        second.Object.Destroy();
        // The step after Destroy gives the removal a frame to take effect before the level ends
        // and its event goes out.
        w.Steps(1);
        w.Game.LevelEnd(true); // the destroyed one's handlers are gone: no fault from its empty layout
        Assert.True(w.Win.Object.ActiveSelf);
        Assert.DoesNotContain(w.World.Lines, l => l.Level == LogLevel.Error);
    }
}
