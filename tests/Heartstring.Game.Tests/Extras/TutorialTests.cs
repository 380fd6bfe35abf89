/*
 * Steps simulated worlds frame by frame and checks the tutorial hints as a player meets them: how
 * they move, what they say, and when they show, fade or hide. Tests of the hints alone place the
 * "Tutorial" layout in an ExtrasWorld; those that compare a hint with the reticle or the
 * characters run the shipped interface through UiWorld until play begins. Nothing moves between
 * Steps and StepUntil calls, so each assertion sees the state the last frame left. GameC.Instance
 * and SLS.Data are static, so they are used only once the test's world has been made.
 */
using Heartstring.Engine;
using Marlo.UI;

namespace Heartstring.Game.Tests.Extras;

public class TutorialTests
{
    /// <summary>
    /// Inactive objects are searched too, so the hint is found even when its object is switched
    /// off.
    /// </summary>
    private static Tutorial_Swipe Swipe(SceneObject tutorial) => tutorial.GetComponentInChildren<Tutorial_Swipe>(includeInactive: true)!;

    [Fact]
    public void The_swipe_hint_swipes_right_and_left_by_half_the_hand_low_in_the_middle_and_hides_when_the_next_level_starts()
    {
        using var w = ExtrasWorld.InMemory();
        var swipe = Swipe(w.Place("Tutorial"));
        w.Steps(3);
        Assert.True(swipe.Object.ActiveSelf);
        var hand = swipe.hand!;
        // The hand moves while its parent stays put, so the parent's position is the zero point
        // for the offsets below.
        var anchor = hand.Transform.Parent!.Position;
        var screen = w.Runner.Interface.ScreenSize;
        Assert.Equal(screen.X / 2, anchor.X, 1f);
        Assert.True(anchor.Y < screen.Y * 0.35f, $"the hand rests at {anchor}, not low on the screen");

        // Over two cycles: each swipe starts on the anchor at full strength and ends half the
        // hand's width to one side, faded out; right first, then left.
        float halfWidth = hand.Rect.WorldRect.Size.X / 2;
        var ends = new List<(float Offset, float Alpha)>();
        float previous = 0f;
        // The cap is 280 frames; a hint that never reaches four ends leaves the loop and fails the
        // count below.
        for (int i = 0; i < 2 * 2 * 70 && ends.Count < 4; i++)
        {
            w.Steps(1);
            float offset = swipe.HandCentre.X - anchor.X;
            // An end counts only on the frame that crosses the threshold, so a hand lingering
            // there adds one entry. With a half width of 60, offsets 58, 59.8 and 60 add just
            // 59.8.
            if (MathF.Abs(offset) > halfWidth - 0.5f && MathF.Abs(previous) <= halfWidth - 0.5f) ends.Add((offset, hand.Alpha));
            if (MathF.Abs(offset) < 0.5f) Assert.True(hand.Alpha > 0.9f, $"the hand starts a swipe at alpha {hand.Alpha}");
            previous = offset;
        }
        Assert.Equal(4, ends.Count);
        for (int i = 0; i < 4; i++)
        {
            // Even entries are right swipes with a positive offset, odd ones left swipes with a
            // negative offset.
            Assert.Equal(i % 2 == 0 ? halfWidth : -halfWidth, ends[i].Offset, 0.5f);
            Assert.True(ends[i].Alpha < 0.05f, $"swipe {i} ends at alpha {ends[i].Alpha}");
        }
        var keys = swipe.Object.Find("Caption/Keys")!.GetComponent<Label>()!;
        Assert.Equal("Drag anywhere: the ring moves 1.5× your drag", swipe.caption!.Text);
        Assert.Equal("Arrows or stick move the ring, Space or A shoots", keys.Text);

        // Time alone must not hide the hint; only the move to the next level does.
        w.Steps(200);
        Assert.True(swipe.Object.ActiveSelf, "level 0 keeps the hint");
        GameC.Instance!.NextLevel();
        Assert.False(swipe.Object.ActiveSelf);
        // A restart after the first level has been left must not bring the hint back.
        GameC.Instance.RestartLevel();
        w.Steps(100);
        Assert.False(swipe.Object.ActiveSelf);
    }

