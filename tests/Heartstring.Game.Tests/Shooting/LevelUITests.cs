/*
 * Exercises the level screen end to end: level text, reticle, bow aim, string pull, shooting gate,
 * captions and restart button. The constructor sets the screen size before GameBoot builds the
 * main scene, then finds the screen's parts by name and type. StartLevel must run before a test
 * relies on the level having started. After that, tests drive the screen by pointer input, by
 * posted events or by direct calls to MoveAim, and read the outcome from labels, transforms, the
 * log and the number of touch subscriptions.
 */
using System.Numerics;
using GameEvents;
using Heartstring.Engine;
using Marlo.UI;

/// <summary>The level screen as shipped (content/ui/LevelScreen.json) over the shooting world, on a 720 × 1280 screen (one pixel per design pixel).</summary>
public sealed class LevelUITests : IDisposable
{
    private readonly ShootingWorld _world = new();
    private readonly LevelUI _ui;
    private readonly InputSystem _input;
    private readonly SceneObject _screen;
    private readonly Transform _aim;
    private int _levelStarts;

    public LevelUITests()
    {
        _world.Runner.Interface.ScreenSize = new Vector2(720, 1280);
        GameBoot.BuildMainScene(_world.Runner);
        // Subscribed before any step of the test, so the first level start is counted too.
        GameC.Instance!.OnLevelStart += _ => _levelStarts++;
        // The main scene places the shipped level screen.
        _screen = _world.Runner.FindByName("LevelScreen")!;
        _ui = _screen.GetComponentInChildren<LevelUI>()!;
        _input = _screen.GetComponentInChildren<InputSystem>()!;
        _aim = _ui.Aim!.Transform;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Initialisation and the first level start have both happened after these two frames; the
    /// subscription count goes from 0 to 2 across them.
    /// </summary>
    private void StartLevel() => _world.Step(2);

    /// <summary>
    /// Press and Release each take a step of their own, so what a touch does can be checked before
    /// the release changes it.
    /// </summary>
    private void Press(Vector2 at)
    {
        _world.Runner.Input.PointerDown(at);
        _world.Step();
    }

    private void Release(Vector2 at)
    {
        _world.Runner.Input.PointerUp(at);
        _world.Step();
    }

    /// <summary>
    /// The stored level is zero-based, so 9 reads as "Level 10". The text is refreshed by the
    /// restart, which starts the level anew.
    /// </summary>
    [Fact]
    public void The_level_text_shows_the_one_based_level()
    {
        StartLevel();
        Assert.Equal("Level 1", _ui.levelText!.Text);
        SLS.Data.Game.Level.Value = 9;
        GameC.Instance!.RestartLevel();
        Assert.Equal("Level 10", _ui.levelText.Text);
    }

    /// <summary>
    /// The finger's (20, -10) becomes (30, -15). The limits are half the area less half of the
    /// reticle plus 5: (800 - 100) / 2 = 350 and (600 - 100) / 2 = 250. In the first direct move, Y
    /// goes from -15 by 10 × 1.5 back to 0, which shows that clamping one axis leaves the other
    /// alone.
    /// </summary>
    [Fact]
    public void The_reticle_moves_one_and_a_half_times_the_finger_and_stays_inside_its_area()
    {
        var area = _ui.ParentRT!;
        area.SetSize(new Vector2(800, 600));
        _ui.MyRect!.SetSize(new Vector2(95, 95));
        StartLevel();

        var centre = _aim.Position;
        _world.Runner.Input.PointerDown(_world.ScreenCentre);
        _world.Runner.Input.PointerMove(_world.ScreenCentre + new Vector2(20, -10));
        _world.Step();
        Assert.Equal(centre + new Vector3(30, -15, 0), _aim.Position);

        _ui.MoveAim(new Vector2(1000, 10));
        Assert.Equal(350f, _aim.LocalPosition.X, 3);
        Assert.Equal(0f, _aim.LocalPosition.Y, 3);
        _ui.MoveAim(new Vector2(-2000, -2000));
        Assert.Equal(new Vector3(-350, -250, 0), _aim.LocalPosition);
        _ui.MoveAim(new Vector2(0, 1000));
        Assert.Equal(new Vector3(-350, 250, 0), _aim.LocalPosition);
    }

    /// <summary>
    /// A zero movement still runs the clamp and the aiming, and it also resets the Z of 7 to 0. The
    /// limit is computed from the shipped sizes here, where the test before sets its own.
    /// </summary>
    [Fact]
    public void A_still_drag_clamps_and_aims_the_bow()
    {
        StartLevel();
        _aim.LocalPosition = new Vector3(5000, 0, 7);
        _ui.MoveAim(Vector2.Zero);
        float limit = _ui.ParentRT!.Width / 2 - (_ui.MyRect!.Width + 5) / 2;
        Assert.Equal(new Vector3(limit, 0, 0), _aim.LocalPosition);

        var ray = Camera.MainOf(_ui.Runner)!.ScreenPointToRay(_aim.Position);
        // The bow's parent is what turns, and its forward points back towards the viewer, opposite
        // to the ray through the reticle.
        var pivot = _world.Bow.Transform.Parent!;
        Assert.True(Vector3.Distance(pivot.Forward, -ray.Direction) < 1e-4f, $"the bow's parent faces {pivot.Forward}, not back along {ray.Direction}");
    }

    /// <summary>
    /// TouchSubscriptionCount is the number of pulls waiting. It runs 2 after the start, 0 after a
    /// touch, 1 after a release, 0 after a level end and 1 after the next level starts. It must not
    /// grow over repeated touches, or one touch would pull the string several times.
    /// </summary>
    [Fact]
    public void The_string_pull_is_armed_by_init_level_start_and_each_release_and_spent_by_each_touch()
    {
        Assert.Equal(0, _input.TouchSubscriptionCount);
        StartLevel();
        Assert.Equal(2, _input.TouchSubscriptionCount); // init and the first level start
        var animator = _world.Bow.GetComponent<Animator>()!;

        Press(_world.ScreenCentre);
        Assert.Equal(0, _input.TouchSubscriptionCount);
        // The animator may have used up the trigger within the same step, so being in the Pull
        // state counts as well.
        Assert.True(animator.IsTriggerSet(BowController.PullTrigger) || animator.CurrentState.IsName("Pull"));
        Release(_world.ScreenCentre);
        Assert.Equal(1, _input.TouchSubscriptionCount);
        Press(_world.ScreenCentre);
        Release(_world.ScreenCentre);
        Assert.Equal(1, _input.TouchSubscriptionCount);

        GameC.Instance!.LevelEnd(true);
        Assert.Equal(0, _input.TouchSubscriptionCount);
        GameC.Instance.LevelEnd(true); // nothing left to take back
        Assert.Equal(0, _input.TouchSubscriptionCount);
        GameC.Instance.NextLevel();
        Assert.Equal(1, _input.TouchSubscriptionCount);
    }

    /// <summary>
    /// The part gives the aim ray something to hit, so the missing shot is down to the unloaded bow
    /// and not to a miss.
    /// </summary>
    [Fact]
    public void A_release_with_the_bow_unloaded_only_logs_and_arms_the_next_pull()
    {
        _world.Part(new Vector3(0, 0, -40));
        StartLevel();
        Assert.False(_world.Bow.IsReloaded);
        Press(_world.ScreenCentre);
        Release(_world.ScreenCentre);
        Assert.Contains("RELOAD STATUSFalse", _world.Log);
        Assert.DoesNotContain("GOT", _world.Log);
        Assert.False(_world.Shooting.ArrowOne!.IsOnAir);
        Assert.Equal(1, _input.TouchSubscriptionCount);
    }

    /// <summary>
    /// The bow is loaded and a target stands in the aim, so the cleared stage is the one thing that
    /// holds the shot back. The same press and release fire once the next battle stop is entered.
    /// </summary>
    [Fact]
    public void A_cleared_stage_stops_releases_from_shooting_until_the_next_battle_stop()
    {
        _world.Part(new Vector3(0, 0, -40));
        StartLevel();
        _world.StepUntil(() => _world.Bow.IsReloaded, "the entry reload loading the bow");

        EventAggregator.Post(this, new AllEnemiesOnCurrentBattleStageDead());
        Press(_world.ScreenCentre);
        Release(_world.ScreenCentre);
        Assert.Contains("RELOAD STATUSTrue", _world.Log);
        Assert.False(_world.Shooting.ArrowOne!.IsOnAir);
        Assert.True(_world.Bow.IsReloaded);

        EventAggregator.Post(this, new BattleTriggerEnteredEvent());
        Press(_world.ScreenCentre);
        Release(_world.ScreenCentre);
        Assert.Contains("GOT", _world.Log);
        Assert.True(_world.Shooting.ArrowOne.IsOnAir);
        Assert.False(_world.Bow.IsReloaded);
    }

    [Fact]
    public void A_caption_shows_for_three_seconds_in_its_colour_then_the_label_is_empty()
    {
        StartLevel();
        var label = _ui.MatchResultLabel!;
        EventAggregator.Post(this, new TwoArrowsShooted { MatchResult = "Good" });
        Assert.Equal("Good", label.Text);
        Assert.Equal(_ui.goodColor, label.Color);
        _world.StepSeconds(2.9f);
        Assert.Equal("Good", label.Text);
        _world.StepSeconds(0.2f);
        Assert.Equal("", label.Text);
    }

    /// <summary>
    /// The second caption is posted at 1.5 s and must last until 4.5 s. At 4.4 s it still stands
    /// although the first one's time ended at 3 s, and at 4.6 s the label is empty.
    /// </summary>
    [Fact]
    public void A_quick_second_caption_stays_its_full_three_seconds()
    {
        StartLevel();
        var label = _ui.MatchResultLabel!;
        EventAggregator.Post(this, new TwoArrowsShooted { MatchResult = "Good" });
        _world.StepSeconds(1.5f);
        EventAggregator.Post(this, new TwoArrowsShooted { MatchResult = "Bad" });
        _world.StepSeconds(2.9f); // the first caption's three seconds ran out on the way
        Assert.Equal("Bad", label.Text);
        _world.StepSeconds(0.2f);
        Assert.Equal("", label.Text);
    }

    [Fact]
    public void The_restart_button_starts_the_level_again()
    {
        StartLevel();
        Assert.Equal(1, _levelStarts);
        var button = _screen.Find("RestartButton")!.GetComponent<Button>()!;
        // The offset leads from the button's ScreenPosition to a point inside it, right and down
        // by 48.
        var at = button.GetComponent<UiRect>()!.ScreenPosition + new Vector2(48, -48);
        _world.Runner.Input.PointerDown(at);
        _world.Runner.Input.PointerUp(at);
        _world.Step();
        Assert.Equal(2, _levelStarts);
        Assert.Equal(3, _input.TouchSubscriptionCount); // armed twice and once more by the restart: the press never reached the surface
    }
}
