/*
 * Plays one level with the built-in player while mouse input from a second hand is mixed into the
 * same pointer stream. Each case steps the game frame by frame, interferes up to three times while
 * a pointer is down, and ends on a win or at the frame cap. It passes only if some interference
 * took place and the level was still won.
 */
using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Playthrough;

/// <summary>
/// A person's hand on the mouse while the built-in player plays (a window run): whatever state
/// their input leaves, the built-in player goes on and wins the level.
/// </summary>
public class AutoplayAfterAPersonTests
{
    public enum Meddling { LiftsTheFingerMidDrag, PressesAndHolds, WavesTheMouseAround, OpensTheSettings }

    [Theory]
    [InlineData(Meddling.LiftsTheFingerMidDrag)]
    [InlineData(Meddling.PressesAndHolds)]
    [InlineData(Meddling.WavesTheMouseAround)]
    [InlineData(Meddling.OpensTheSettings)]
    public void The_built_in_player_wins_the_level_whatever_a_person_did_meanwhile(Meddling meddling)
    {
        using var world = GameWorld.InMemory();
        var runner = world.Runner;
        runner.Interface.ScreenSize = new Vector2(450, 800);
        GameBoot.BuildMainScene(runner);
        SLS.Data.Game.Level.Value = 1;
        AutoplayQuit.Attach(runner, new LaunchOptions { Autoplay = true });
        bool won = false;
        // Latches: once a win is reported, a later loss cannot clear it.
        GameC.Instance!.OnLevelEnd += w => won |= w;
        var input = runner.Input;
        // The fixed seed repeats the same points on each run.
        var random = new Random(7);
        Vector2 Anywhere() => new(random.Next(20, 430), random.Next(120, 700));

        // Three times during the level, once the built-in player has its finger down on a drag.
        int meddled = 0, last = -1000;
        for (int frame = 0; frame < AutoplayPlaythroughTests.FramesPerLevel && !won; frame++)
        {
            runner.Step(GameWorld.Frame);
            // Interference comes at least 120 frames apart: after one at frame 50, the next can
            // come at 170 at the earliest. Starting last at -1000 lets the first happen straight
            // away.
            if (meddled >= 3 || !input.IsPointerDown || frame - last < 120) continue;
            meddled++;
            last = frame;
            switch (meddling)
            {
                case Meddling.LiftsTheFingerMidDrag:
                    input.PointerUp(Anywhere(), PointerSource.Mouse);
                    break;
                case Meddling.PressesAndHolds:
                    // The pointer is already down here, and this second press gets no matching
                    // release from the test.
                    input.PointerDown(Anywhere(), PointerSource.Mouse);
                    break;
                case Meddling.WavesTheMouseAround:
                    for (int i = 0; i < 5; i++) input.PointerMove(Anywhere(), PointerSource.Mouse);
                    break;
                case Meddling.OpensTheSettings:
                    var gear = runner.FindFirst<SettingsUI>()!.settings!.GetComponent<UiRect>()!.WorldRect.Center;
                    // Press and release both go in before the next step, so the whole tap falls
                    // between two frames.
                    input.PointerDown(gear, PointerSource.Mouse);
                    input.PointerUp(gear, PointerSource.Mouse);
                    break;
            }
        }
        // Without this check, a run in which nobody interfered would pass as proof.
        Assert.True(meddled > 0, "the person never met the built-in player's finger");
        Assert.True(won, $"the level was not won after a person {meddling} {meddled} times; last lines:\n"
            + string.Join("\n", world.Lines.TakeLast(8).Select(l => l.ToString())));
    }
}
