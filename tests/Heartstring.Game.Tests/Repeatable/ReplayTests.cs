/*
 * Records runs of the game as files of one JSON object a line and replays them through App.Run, to
 * check that a replay repeats its recording and that a changed or broken one is reported. Record
 * makes a file, Run returns the exit code and both outputs, and FrameOf reads the frame an event
 * line belongs to. Several tests edit the recorded text and then expect a difference from the
 * edited frame on, or a refusal. The last test steps a runner itself, because it looks at the
 * input after each frame.
 */
using System.Text.RegularExpressions;
using Heartstring.Desktop.CommandLine;
using Heartstring.Game.Tests.Playthrough;

namespace Heartstring.Game.Tests.Repeatable;

public class ReplayTests
{
    /// <summary>
    /// Runs the whole program in this process. The hub is replaced before and after, so a run
    /// shares none with the run before it or with what the test does next.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        EventAggregator.UseOwnHubInThisFlow();
        int code = App.Run(args, output, error);
        EventAggregator.UseOwnHubInThisFlow();
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The run must end with code 0 and an empty error output, so a failed recording shows here and
    /// not as a puzzling replay. Callers pass --frames, which ends the run.
    /// </summary>
    private static string Record(params string[] extra)
    {
        var file = Path.Combine(GameWorld.TempFolder(), "run.jsonl");
        var (code, _, err) = Run(["--headless", "--data-dir", GameWorld.TempFolder(), "--record-input", file, .. extra]);
        Assert.Equal((0, ""), (code, err));
        return file;
    }

