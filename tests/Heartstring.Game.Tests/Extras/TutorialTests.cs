/*
 * Follows the tutorial hints through the life of a level: when the swipe hint shows, fades and
 * hides, what the controller records, and how the other hints animate once played. The swipe hint
 * reacts to level starts and ends raised through GameC, and the saved level index decides whether
 * it stays. Two kinds of hiding are kept apart: the object going inactive, and its alpha group
 * fading while the object stays active. Animations are checked by stepping frames until a state is
 * reached, with a cap, so exact timings are left free.
 */
using Heartstring.Engine;
using Marlo.UI;

namespace Heartstring.Game.Tests.Extras;

public class TutorialTests
{
    /// <summary>
    /// Inactive objects are searched too, because the hint may already be hidden when it is looked
    /// up.
    /// </summary>
    private static Tutorial_Swipe Swipe(SceneObject tutorial) => tutorial.GetComponentInChildren<Tutorial_Swipe>(includeInactive: true)!;

    [Fact]
    public void The_swipe_hint_plays_on_the_first_level_and_hides_when_the_next_starts()
    {
        using var w = ExtrasWorld.InMemory();
        var swipe = Swipe(w.Place("Tutorial"));
        w.Steps(3);
        Assert.True(swipe.Object.ActiveSelf);
        var hand = swipe.hand!;

        // A cycle: the hand presses low on the screen (on the bow), drags up towards the stage,
        // lets go and fades; then it starts again from the bow.
        var screen = w.Runner.Interface.ScreenSize;
        for (int cycle = 0; cycle < 2; cycle++)
        {
            // Opaque and shrunk means pressed; transparent and back above full size means
            // released. Y grows upwards, so on a screen 1000 high the press must lie below 400 and
            // the release more than 150 above it.
            w.World.StepUntil(() => hand.Alpha > 0.95f && hand.Transform.LocalScale.X < 0.9f, "the hand to press", 180);
            var pressedAt = hand.Transform.Position;
            Assert.True(pressedAt.Y < screen.Y * 0.4f, $"pressed at {pressedAt}, not low on the screen");
            w.World.StepUntil(() => hand.Alpha < 0.05f && hand.Transform.LocalScale.X > 1f, "the hand to let go", 180);
            Assert.True(hand.Transform.Position.Y > pressedAt.Y + screen.Y * 0.15f, $"let go at {hand.Transform.Position}, dragged from {pressedAt}");
        }
        w.Steps(200);
        Assert.True(swipe.Object.ActiveSelf, "level 0 keeps the hint");

        // The hint must be gone as soon as the call returns, with no frame stepped. Restarting the
        // second level must not bring it back.
        GameC.Instance!.NextLevel();
        Assert.False(swipe.Object.ActiveSelf);
        GameC.Instance.RestartLevel();
        w.Steps(100);
        Assert.False(swipe.Object.ActiveSelf);
    }

    [Fact]
    public void The_hint_fades_under_the_end_screens_and_comes_back_when_the_first_level_restarts()
    {
        using var w = ExtrasWorld.InMemory();
        var swipe = Swipe(w.Place("Tutorial"));
        w.Steps(3);
        // The end screen fades the group and leaves the object active, so the restart only has to
        // raise the alpha again.
        var group = swipe.GetComponent<AlphaGroup>()!;
        Assert.Equal(1f, group.Alpha);
        GameC.Instance!.LevelEnd(false);
        w.World.StepUntil(() => group.Alpha == 0f, "the hint fading under the lose screen", 30);
        GameC.Instance.RestartLevel();
        w.World.StepUntil(() => group.Alpha == 1f, "the hint back on the restarted first level", 30);
        Assert.True(swipe.Object.ActiveSelf);
    }

