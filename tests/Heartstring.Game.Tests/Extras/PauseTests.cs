using Heartstring.Engine;

namespace Heartstring.Game.Tests.Extras;

public class PauseTests
{
    private static PauseUI Screen(ExtrasWorld w) => w.Place("Pause").GetComponent<PauseUI>()!;

    [Fact]
    public void Pause_holds_game_time_at_zero_and_resume_gives_back_the_scale_it_found()
    {
        using var w = ExtrasWorld.InMemory();
        var p = Screen(w);
        w.Steps(20);
        w.Runner.Clock.TimeScale = 1.5f;
        p.Pause();
        float before = w.Runner.Clock.Time;
        w.Steps(30);
        Assert.Equal(0f, w.Runner.Clock.TimeScale);
        Assert.Equal(before, w.Runner.Clock.Time);
        // The screen itself fades in on real time.
        Assert.Equal(1f, p.panel!.Alpha);
        w.Tap(p.resumeButton!.Object);
        Assert.False(p.IsPaused);
        Assert.Equal(1.5f, w.Runner.Clock.TimeScale);
        w.Steps(15);
        Assert.False(p.panel.Object.ActiveSelf);
    }

    [Fact]
    public void The_settings_opened_from_the_pause_screen_fade_in_on_real_time()
    {
        using var w = ExtrasWorld.InMemory();
        var p = Screen(w);
        var s = w.Place("Settings").GetComponent<SettingsUI>()!;
        w.Steps(20);
        p.Pause();
        w.Steps(15);
        w.Tap(p.settingsButton!.Object);
        w.Steps(15);
        Assert.True(s.settingsOpened);
        Assert.Equal(1f, s.underlayImage!.Alpha);
        Assert.Equal(1f, s.qualityCaption!.Alpha);
        Assert.All(s.fadeAlso, g => Assert.Equal(1f, g.Alpha));
    }

    [Fact]
    public void Restart_goes_through_the_game_controller_only_while_a_level_is_live()
    {
        using var w = ExtrasWorld.InMemory();
        var p = Screen(w);
        int loads = 0;
        LevelsController.Instance!.OnLevelLoadingStart += () => loads++;
        w.Steps(20);
        loads = 0;
        // While a level loads, the level screen's restart button is off, and so is the pause screen's.
        MenuUI.Instance!.restartButton!.Interactable = false;
        p.Pause();
        w.Steps(2);
        p.OnRestart();
        Assert.Equal(0, loads);
        Assert.True(p.IsPaused);
        Assert.False(p.restartButton!.Interactable);
        // The keys pass over it, too: down from Resume lands on Settings.
        p.Navigate(1);
        Assert.Equal(2, p.Focus);

        MenuUI.Instance.restartButton.Interactable = true;
        w.Steps(2);
        p.Navigate(-1);
        Assert.Equal(1, p.Focus);
        p.PressFocused();
        Assert.Equal(1, loads);
        Assert.False(p.IsPaused);
        Assert.NotEqual(0f, w.Runner.Clock.TimeScale);
    }

    [Fact]
    public void Quit_ends_the_run_as_closing_the_window_does()
    {
        using var w = ExtrasWorld.InMemory();
        var p = Screen(w);
        w.Steps(20);
        p.Pause();
        w.Steps(15);
        w.Tap(p.quitButton!.Object);
        Assert.True(w.Runner.IsQuitRequested);
    }
}
