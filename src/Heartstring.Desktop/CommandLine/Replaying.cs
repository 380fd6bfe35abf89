using Heartstring.Engine;

namespace Heartstring.Desktop.CommandLine;

/// <summary>
/// --replay FILE: the recording is read (bounded: it comes from outside) and checked against this
/// game before anything runs; the run it asks for is then an ordinary run with the recording's
/// seed, level, scene and screen size, on a fresh temporary data folder unless --data-dir was
/// given, started from the saved values the recording began with, with <see cref="InputReplay"/>
/// feeding its input.
/// </summary>
internal sealed class Replaying : IDisposable
{
    private readonly string? _temporaryFolder;

    private Replaying(RecordingFormat.Recording recording, LaunchOptions options, string? temporaryFolder)
    {
        Recording = recording;
        Options = options;
        _temporaryFolder = temporaryFolder;
    }

    public RecordingFormat.Recording Recording { get; }

    /// <summary>The run the recording asks for.</summary>
    public LaunchOptions Options { get; }

    public InputReplay? Replay { get; private set; }

    /// <summary>
    /// The replay of <paramref name="options"/>'s recording, or null with <paramref name="code"/>
    /// set and one line written to <paramref name="error"/>: 2 for options that a replay decides
    /// itself or a file that is no readable recording, 4 for a recording of another version or
    /// other content.
    /// </summary>
    public static Replaying? Prepare(LaunchOptions options, string contentFolder, TextWriter error, out int code)
    {
        code = App.Ok;
        var file = options.Replay!;
        var clash = Clash(options);
        if (clash != null)
        {
            error.WriteLine($"Heartstring: --replay plays the run as recorded; leave out {clash}.");
            code = App.BadOptions;
            return null;
        }
        RecordingFormat.Recording recording;
        try { recording = RecordingFormat.Read(file); }
        catch (Exception e) when (e is RecordingFormat.Malformed or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"Heartstring: cannot replay '{file}': {e.Message}.");
            code = App.BadOptions;
            return null;
        }
        var header = recording.Header;
        if (header.Version != RunIdentity.Version)
        {
            error.WriteLine($"Heartstring: '{file}' was recorded with version {header.Version} of the game; this is version {RunIdentity.Version}, so it cannot be replayed exactly.");
            code = App.ReplayDiffers;
            return null;
        }
        var content = RunIdentity.ContentDigest(contentFolder);
        if (header.Content != content)
        {
            error.WriteLine($"Heartstring: '{file}' was recorded with other content (digest {header.Content[..12]}…; this content's is {content[..12]}…), so it cannot be replayed exactly.");
            code = App.ReplayDiffers;
            return null;
        }
        string? temporary = null;
        var dataDir = options.DataDir;
        if (dataDir.Length == 0)
        {
            temporary = Directory.CreateTempSubdirectory("heartstring-replay-").FullName;
            dataDir = temporary;
        }
        var run = options with
        {
            DataDir = dataDir,
            Seed = header.Seed,
            Level = header.Level,
            Scene = header.Scene,
            WindowSize = options.Headless ? null : ((int)header.Screen.X, (int)header.Screen.Y),
        };
        return new Replaying(recording, run, temporary);
    }

    // What the recording itself decides.
    private static string? Clash(LaunchOptions o) =>
        o.RecordInput != null ? "--record-input"
        : o.Seed != null ? "--seed"
        : o.Level != null ? "--level"
        : o.Scene != null ? "--scene"
        : o.Autoplay ? "--autoplay"
        : o.QuitAfterLevels != null ? "--quit-after-levels"
        : o.WindowSize != null ? "--window (the window opens at the recorded size)"
        : null;

    /// <summary>Starts the replay on <paramref name="runner"/>, before the game is built: the saved values the recording began with, then its input.</summary>
    public void Attach(Runner runner)
    {
        foreach (var (key, value) in Recording.Header.Store)
        {
            if (value is int n) runner.Store.SetInt(key, n);
            else runner.Store.SetString(key, (string)value);
        }
        Replay = new InputReplay(runner, Recording);
        runner.Tap = Replay;
    }

    /// <summary>The exit code of the replay once its run has ended, with what it found written out.</summary>
    public int Report(TextWriter output, TextWriter error)
    {
        var replay = Replay!;
        if (replay.Difference != null)
        {
            error.WriteLine($"Heartstring: {replay.Difference}.");
            return App.ReplayDiffers;
        }
        output.WriteLine(replay.Matched
            ? $"Replay: {replay.LastFrame} frames, {replay.DigestsChecked} digests, every one as recorded."
            : $"Replay stopped before the recording's end (frame {replay.LastFrame}); {replay.DigestsChecked} digests so far, every one as recorded.");
        return App.Ok;
    }

    public void Dispose()
    {
        Replay?.Dispose();
        if (_temporaryFolder == null) return;
        try { Directory.Delete(_temporaryFolder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
