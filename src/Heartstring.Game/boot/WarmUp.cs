using Heartstring.Engine;

/// <summary>
/// Plays the first frames of a throwaway world of the shipped game on another thread while the
/// window opens. The runtime compiles each method, fully optimised, the first time it is
/// called, and a level's first frames call most of the game: in the player's world those
/// frames took 130-290 ms under the cover. Compiled here first, they take a few.
/// The world is its own (its own event hub, no data folder), so nothing it does reaches the player's.
/// </summary>
public static class WarmUp
{
    /// <summary>Frames the throwaway world plays: past the first level's load and its first frames of play.</summary>
    public const int Frames = 8;

    public static Task Start(Func<ContentLibrary> content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return Task.Run(() => Run(content));
    }

    private static void Run(Func<ContentLibrary> content)
    {
        var library = content();
        EventAggregator.UseOwnHubInThisFlow();
        try
        {
            using var runner = new Runner(new RunnerOptions { EchoToStandardError = false });
            GameArt.Register(runner);
            GameBoot.BuildMainScene(runner, library);
            for (int i = 0; i < Frames; i++) runner.Step(LaunchOptions.HeadlessFrameTime);
        }
        catch (Exception)
        {
            // Only a head start: whatever went wrong here, the player's world meets it again and says so.
        }
    }
}