    /// <summary>A drag as long as the hand's swipe, in its direction, leaves the reticle where the ghost ended.</summary>
    [Theory]
    [InlineData(450, 800)]
    [InlineData(1280, 720)]
    public void Dragging_as_the_hint_shows_leaves_the_reticle_where_the_ghost_ended(int width, int height)
    {
        using var w = Ui.UiWorld.Shipped();
        w.Runner.Interface.ScreenSize = new System.Numerics.Vector2(width, height);
        w.UntilPlaying();
        var swipe = w.Runner.FindFirst<Tutorial_Swipe>()!;
        var reticle = LevelUI.Instance!.Aim!.Transform;
        var anchor = swipe.hand!.Transform.Parent!.Position;
        // The end of a right swipe: the hand's way from its anchor, and the ghost's place then.
        w.StepUntil(() => swipe.hand!.Rect.Pivot.X == 0f, "the end of a right swipe", 200);
        var way = swipe.HandCentre - new System.Numerics.Vector2(anchor.X, anchor.Y);
        // Read before the drag, since the hint keeps animating during the steps that follow.
        var ghost = swipe.GhostPoint;
        Assert.True(way.X > 30f, $"the hand moved only {way}");

        // The press is deliberately away from the hint's anchor, at (135, 320) on the 450 by 800
        // screen: only the length and direction of the drag should count.
        var from = new System.Numerics.Vector2(width * 0.3f, height * 0.4f);
        w.Runner.Input.PointerDown(from);
        // The drag goes in quarters of the way, one per frame. The last move comes after the
        // loop's last step, so one more step is needed before the reticle is read.
        for (int i = 1; i <= 4; i++)
        {
            w.Steps(1);
            w.Runner.Input.PointerMove(from + way * (i / 4f));
        }
        w.Steps(1);
        Assert.Equal(ghost.X, reticle.Position.X, 0.5f);
        Assert.Equal(ghost.Y, reticle.Position.Y, 0.5f);
    }

    [Fact]
    public void With_Point_the_hint_taps_a_character_and_hides_the_ghost()
    {
        using var w = Ui.UiWorld.Shipped();
        // Set before play begins, so the hint starts out in Point mode.
        AimSetting.Set(w.Runner, point: true);
        w.UntilPlaying();
        var swipe = w.Runner.FindFirst<Tutorial_Swipe>()!;
        w.Steps(200);
        Assert.Equal("Point at someone and click: the arrow flies there", swipe.caption!.Text);
        // At the press the fingertip is on a character of the stage, and no ghost shows.
        w.StepUntil(() => swipe.hand!.Transform.LocalScale.X < 0.9f, "the hand to press", 200);
        Assert.Equal(0f, swipe.ghost!.Alpha);
        var tip = swipe.hand!.Transform.Position;
        var camera = Camera.MainOf(w.Runner)!;
        var characters = new List<Character>();
        w.Runner.FindAll(characters);
        // Any one character will do: a point 2.6 units above its root, projected to the screen,
        // must lie within 2 pixels of the fingertip.
        Assert.Contains(characters, c =>
        {
            var p = camera.WorldToScreenPoint(c.Transform.Position + new System.Numerics.Vector3(0f, 2.6f, 0f));
            return System.Numerics.Vector2.Distance(new System.Numerics.Vector2(p.X, p.Y), new System.Numerics.Vector2(tip.X, tip.Y)) < 2f;
        });
    }

