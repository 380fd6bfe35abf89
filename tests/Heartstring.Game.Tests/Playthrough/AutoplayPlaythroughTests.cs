using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Heartstring.Desktop.CommandLine;
using Heartstring.Engine;
using Xunit.Abstractions;

namespace Heartstring.Game.Tests.Playthrough;

/// <summary>
/// The top-level test: the program itself, headless, with the built-in player, plays every
/// shipped level through the touch path a person uses, in its own data folder, and quits after
/// the last win. What it leaves on disk must tell the same story: a start and a completion in
/// analytics for each level in order, the level index and the coins in the save.
/// </summary>
public class AutoplayPlaythroughTests(ITestOutputHelper output)
{
    /// <summary>Generous game time per level (stops, shots, rides, the win screen), so a stuck run ends.</summary>
    internal const int FramesPerLevel = 60 * 120;

    [Fact]
    public void Autoplay_wins_every_shipped_level_with_perfect_pairs_and_the_save_and_analytics_agree() =>
        LevelChunks.InParallel(ShippedLevelCount(), PlayLevels);

    // A run of the program from level first + 1 on; its own data folder counts analytics from 1.
    private void PlayLevels(int first, int levels)
    {
        var dir = GameWorld.TempFolder();
        var run = Play(dir, first, levels);

        Assert.True(run.Code == 0, $"exit code {run.Code}; stderr: {run.Err}");
        var summary = Summary(dir, levels);
        // The closing line reaches standard output too, as the log has it.
        var logged = File.ReadAllLines(Path.Combine(dir, "log.txt")).Last(l => l.Contains(AutoplayQuit.SummaryPrefix));
        var printed = run.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(logged[logged.IndexOf(AutoplayQuit.SummaryPrefix)..], printed[^1]);
        Assert.Equal(levels, summary.Won);
        Assert.True(summary.Good == 0 && summary.Bad == 0, $"every stage can be tied in perfect pairs, yet the run from level {first + 1} made {summary.Good} good and {summary.Bad} bad ones");
        Assert.True(summary.Perfect >= levels, $"only {summary.Perfect} perfect pairs over {levels} levels");

        var events = AnalyticsEvents(dir);
        var expected = new List<string>();
        for (int i = 1; i <= levels; i++) { expected.Add($"start Level_{i}"); expected.Add($"complete Level_{i}"); }
        // The last win screen's button already started the next level when the run quit.
        expected.Add($"start Level_{levels + 1}");
        Assert.Equal(expected, events);

        var game = SavedGame(dir);
        Assert.Equal(first + levels, game.GetProperty("Level").GetProperty("Value").GetInt32());
        // Every coin that flew reached the counter within its second, and is in the total.
        Assert.True(summary.Burst > 0, "no couple earned any coin");
        Assert.Equal(summary.Burst, summary.Arrived);
        Assert.Equal(summary.Burst, game.GetProperty("Coins").GetProperty("Value").GetInt32());
    }

    /// <summary>A copy of the shipped content whose main scene plays the levels as scenes of the build.</summary>
    internal static string ContentWithSceneLevels()
    {
        var from = ContentPaths.Find();
        var to = Path.Combine(GameWorld.TempFolder(), "content");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var main = Path.Combine(to, "Main.json");
        var text = File.ReadAllText(main);
        const string prefabs = "\"PrefabLevelsProvider\": { \"levels\": \"@levels\" },";
        Assert.Contains(prefabs, text);
        File.WriteAllText(main, text.Replace(prefabs, "\"SceneLevelsProvider\": {},"));
        return to;
    }

    internal static int ShippedLevelCount()
    {
        EventAggregator.UseOwnHubInThisFlow();
        return new ContentLibrary(ContentPaths.Find()).LevelNames.Count;
    }

