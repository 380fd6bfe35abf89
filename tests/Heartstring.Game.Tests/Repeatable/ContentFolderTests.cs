/*
 * Plays the game on a temporary copy of its content folder and checks what follows when a level
 * plan in it is edited. CopyOfContent builds the folder, Edit rewrites the plan in it, and
 * StepUntil steps frames while the watcher notices the change in real time. The first test makes a
 * good edit, a broken one and a mended one, in that order, and each needs the text and level the
 * one before left. The second goes through App.Run and compares exit codes and error text. Both
 * take an event hub of their own before a game starts.
 */
using System.Diagnostics;
using Heartstring.Desktop.CommandLine;
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Repeatable;

public class ContentFolderTests
{
    /// <summary>
    /// The one plan in the copy. The index written in CopyOfContent names the same level, so the
    /// two must change together.
    /// </summary>
    private const string Plan = "Level_03.json";

    // The shipped main scene and screens, with one level of two stops: the copy a level builder edits.
    private static string CopyOfContent()
    {
        var shipped = ContentPaths.Find();
        var copy = Path.Combine(GameWorld.TempFolder(), "content");
        Directory.CreateDirectory(Path.Combine(copy, "levels"));
        foreach (var file in Directory.EnumerateFiles(shipped, "*.json", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(shipped, file);
            // Plans are left out here: the folder gets the one plan and an index of its own below.
            if (name.StartsWith("levels", StringComparison.Ordinal)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(copy, name))!);
            File.Copy(file, Path.Combine(copy, name));
        }
        File.Copy(Path.Combine(shipped, "levels", Plan), Path.Combine(copy, "levels", Plan));
        // With one level listed, the game starts on the plan under test and the index names no
        // plan that was not copied.
        File.WriteAllText(Path.Combine(copy, "levels", "index.json"), "{ \"main\": \"Main\", \"levels\": [\"Level_03\"] }");
        return copy;
    }

    /// <summary>
    /// Replaces each occurrence of the text. It must be there first: otherwise nothing would
    /// change, and the test would fail much later, waiting for a reload.
    /// </summary>
    private static void Edit(string folder, string from, string to)
    {
        var path = Path.Combine(folder, "levels", Plan);
        var text = File.ReadAllText(path);
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
    }