    [Fact]
    public void The_hint_fades_under_the_end_screens_and_comes_back_when_the_first_level_restarts()
    {
        using var w = ExtrasWorld.InMemory();
        var swipe = Swipe(w.Place("Tutorial"));
        w.Steps(3);
        var group = swipe.GetComponent<AlphaGroup>()!;
        Assert.Equal(1f, group.Alpha);
        GameC.Instance!.LevelEnd(false);
        // The fade works through the group's alpha, so that is what is awaited; the cap of 30
        // frames also bounds how long it may take.
        w.World.StepUntil(() => group.Alpha == 0f, "the hint fading under the lose screen", 30);
        GameC.Instance.RestartLevel();
        w.World.StepUntil(() => group.Alpha == 1f, "the hint back on the restarted first level", 30);
        Assert.True(swipe.Object.ActiveSelf);
    }

    [Fact]
    public void A_game_saved_past_the_first_level_hides_the_hint_at_its_first_start()
    {
        using var w = ExtrasWorld.InMemory();
        // The saved level must be in place before the layout is, because the hint decides at its
        // first start.
        SLS.Data.Game.Level.Value = 3;
        var swipe = Swipe(w.Place("Tutorial"));
        // The hint is still active after one frame and hidden by the third, so checking earlier
        // would fail.
        w.Steps(1);
        Assert.True(swipe.Object.ActiveSelf);
        w.Steps(2);
        Assert.False(swipe.Object.ActiveSelf);
    }

    [Fact]
    public void Each_run_records_one_pass_at_its_first_level_end()
    {
        // Both runs share this folder, and each world is disposed before the next opens, so the
        // second run starts from what the first saved.
        var folder = GameWorld.TempFolder();
        for (int run = 1; run <= 2; run++)
        {
            using var w = ExtrasWorld.OnDisk(folder);
            var controller = w.Place("Tutorial").GetComponent<TutorialController>()!;
            w.Steps(3);
            Assert.All(controller.tutorialItems, i => Assert.False(i.Object.ActiveSelf));
            for (int level = 0; level < 3; level++)
            {
                // The three levels end in a win, a loss and a win, yet only the first end may add
                // a record.
                GameC.Instance!.LevelEnd(level != 1);
                GameC.Instance.NextLevel();
                w.Steps(2);
            }
            // One 0 per run: [0] after the first, [0, 0] after the second.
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
        var first = controllerFirst ? controllerObject : swipeObject;
        var second = controllerFirst ? swipeObject : controllerObject;
        // The objects join the world only here, after the list is filled, so the order of these
        // two calls sets which component starts first.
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
        // Kept before Play, which cuts the shown text back to type it out again.
        var full = type.text!.Text;
        type.Play();
        Assert.True(type.Object.ActiveSelf);
        w.Steps(10);
        // Partly typed: at least one character shows and at least one is missing, and what shows
        // must be the beginning of the full caption.
        Assert.InRange(type.text.Text.Length, 1, full.Length - 1);
        Assert.StartsWith(type.text.Text, full);
        w.World.StepUntil(() => type.text.Text == full, "the caption to be typed out", 200);

        var hold = tutorial.GetComponentInChildren<Tutorial_HoldToMove>(includeInactive: true)!;
        var home = hold.hand!.Rect.AnchoredPosition;
        hold.Play();
        w.World.StepUntil(() => hold.hand.Rect.AnchoredPosition.X > home.X + hold.dragDistance * 0.9f, "the hand to drag right", 120);
        // Position and scale are compared exactly, so the hand must settle on its starting values,
        // not merely come near them.
        w.World.StepUntil(() => hold.hand.Rect.AnchoredPosition == home && hold.hand.Transform.LocalScale.X == 1f, "the hand to come back and let go", 200);

        var tap = tutorial.GetComponentInChildren<Tutorial_TapToPlay>(includeInactive: true)!;
        tap.Play();
        // Checked before any frame runs, so that the wait below proves the ripple appeared after
        // Play.
        Assert.Equal(0f, tap.circle!.Alpha);
        w.World.StepUntil(() => tap.circle.Alpha > 0.5f, "the ripple to show", 60);
    }
}