    private (int Code, string Out, string Err) Play(string dir, int first, int levels)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var watch = Stopwatch.StartNew();
        EventAggregator.UseOwnHubInThisFlow(); // the program empties the hub it starts on: not another test's
        int code = App.Run(new[]
        {
            "--headless", "--autoplay", "--level", first.ToString(), "--quit-after-levels", levels.ToString(),
            "--data-dir", dir, "--frames", (levels * FramesPerLevel).ToString(),
        }, stdout, stderr);
        lock (output) output.WriteLine($"levels {first + 1}-{first + levels} played in {watch.Elapsed.TotalSeconds:0.0} s of wall time, data in {dir}");
        EventAggregator.UseOwnHubInThisFlow();
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>The closing line of the run; without it the frame cap ended the run, and the log tells how far it got.</summary>
    internal static (int Won, int Perfect, int Good, int Bad, int Burst, int Arrived) Summary(string dir, int levels)
    {
        var log = File.ReadAllLines(Path.Combine(dir, "log.txt"));
        var line = log.LastOrDefault(l => l.Contains(AutoplayQuit.SummaryPrefix));
        if (line == null)
        {
            int stops = log.Count(l => l.Contains("Battle started"));
            int pairs = log.Count(l => l.Contains("MATCH RESULT"));
            var trouble = log.Where(l => l.Contains("WARN", StringComparison.OrdinalIgnoreCase) || l.Contains("ERROR", StringComparison.OrdinalIgnoreCase) || l.Contains("Autoplay")).TakeLast(15);
            Assert.Fail($"The run hit its cap of {levels * FramesPerLevel} frames before winning {levels} levels: "
                + $"{log.Count(l => l.Contains("CompleteLevel"))} levels won, {stops} battle stops, {pairs} couples. Last troubles:\n"
                + string.Join("\n", trouble));
        }
        var m = Regex.Match(line, @"levels won (\d+), pairs perfect (\d+), good (\d+), bad (\d+), coins burst (\d+), coins arrived (\d+)");
        Assert.True(m.Success, $"unreadable summary line: {line}");
        int At(int i) => int.Parse(m.Groups[i].Value);
        return (At(1), At(2), At(3), At(4), At(5), At(6));
    }

    private static List<string> AnalyticsEvents(string dir)
    {
        var events = new List<string>();
        foreach (var line in File.ReadAllLines(Path.Combine(dir, AnalyticsClient.FileName)))
        {
            using var doc = JsonDocument.Parse(line);
            var path = doc.RootElement.GetProperty("path").EnumerateArray().Select(e => e.GetString()).ToArray();
            Assert.Equal("Game", path[0]);
            events.Add($"{doc.RootElement.GetProperty("status").GetString()} {path[1]}");
        }
        return events;
    }

    internal static JsonElement SavedGame(string dir)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, KeyValueStore.FileName)));
        var data = prefs.RootElement.GetProperty("Data").GetString()!;
        return JsonDocument.Parse(data).RootElement.GetProperty("Game").Clone();
    }
}

/// <summary>The same built-in player wins every shipped level when the main scene plays them as scenes of the build.</summary>
public class AutoplaySceneLevelsPlaythroughTests(ITestOutputHelper output)
{
    [Fact]
    public void Autoplay_wins_every_shipped_level_played_as_scenes()
    {
        var content = AutoplayPlaythroughTests.ContentWithSceneLevels();
        LevelChunks.InParallel(AutoplayPlaythroughTests.ShippedLevelCount(), (first, levels) => PlayLevels(content, first, levels));
    }

    private void PlayLevels(string content, int first, int levels)
    {
        var dir = GameWorld.TempFolder();
        var watch = Stopwatch.StartNew();
        using (var world = GameWorld.OnDisk(dir))
        {
            var runner = world.Runner;
            GameBoot.BuildMainScene(runner, GameContent.Open(content));
            Assert.IsType<SceneLevelsProvider>(LevelsController.Instance!.GetComponent<ILevelProvider>());
            SLS.Data.Game.Level.Value = first;
            AutoplayQuit.Attach(runner, new LaunchOptions { Autoplay = true, QuitAfterLevels = levels });
            for (int frame = 0; frame < levels * AutoplayPlaythroughTests.FramesPerLevel && !runner.IsQuitRequested; frame++)
                runner.Step(LaunchOptions.HeadlessFrameTime);
            lock (output) output.WriteLine($"scene levels {first + 1}-{first + levels} played in {watch.Elapsed.TotalSeconds:0.0} s of wall time, data in {dir}");
            Assert.True(runner.IsQuitRequested, $"the run from level {first + 1} hit its cap of {levels * AutoplayPlaythroughTests.FramesPerLevel} frames before winning {levels} levels");
        }
        EventAggregator.UseOwnHubInThisFlow();
        var summary = AutoplayPlaythroughTests.Summary(dir, levels);
        Assert.Equal(levels, summary.Won);
        Assert.Equal(first + levels, AutoplayPlaythroughTests.SavedGame(dir).GetProperty("Level").GetProperty("Value").GetInt32());
    }
}
