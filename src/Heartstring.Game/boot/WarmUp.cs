using Heartstring.Engine;

/// <summary>
/// Plays a throwaway world of the shipped game on another thread while the window opens. The
/// runtime compiles each method, fully optimised, the first time it is called, and a level's
/// first frames call most of the game: in the player's world those frames took 130-290 ms under
/// the cover. Compiled here first, they take a few. The first frames are the head start the
/// window waits for; then the built-in player plays the throwaway level on to its win, so the
/// player's first aim, shot, pull, kiss and win screen compile nothing in a frame of play either
/// (they took 20-45 ms there).
/// The world is its own (its own event hub, no data folder), so nothing it does reaches the player's.
/// </summary>
public static class WarmUp
{
    /// <summary>Frames the throwaway world plays before the head start is done: past the first level's load and its first frames of play.</summary>
    public const int Frames = 8;

    /// <summary>The most frames it plays on after that, should the level not be won by then.</summary>
    public const int PlayFrames = 3600;

    /// <summary>Returns the head start: done once the first <see cref="Frames"/> are played (the play after it goes on alone).</summary>
    public static Task Start(Func<ContentLibrary> content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var headStart = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = Task.Run(() => Run(content, headStart));
        return headStart.Task;
    }

    private static void Run(Func<ContentLibrary> content, TaskCompletionSource headStart)
    {
        try
        {
            var library = content();
            EventAggregator.UseOwnHubInThisFlow();
            using var runner = new Runner(new RunnerOptions { EchoToStandardError = false });
            GameArt.Register(runner);
            GameBoot.BuildMainScene(runner, library);
            // Copying ahead and building the other levels are the player's world's to do, once it plays:
            // begun from here they would fall on the player's loading cover.
            var controller = LevelsController.In(runner);
            if (controller != null && controller.GetComponent<PrefabLevelsProvider>() is { } provider) provider.CopyNothingAhead();
            // The built-in player is there from the level's load, which it waits for.
            var options = new LaunchOptions { Autoplay = true };
            runner.Instances.Set(options);
            AutoplayQuit.Attach(runner, options);
            for (int i = 0; i < Frames; i++) runner.Step(LaunchOptions.HeadlessFrameTime);
            headStart.TrySetResult();
            PlayToTheWin(runner, runner.FindFirst<AutoplayQuit>());
        }
        catch (Exception)
        {
            // Only a head start: whatever went wrong here, the player's world meets it again and says so.
        }
        finally { headStart.TrySetResult(); }
    }

    private static void PlayToTheWin(Runner runner, AutoplayQuit? tally)
    {
        for (int i = 0; i < PlayFrames && tally != null && tally.Wins == 0; i++) runner.Step(LaunchOptions.HeadlessFrameTime);
    }
}
