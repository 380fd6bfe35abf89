using Xunit.Abstractions;

namespace Heartstring.Game.Tests.Playthrough;

/// <summary>
/// Careless players, each from its own seed and level, play on for a few levels; nothing they
/// do may break the game. A longer soak over every level runs the same test with
/// HEARTSTRING_SOAK_SEEDS (seeds, default 3) and HEARTSTRING_SOAK_LEVELS (levels won per seed,
/// default 2) set, for example 64 and 100 (the shipped count); HEARTSTRING_SOAK_FIRST picks the first seed and
/// HEARTSTRING_SOAK_START (1 for the first level) where every seed starts, HEARTSTRING_SOAK_SCREEN
/// (WxH) the window. A failing run's input recording is kept (HEARTSTRING_SOAK_REPLAYS, else
/// heartstring-soak-replays in the temporary folder) and its faults say how to replay it.
/// </summary>
public class CarelessSoakTests(ITestOutputHelper output)
{
    private const int FramesPerLevel = 60 * 240;
    private static readonly System.Numerics.Vector2[] Screens = { new(450, 800), new(1280, 720), new(800, 800) };

    [Fact]
    public void Careless_play_never_stalls_throws_piles_up_or_loses_its_way()
    {
        int seeds = Setting("HEARTSTRING_SOAK_SEEDS", 3);
        int levels = Setting("HEARTSTRING_SOAK_LEVELS", 2);
        int count = AutoplayPlaythroughTests.ShippedLevelCount();
        var faults = new List<string>();
        int wins = 0, ties = 0, frames = 0, releases = 0;
        var taps = new SortedDictionary<string, int>();
        var warnings = new SortedDictionary<string, int>();
        int first = Setting("HEARTSTRING_SOAK_FIRST", 1);
        // HEARTSTRING_SOAK_SCENES=1 plays the levels as scenes of the build, loaded over frames.
        string? content = Setting("HEARTSTRING_SOAK_SCENES", 0) > 0 ? AutoplayPlaythroughTests.ContentWithSceneLevels() : null;
        for (int seed = first; seed < first + seeds; seed++)
        {
            // Seeds start on levels spread over the whole list.
            int start = Setting("HEARTSTRING_SOAK_START", 0) is int chosen and > 0 ? chosen - 1 : (seed - 1) * 11 % count;
            // Windows of every shape: the design's portrait, a landscape one and a square one.
            var soak = new CarelessSoak(seed, start, timeScale: seed % 3 == 0 ? 3f : 1f, screen: Screen() ?? Screens[seed % Screens.Length], content: content);
            try
            {
                soak.Play(levels, levels * FramesPerLevel);
                if (soak.Faults.Count == 0) soak.CheckCoins();
            }
            // A failing run's recording is kept on disposing, and its faults then name it.
            finally { soak.Dispose(); }
            faults.AddRange(soak.Faults);
            wins += soak.Wins; ties += soak.Ties; frames += soak.Frames; releases += soak.Player.Releases;
            foreach (var (text, n) in soak.Warnings) warnings[text] = warnings.GetValueOrDefault(text) + n;
            foreach (var (name, n) in soak.Player.Tapped) taps[name] = taps.GetValueOrDefault(name) + n;
        }
        output.WriteLine($"{seeds} seeds: {wins} levels won, {ties} characters tied, {releases} releases, {frames} frames");
        foreach (var (text, n) in warnings) output.WriteLine($"warning ×{n}: {text}");
        output.WriteLine("buttons tapped: " + string.Join(", ", taps.Select(t => $"{t.Key} {t.Value}")));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // HEARTSTRING_SOAK_SCREEN=WxH plays every seed in that window instead.
    private static System.Numerics.Vector2? Screen()
    {
        var parts = Environment.GetEnvironmentVariable("HEARTSTRING_SOAK_SCREEN")?.Split('x');
        return parts is [var w, var h] && int.TryParse(w, out var x) && int.TryParse(h, out var y) && x > 0 && y > 0 ? new(x, y) : null;
    }

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out var v) && v > 0 ? v : fallback;
}
