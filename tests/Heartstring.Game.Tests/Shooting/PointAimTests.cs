/*
 * Plays the shipped game with point aiming switched on and feeds it raw pointer input. The first
 * test clears the first battle stop with mouse clicks alone, letting the autoplay's sight and pair
 * choice pick each target, and expects exactly one click per character. The second compares input
 * sources: a finger moves the reticle relative to where it was, while a mouse press places it
 * under the pointer, limited to the reachable area. Input is followed by a step before the reticle
 * is read, because the position is checked after the frame has run.
 */
using System.Numerics;
using Heartstring.Engine;
using Heartstring.Game.Tests.Ui;
using Marlo.UI;

namespace Heartstring.Game.Tests.Shooting;

/// <summary>Point aiming: a mouse puts the reticle under the pointer; a finger still drags.</summary>
public class PointAimTests
{
    /// <summary>
    /// The checks short-circuit from left to right, so a missing player or bow gives false before
    /// `LevelUI.Instance` is touched; `StepUntil` can therefore poll this at any moment of play.
    /// </summary>
    private static bool Ready()
    {
        var bow = global::Player.Instance?.BowController;
        return bow != null && bow.IsReloaded && LevelUI.Instance!.IsShootEnabled && ShootingControll.Instance != null;
    }

    [Fact]
    public void With_Point_a_mouse_click_on_each_character_of_the_first_stop_ties_them_all()
    {
        using var w = UiWorld.Shipped();
        AimSetting.Set(w.Runner, point: true);
        bool cleared = false, stopped = false;
        // Kept in variables because `UnSubscribe` at the end must be given the same delegates that
        // were subscribed.
        Action<object, GameEvents.AllEnemiesOnCurrentBattleStageDead> onCleared = (_, _) => cleared = true;
        Action<object, GameEvents.BattleTriggerEnteredEvent> onStop = (_, _) => stopped = true;
        EventAggregator.Subscribe(onCleared);
        EventAggregator.Subscribe(onStop);
        w.UntilPlaying();
        w.StepUntil(() => stopped, "the first battle stop", 1800);
        w.Seconds(1.5f); // braked to a stand
        var sight = new AutoplaySight();
        var pairs = new AutoplayPairs();
        sight.Refresh(w.Runner);
        var camera = Camera.MainOf(w.Runner)!;
        var display = LevelUI.Instance!;
        var reticle = display.Aim!.Transform;
        var stage = sight.CurrentStage(camera.Transform.Position)!;
        // Counted before the first shot, as the budget for the whole stop: with four characters, a
        // fifth click fails the test.
        int characters = stage.Enemies.Count, clicks = 0;
        var candidates = new List<Character>();
        while (!cleared)
        {
            // Also ends on `cleared`, since after the last pair there may be no further click to
            // wait for.
            w.StepUntil(() => Ready() || cleared, "the bow loaded for the next click", 600);
            if (cleared) break;
            Assert.True(AimReach.Area(display, 2f, out var reach));
            var shooting = ShootingControll.Instance!;
            // After one hit the struck character is held and only a partner is sought for it.
            // Otherwise a whole pair is chosen but just its first member is shot at; the partner
            // is chosen afresh on the next pass.
            var held = shooting.ShootedArrows > 0 ? shooting.ArrowOne!.WholeCharacter : null;
            var arrowFrom = (shooting.ShootedArrows == 0 ? shooting.ArrowOne : shooting.ArrowSecond)!.Transform.Position;
            sight.Candidates(stage, camera, reach, arrowFrom, held, candidates);
            var mark = held != null ? pairs.ChoosePartner(held, candidates) : pairs.ChoosePair(candidates, out var first, out _) ? first : null;
            Assert.NotNull(mark);
            Assert.True(sight.AimPoint(mark, camera, reach, arrowFrom, out var point));
            // A click without movement: the press brings the reticle under the pointer, the release shoots there.
            w.Runner.Input.PointerDown(point, PointerSource.Mouse);
            w.Steps(1);
            Assert.Equal(point.X, reticle.Position.X, 0.01f);
            Assert.Equal(point.Y, reticle.Position.Y, 0.01f);
            w.Runner.Input.PointerUp(point, PointerSource.Mouse);
            w.Steps(1);
            // Bounds the loop too: a click that ties nobody would otherwise let it go on.
            Assert.True(++clicks <= characters, $"{clicks} clicks and the {characters} characters are not all tied");
        }
        EventAggregator.UnSubscribe(onCleared);
        EventAggregator.UnSubscribe(onStop);
        Assert.Equal(characters, clicks);
    }

    [Fact]
    public void With_Point_a_finger_still_drags_and_a_mouse_far_off_is_clamped_as_a_drag_is()
    {
        using var w = UiWorld.Shipped();
        AimSetting.Set(w.Runner, point: true);
        w.UntilPlaying();
        var reticle = LevelUI.Instance!.Aim!.Transform;
        Assert.True(AimReach.Area(LevelUI.Instance, 0f, out var area));
        var start = new Vector2(reticle.Position.X, reticle.Position.Y);

        // Pressed away from the reticle without a mouse source. The press itself adds nothing, and
        // the 10 pixel move shifts the reticle by 15, a gain of 1.5.
        w.Runner.Input.PointerDown(new Vector2(100, 300));
        w.Steps(1);
        w.Runner.Input.PointerMove(new Vector2(110, 300));
        w.Steps(1);
        w.Runner.Input.PointerUp(new Vector2(110, 300));
        w.Steps(1);
        Assert.Equal(start.X + 15f, reticle.Position.X, 0.01f);

        // Pressed beyond the reticle's area: it stops on the area's edge, in that axis only.
        w.Runner.Input.PointerDown(new Vector2(area.Max.X + 40f, area.Center.Y), PointerSource.Mouse);
        w.Steps(1);
        Assert.Equal(area.Max.X, reticle.Position.X, 0.6f);
        Assert.Equal(area.Center.Y, reticle.Position.Y, 0.01f);
        w.Runner.Input.PointerUp(new Vector2(area.Max.X + 40f, area.Center.Y), PointerSource.Mouse);
        w.Steps(1);
    }
}