    // The watcher and the reading run in real time beside the frames: frames are stepped a little apart.
    private static void StepUntil(Runner runner, Func<bool> condition, string what)
    {
        // Real time is the limit here, not a number of frames, because the file change arrives on
        // the system's own time. The short sleep leaves the watcher and the reader room to run
        // between frames.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) Assert.Fail($"Gave up after 20 s waiting for: {what}");
            runner.Step(1f / 60f);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void A_saved_plan_rebuilds_the_level_at_the_stage_the_player_stood_at_and_a_broken_one_shows_its_error_while_the_level_plays_on()
    {
        var folder = CopyOfContent();
        // Comes before Subscribe and GameBoot.Start, so the counter below and the game meet on the
        // same hub.
        EventAggregator.UseOwnHubInThisFlow();
        using var runner = new Runner(new RunnerOptions { RethrowHookErrors = true, RandomSeed = 1, EchoToStandardError = false });
        int battles = 0;
        Action<object, GameEvents.BattleTriggerEnteredEvent> onBattle = (_, _) => battles++;
        EventAggregator.Subscribe(onBattle);
        GameBoot.Start(runner, new LaunchOptions { Headless = true, Dev = true, Autoplay = true, Content = folder });
        var watch = runner.FindFirst<ContentWatch>()!;
        // This is the runner's own frame-counting wait, since no file is involved yet. 3600 frames
        // are a minute of game time; the default of 300 would be five seconds.
        runner.StepUntil(() => battles == 2, "the built-in player to clear the first stop and ride to the second", cap: 60 * 60);
        // The player stands at the second stop; from here on the level builder's edits are all that happens.
        runner.FindFirst<Autoplay>()!.Enabled = false;
        var provider = runner.FindFirst<PrefabLevelsProvider>()!;
        // Kept to show below that the reload made a new level object and did not change this one
        // in place.
        var before = provider.currentLevel!;

        // The search text runs over a line break and ten spaces of indentation, so laying the plan
        // out differently makes Edit fail. Four characters go from RED first to YELLOW first.
        Edit(folder, "\"F RED WHITE BLUE\", \"M RED WHITE GREEN\",\n          \"M RED WHITE BLUE\", \"F RED WHITE GREEN\"",
            "\"F YELLOW WHITE BLUE\", \"M YELLOW WHITE GREEN\",\n          \"M YELLOW WHITE BLUE\", \"F YELLOW WHITE GREEN\"");
        StepUntil(runner, () => watch.Reloads == 1, "the saved plan to reload the level");
        var rebuilt = provider.currentLevel!;
        Assert.NotSame(before, rebuilt);
        var characters = new List<Character>();
        rebuilt.GetComponentsInChildren(characters);
        // The four edited characters. Only the first colour counts, so one such as BROWN YELLOW
        // BLUE is not among them.
        Assert.Equal(4, characters.Count(c => c.CharacterColor[0] == CharacterColor.YELLOW));
        // Put back at the second stop, which stops the ride there again and lets it shoot.
        runner.StepUntil(() => battles == 3, "the rebuilt level's second stop to start its battle");
        var follower = rebuilt.GetComponentInChildren<PathFollower>()!;
        // A rig put back at the start of the path would fail this, even if a battle had begun.
        Assert.True(follower.distance > 100f, $"the rig stands at {follower.distance} along the path, not at the second stop");

        // PURPLE is a colour the plan reader refuses. The text searched for exists only since the
        // first edit.
        Edit(folder, "M YELLOW WHITE GREEN", "M YELLOW WHITE PURPLE");
        StepUntil(runner, () => watch.Problems != null, "the broken plan's problems on screen");
        Assert.Contains($"{Plan}:", watch.Problems);
        Assert.Contains("PURPLE", watch.Problems);
        Assert.True(runner.FindByName("ContentProblems")!.ActiveInHierarchy);
        // Two seconds of play in which a half-read plan could still replace the level. The same
        // object and a count still at 1 show that a failed reading is no reload.
        runner.Steps(120);
        Assert.Same(rebuilt, provider.currentLevel);
        Assert.Equal(1, watch.Reloads);

        Edit(folder, "M YELLOW WHITE PURPLE", "M YELLOW WHITE GREEN");
        StepUntil(runner, () => watch.Reloads == 2, "the mended plan to reload the level");
        // A good reading clears the problems and hides their object again, with no restart.
        Assert.Null(watch.Problems);
        Assert.False(runner.FindByName("ContentProblems")!.ActiveInHierarchy);
    }

    [Fact]
    public void A_content_folder_is_checked_as_the_shipped_content_is_and_a_folder_without_an_index_is_refused()
    {
        var folder = CopyOfContent();
        // The fault is in the folder before the game starts, so there is no running level to fall
        // back on and the run ends with App.Fault.
        Edit(folder, "F BROWN YELLOW BLUE", "F BROWN YELLOW PURPLE");
        var error = new StringWriter();
        EventAggregator.UseOwnHubInThisFlow();
        int code = App.Run(["--headless", "--frames", "10", "--content", folder, "--data-dir", GameWorld.TempFolder()], new StringWriter(), error);
        Assert.Equal(App.Fault, code);
        // The loader's own words, as a fault in the shipped content would give them.
        ContentError? expected = null;
        // Opening the same folder directly gives the expected words, so the test holds no copy of
        // the message that could go stale.
        try { GameContent.Open(folder).GetTemplate("Level_03"); }
        catch (ContentError e) { expected = e; }
        Assert.NotNull(expected);
        // (The run reaches the level through the main scene, which adds where it was placed.)
        Assert.Equal($"Heartstring: {ContentFault.Report(expected)}", error.ToString().Split('\n')[0]);
        Assert.Contains("placed at Main.json", error.ToString());

        error = new StringWriter();
        // The path is that of a plan, not of a folder with an index, so the option itself is
        // refused: BadOptions, not Fault.
        code = App.Run(["--headless", "--frames", "10", "--content", Path.Combine(folder, "levels", Plan), "--data-dir", GameWorld.TempFolder()], new StringWriter(), error);
        Assert.Equal(App.BadOptions, code);
        Assert.Contains("--content", error.ToString());
        EventAggregator.UseOwnHubInThisFlow();
    }
}
