/*
 * Checks that an automatic run asked for two wins quits only when the player leaves the second
 * win's screen, and then logs its totals.
 */
namespace Heartstring.Game.Tests.Playthrough;

public class AutoplayQuitTests
{
    [Fact]
    public void The_run_quits_when_the_player_moves_on_from_the_last_win_it_asked_for()
    {
        using var w = GameWorld.InMemory();
        var game = w.Add<GameC>("game");
        w.Add<SaveLoadSystem>("save");
        AutoplayQuit.Attach(w.Runner, new LaunchOptions { QuitAfterLevels = 2 });
        w.Steps(3);

        game.LevelEnd(true);
        game.NextLevel();
        // A loss and restart between the wins must not count towards the two.
        game.LevelEnd(false);
        game.RestartLevel();
        game.LevelEnd(true);
        Assert.False(w.Runner.IsQuitRequested, "quit while the second win's screen was still up");
        game.NextLevel();
        Assert.True(w.Runner.IsQuitRequested, "no quit after moving on from the second win");
        w.Runner.Shutdown();
        // Single also requires that the summary is logged just once, even after Shutdown.
        Assert.Single(w.Lines, l => l.Value == $"{AutoplayQuit.SummaryPrefix} levels won 2, pairs perfect 0, good 0, bad 0, coins burst 0, coins arrived 0");
    }
}