    [Fact]
    public void A_game_saved_past_the_first_level_hides_the_hint_at_its_first_start()
    {
        using var w = ExtrasWorld.InMemory();
        // Set before the hint is placed, so that the first level start already sees a later level.
        SLS.Data.Game.Level.Value = 3;
        var swipe = Swipe(w.Place("Tutorial"));
        // After one frame the level has not started and the hint is still active; the start within
        // the next two frames hides it.
        w.Steps(1);
        Assert.True(swipe.Object.ActiveSelf);
        w.Steps(2);
        Assert.False(swipe.Object.ActiveSelf);
    }

    [Fact]
    public void Each_run_records_one_pass_at_its_first_level_end()
    {
        var folder = GameWorld.TempFolder();
        // Both runs share one folder, so the second loads what the first saved. Three level ends,
        // won, lost and won, add a single 0 per run: the list is [0] after the first run and [0,
        // 0] after the second.
        for (int run = 1; run <= 2; run++)
        {
            using var w = ExtrasWorld.OnDisk(folder);
            var controller = w.Place("Tutorial").GetComponent<TutorialController>()!;
            w.Steps(3);
            Assert.All(controller.tutorialItems, i => Assert.False(i.Object.ActiveSelf));
            for (int level = 0; level < 3; level++)
            {
                GameC.Instance!.LevelEnd(level != 1);
                GameC.Instance.NextLevel();
                w.Steps(2);
            }
            Assert.Equal(Enumerable.Repeat(0, run), SLS.Data.TutorialData.Passed.Value);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_swipe_in_the_controllers_list_ends_hidden_whichever_starts_first(bool controllerFirst)
    {
        using var w = ExtrasWorld.InMemory();
        var controllerObject = new SceneObject("Controller");
        var controller = controllerObject.AddComponent<TutorialController>();
        var swipeObject = new SceneObject("Swipe");
        var swipe = swipeObject.AddComponent<Tutorial_Swipe>();
        swipe.hand = swipeObject.AddComponent<Image>();
        controller.tutorialItems.Add(swipe);
        // The order in which the two objects join the overlay decides which starts first. Their
        // fields are filled in before that, so both find their references at start.
        var first = controllerFirst ? controllerObject : swipeObject;
        var second = controllerFirst ? swipeObject : controllerObject;
        first.SetParent(w.Overlay, false);
        second.SetParent(w.Overlay, false);
        w.Steps(2);
        Assert.False(swipeObject.ActiveSelf);
    }

    [Fact]
    public void The_unplayed_hints_animate_when_a_layout_plays_them()
    {
        using var w = ExtrasWorld.InMemory();
        var tutorial = w.Place("Tutorial");
        w.Steps(2);
        var type = tutorial.GetComponentInChildren<Tutorial_TypeText>(includeInactive: true)!;
        // Read before playing, because playing empties the caption and types it out again; partway
        // it must be a shorter, non-empty beginning of the full text.
        var full = type.text!.Text;
        type.Play();
        Assert.True(type.Object.ActiveSelf);
        w.Steps(10);
        Assert.InRange(type.text.Text.Length, 1, full.Length - 1);
        Assert.StartsWith(type.text.Text, full);
        w.World.StepUntil(() => type.text.Text == full, "the caption to be typed out", 200);

        var hold = tutorial.GetComponentInChildren<Tutorial_HoldToMove>(includeInactive: true)!;
        // The resting place is kept so that the return can be checked exactly, not just as a move
        // to the left.
        var home = hold.hand!.Rect.AnchoredPosition;
        hold.Play();
        w.World.StepUntil(() => hold.hand.Rect.AnchoredPosition.X > home.X + hold.dragDistance * 0.9f, "the hand to drag right", 120);
        w.World.StepUntil(() => hold.hand.Rect.AnchoredPosition == home && hold.hand.Transform.LocalScale.X == 1f, "the hand to come back and let go", 200);

        var tap = tutorial.GetComponentInChildren<Tutorial_TapToPlay>(includeInactive: true)!;
        tap.Play();
        Assert.Equal(0f, tap.circle!.Alpha);
        w.World.StepUntil(() => tap.circle.Alpha > 0.5f, "the ripple to show", 60);
    }
}