    [Fact]
    public void A_careless_run_of_three_levels_replays_digest_for_digest_and_one_changed_event_shows_the_frame_it_parts_at()
    {
        string file;
        // The path is kept outside the block, and the soak is disposed before the replay opens its
        // file.
        using (var soak = new CarelessSoak(seed: 26, startLevel: 0))
        {
            soak.Play(wins: 3, frames: 3 * 60 * 240);
            Assert.True(soak.Faults.Count == 0, string.Join("\n", soak.Faults));
            file = soak.RecordingPath;
        }
        var (code, output, err) = Run("--headless", "--replay", file);
        Assert.Equal((0, ""), (code, err));
        Assert.Matches(@"Replay: \d+ frames, \d+ digests, every one as recorded", output);

        // One change of the time scale half way through, to another scale: from that very frame
        // on game time, and every body with it, runs differently.
        var lines = File.ReadAllLines(file);
        // Searches from the middle line on and passes over changes to 0. The result is -1 when
        // there is none, which the next line turns into a clear failure.
        int change = Array.FindIndex(lines, lines.Length / 2, l => l.Contains("\"e\":\"timeScale\"") && !l.Contains("\"value\":0}"));
        Assert.True(change > 0, "the careless player changed no time scale in the second half of its run");
        var value = Regex.Match(lines[change], @"""value"":([0-9.]+)");
        // The new scale must differ from the old one: 1 becomes 1.5, and anything else, such as
        // 0.5, becomes 1.
        lines[change] = lines[change].Replace(value.Value, value.Groups[1].Value == "1" ? "\"value\":1.5" : "\"value\":1");
        var changed = Path.Combine(GameWorld.TempFolder(), "changed.jsonl");
        File.WriteAllLines(changed, lines);

        (code, _, err) = Run("--headless", "--replay", changed);
        Assert.Equal(App.ReplayDiffers, code);
        // Only the words before the first bracket are compared. The frame must be exactly that of
        // the edited line.
        Assert.Equal($"Heartstring: the replay differs from the recording at frame {FrameOf(lines[change])}: body positions", err[..err.IndexOf(" (", StringComparison.Ordinal)]);
    }

    /// <summary>
    /// The line must be an event with an "f" number. On the end line the match is empty and
    /// long.Parse throws.
    /// </summary>
    private static long FrameOf(string line) => long.Parse(Regex.Match(line, @"""f"":(\d+)").Groups[1].Value);

    [Fact]
    public void A_recording_made_by_the_program_replays_and_a_replay_ends_where_the_recording_ended()
    {
        var file = Record("--autoplay", "--seed", "3", "--frames", "700");
        // The end line carries the frame count, which is how the replay below stops at 700 without
        // being given --frames.
        Assert.Equal("{\"end\":700}", File.ReadLines(file).Last());
        var data = GameWorld.TempFolder();
        var (code, output, err) = Run("--headless", "--replay", file, "--data-dir", data);
        Assert.Equal((0, ""), (code, err));
        Assert.Contains("Replay: 700 frames, 700 digests, every one as recorded.", output);
        // The replay was given no seed, so the 3 in its log came from the recording.
        Assert.Contains(File.ReadLines(Path.Combine(data, "log.txt")), l => l.Contains("Seed 3"));

        // The built-in player's first shot, its last drag step 80 pixels further across: the arrow strikes elsewhere.
        var lines = File.ReadAllLines(file);
        // Finds the first release, then searches backwards from it for the nearest move: the last
        // drag step before the shot.
        int move = Array.FindLastIndex(lines, Array.FindIndex(lines, l => l.Contains("\"e\":\"up\"")), l => l.Contains("\"e\":\"move\""));
        var x = Regex.Match(lines[move], @"""at"":\[([-0-9.Ee]+),");
        // Read and written with the invariant culture, since a decimal comma would break the JSON
        // array. The pattern ends at the first comma, so y stays as it was.
        float moved = float.Parse(x.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) + 80f;
        lines[move] = lines[move].Replace(x.Value, $"\"at\":[{moved.ToString(System.Globalization.CultureInfo.InvariantCulture)},");
        // Overwrites the recording itself, so the unchanged replay had to come first.
        File.WriteAllLines(file, lines);
        (code, _, err) = Run("--headless", "--replay", file);
        Assert.Equal(App.ReplayDiffers, code);
        var at = Regex.Match(err, @"at frame (\d+): ");
        Assert.True(at.Success, err);
        // The difference may show at the moved event or only once the arrow lands elsewhere, so
        // two seconds of frames are allowed.
        Assert.InRange(long.Parse(at.Groups[1].Value), FrameOf(lines[move]), FrameOf(lines[move]) + 120);
    }

    // HEADER stands for a good recording's first line; HEADER:format, :version and :content, for it with that changed.
    public static TheoryData<string, string, int, string> BrokenRecordings() => new()
    {
        { "empty", "", App.BadOptions, "is empty" },
        { "not JSON", "{\"recording\":", App.BadOptions, ":1: not JSON" },
        { "another kind of file", "{\"save\":1}", App.BadOptions, ":1: not an input recording of this game" },
        { "a later format", "HEADER:format", App.BadOptions, "recording format 2; this game reads format 1" },
        { "an unknown event", "HEADER\n{\"f\":3,\"e\":\"jump\"}", App.BadOptions, ":2: e: 'jump' is no event" },
        { "a key this game has not", "HEADER\n{\"f\":3,\"e\":\"keyDown\",\"key\":\"Hyper\"}", App.BadOptions, ":2: key: 'Hyper'" },
        { "a position that is no number", "HEADER\n{\"f\":3,\"e\":\"down\",\"at\":[1,\"x\"]}", App.BadOptions, ":2: at: a finite number" },
        { "frames out of order", "HEADER\n{\"f\":9,\"e\":\"up\",\"at\":[1,2]}\n{\"f\":3,\"e\":\"up\",\"at\":[1,2]}", App.BadOptions, ":3: frame 3 comes after frame 9" },
        { "a line past the end", "HEADER\n{\"end\":5}\n{\"f\":6,\"e\":\"up\",\"at\":[1,2]}", App.BadOptions, ":3: nothing may follow the end line" },
        { "an endless line", "HEADER\n{\"f\":3,\"e\":\"char\",\"char\":\"" + new string('a', RecordingFormat.MaxLineChars) + "\"}", App.BadOptions, ":2: the line is longer than" },
        { "another version", "HEADER:version", App.ReplayDiffers, "was recorded with version 0." },
        { "other content", "HEADER:content", App.ReplayDiffers, "was recorded with other content" },
    };

    [Theory]
    [MemberData(nameof(BrokenRecordings))]
    public void A_recording_that_is_broken_or_of_another_game_is_refused_in_one_line_before_anything_runs(string what, string text, int exit, string message)
    {
        // A header from a real run carries the present version and content, so a case fails for
        // its own fault and not for an outdated header.
        var header = File.ReadLines(Record("--frames", "1")).First();
        var file = Path.Combine(GameWorld.TempFolder(), "broken.jsonl");
        // Plain HEADER must be replaced last: done first, it would turn HEADER:format into a good
        // header followed by ":format". A version 1.2 would become 0.1.2, which matches the
        // "version 0." expected.
        text = text.Replace("HEADER:format", header.Replace("\"format\":1", "\"format\":2"))
            .Replace("HEADER:version", header.Replace("\"version\":\"", "\"version\":\"0."))
            .Replace("HEADER:content", header.Replace("\"content\":\"", "\"content\":\"00"))
            .Replace("HEADER", header);
        File.WriteAllText(file, text);
        var data = GameWorld.TempFolder();
        var (code, _, err) = Run("--headless", "--replay", file, "--data-dir", data);
        Assert.True(code == exit, $"{what}: exit {code}, {err}");
        Assert.Contains(message, err);
        // TrimEnd takes off the closing line break, so one message leaves exactly one piece.
        Assert.Single(err.TrimEnd().Split('\n'));
        // A run that starts writes log.txt, as the replay test above reads it, so its absence
        // shows that the refusal came first.
        Assert.False(File.Exists(Path.Combine(data, "log.txt")), $"{what}: the game ran");
    }

    [Theory]
    [InlineData("--seed", "4")]
    [InlineData("--level", "2")]
    [InlineData("--autoplay")]
    [InlineData("--record-input", "again.jsonl")]
    public void Options_the_recording_decides_are_refused_with_a_replay(params string[] option)
    {
        // The recording is a good one, so the added option is what gets the replay refused.
        var file = Record("--frames", "1");
        var (code, _, err) = Run(["--headless", "--replay", file, .. option]);
        Assert.Equal(App.BadOptions, code);
        Assert.Contains($"leave out {option[0]}", err);
    }

    [Fact]
    public void Help_describes_the_seed_the_recording_the_replay_with_its_exit_code_and_the_content_folder()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--seed", "--record-input", "--replay", "--content" }) Assert.Contains(option, output);
        Assert.Contains("Exit code 4", output);
    }

    [Fact]
    public void A_built_in_player_started_during_a_replay_stays_still_so_its_recorded_presses_are_not_made_twice()
    {
        EventAggregator.UseOwnHubInThisFlow();
        using var runner = new Heartstring.Engine.Runner(new Heartstring.Engine.RunnerOptions { RethrowHookErrors = true, RandomSeed = 1, EchoToStandardError = false });
        // No recorded.jsonl is made and nothing feeds recorded events in. The option alone must
        // keep the player still, so any pending event would be its own.
        GameBoot.Start(runner, new LaunchOptions { Headless = true, Autoplay = true, Replay = "recorded.jsonl" });
        for (int f = 0; f < 600; f++)
        {
            runner.Step(1f / 60f);
            Assert.Equal(0, runner.Input.PendingEventCount);
        }
        Assert.Equal(0, runner.FindFirst<Autoplay>()!.Shots);
    }
}
