/*
 * Checks that a run is decided by its seed, by comparing the state digests the game logs. Play
 * runs the program once in a new data folder and reads digests and seed back from the log file, so
 * it can look only after App.Run has returned. The tests compare whole runs with each other and
 * hold no digest values of their own.
 */
using System.Text.RegularExpressions;
using Heartstring.Desktop.CommandLine;
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Repeatable;

public class SeedTests
{
    private static (int Code, string Err, string[] Digests, string? SeedLine) Play(params string[] extra)
    {
        var dir = GameWorld.TempFolder();
        var error = new StringWriter();
        // Each run on a hub of its own: worlds of other tests in this process post on theirs.
        EventAggregator.UseOwnHubInThisFlow();
        int code = App.Run(["--headless", "--autoplay", "--dev", "--frames", "900", "--data-dir", dir, .. extra], new StringWriter(), error);
        EventAggregator.UseOwnHubInThisFlow();
        var log = File.ReadAllLines(Path.Combine(dir, Log.FileName));
        // Each line is cut to start at "State digest", so whatever the log puts before it cannot
        // make two equal runs look different.
        var digests = log.Where(l => l.Contains("State digest")).Select(l => l[l.IndexOf("State digest", StringComparison.Ordinal)..]).ToArray();
        return (code, error.ToString(), digests, log.FirstOrDefault(l => l.Contains("Seed ")));
    }

    [Fact]
    public void The_same_seed_gives_the_same_digest_every_second_and_another_seed_does_not()
    {
        var first = Play("--seed", "7");
        var again = Play("--seed", "7");
        var other = Play("--seed", "8");
        Assert.Equal((0, ""), (first.Code, first.Err));
        // 900 frames: a digest at every 60th.
        Assert.Equal(15, first.Digests.Length);
        Assert.Equal(first.Digests, again.Digests);
        // Only the last digests are compared, so two seeds may still agree early in the run.
        Assert.NotEqual(first.Digests[^1], other.Digests[^1]);
    }

    [Fact]
    public void Without_a_seed_one_is_picked_and_logged_and_playing_it_again_repeats_the_run()
    {
        var picked = Play();
        // A missing seed line gives an empty string here, which the next line reports.
        var seed = Regex.Match(picked.SeedLine ?? "", @"Seed (\d+)").Groups[1].Value;
        Assert.NotEqual("", seed);
        Assert.Equal(picked.Digests, Play("--seed", seed).Digests);
    }

    /// <summary>
    /// A negative number, a word, and one more than the largest int, 2147483647.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("seven")]
    [InlineData("2147483648")]
    public void A_seed_that_is_not_a_whole_number_from_0_is_refused(string seed)
    {
        var error = new StringWriter();
        EventAggregator.UseOwnHubInThisFlow(); // the program empties the hub it starts on: not another test's
        int code = App.Run(["--headless", "--frames", "1", "--seed", seed, "--data-dir", GameWorld.TempFolder()], new StringWriter(), error);
        Assert.Equal(App.BadOptions, code);
        Assert.Contains("--seed", error.ToString());
    }
}
