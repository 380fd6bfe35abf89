using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.LevelGen;

/// <summary>
/// Proves a plan with the game's own checks before it is kept: it loads through the game's plan
/// expander (every stage ties into perfect pairs by the match rule, stops can brake, stages can be
/// framed and stand off the track), its props stay off the track, every battle stop ridden for
/// real frames each character at least <see cref="MinimumHeightPixels"/> tall with no prop in the
/// line of fire: in the 450 × 800 window inside the reticle's reach with its colour slots in
/// sight, in a 1280 × 720 one (whose view narrows on the group) wholly in the frame under the top bar, and the built-in player wins it with perfect pairs alone.
/// </summary>
public static class PlanProof
{
    /// <summary>How tall the framing tests ask every character to be drawn, in the 450 × 800 design window and in a wide one.</summary>
    public const float MinimumHeightPixels = 90f;

    public static readonly Vector2[] Screens = { new(450, 800), new(1280, 720) };

    private const int RideFrames = 60 * 120;
    private const int PlayFrames = 60 * 180;

    /// <summary>The first check <paramref name="text"/> fails, as "check: what", or null when it passes them all.</summary>
    public static string? Prove(string name, string text, string contentFolder)
    {
        var library = Library(name, text, contentFolder);
        Template level;
        try { level = library.GetTemplate(name); }
        catch (ContentError e) { return "plan: " + e.Problems[0].Message; }

        var faults = new List<string>();
        LevelChecks.PropsOffTrack(name, level.Root, faults);
        if (faults.Count > 0) return "scenery: " + faults[0];
        foreach (var screen in Screens)
        {
            using var runner = World(library, screen);
            LevelChecks.RideAndFrame(runner, name, MinimumHeightPixels, RideFrames, faults);
            if (faults.Count > 0) return $"framing: {faults[0]}";
        }
        return Play(library, name);
    }

    /// <summary>The shipped content with <paramref name="text"/> as its only level.</summary>
    private static ContentLibrary Library(string name, string text, string contentFolder)
    {
        var library = GameContent.Open(contentFolder);
        library.AddDocument(name, text, $"levels/{name}.json");
        library.SetIndex($"{{ \"main\": \"Main\", \"levels\": [\"{name}\"] }}");
        return library;
    }

    private static Runner World(ContentLibrary library, Vector2 screen, LaunchOptions? options = null)
    {
        EventAggregator.UseOwnHubInThisFlow();
        var runner = new Runner(new RunnerOptions { RethrowHookErrors = true, RandomSeed = 1, EchoToStandardError = false });
        runner.Interface.ScreenSize = screen;
        options ??= new LaunchOptions { Headless = true };
        runner.Instances.Set(options);
        GameArt.Register(runner);
        GameBoot.BuildMainScene(runner, library);
        AutoplayQuit.Attach(runner, options);
        return runner;
    }

    private static string? Play(ContentLibrary library, string name)
    {
        using var runner = World(library, Screens[0], new LaunchOptions { Headless = true, Autoplay = true, QuitAfterLevels = 1 });
        for (int i = 0; i < PlayFrames && !runner.IsQuitRequested; i++) runner.Step(LaunchOptions.HeadlessFrameTime);
        var quit = runner.FindFirst<AutoplayQuit>();
        if (quit == null || quit.Wins < 1) return $"autoplay: {name} not won in {PlayFrames} frames";
        if (quit.PairsGood > 0 || quit.PairsBad > 0) return $"autoplay: {name} won with {quit.PairsGood} good and {quit.PairsBad} bad pairs";
        return null;
    }
}
