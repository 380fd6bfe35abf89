using System.CommandLine;
using Heartstring.Desktop.Audio;
using Heartstring.Engine;

namespace Heartstring.Desktop.CommandLine;

/// <summary>
/// The program: reads the command line, makes the world, runs it headless or in the window and
/// quits cleanly. Exit codes: 0 normal quit, 1 a fault while running, 2 bad options, 3 another
/// copy of the game is already running with the same data folder.
/// </summary>
public static class App
{
    public const int Ok = 0, Fault = 1, BadOptions = 2, AlreadyRunning = 3, ReplayDiffers = 4;

    static App()
    {
        GameBoot.Scenes.TryAdd("sandbox", r => Sandbox.Sandbox.Build(r));
        GameBoot.Scenes.TryAdd(PaletteStage.SceneName, PaletteStage.Build);
    }

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var command = CommandLineOptions.CreateCommand();
        var parsed = command.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            error.WriteLine($"Heartstring: {parsed.Errors[0].Message} (see --help)");
            return BadOptions;
        }
        int code = Ok;
        command.SetAction(r => code = CommandLineOptions.IconPath(r) is { } icon ? WriteIcon(icon, CommandLineOptions.Read(r).DataDir, error) : Launch(CommandLineOptions.Read(r), output, error));
        int invoked = parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
        return invoked != 0 ? invoked : code;
    }

    private static int WriteIcon(string path, string dataFolder, TextWriter error)
    {
        // The icon runs no game, so it takes no hold on the data folder; it still never lands on the game's data.
        if (OutputFile.Refusal("--write-icon", path, dataFolder) is { } refused)
        {
            error.WriteLine($"Heartstring: {refused}.");
            return BadOptions;
        }
        try
        {
            AppIcon.Write(path);
            return Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"Heartstring: cannot write the icon to '{path}': {e.Message}");
            return BadOptions;
        }
    }

    /// <summary>
    /// The files the options ask to be written, each with the option that names it. Every option
    /// that writes a file is listed here, so the checks before the run cover it.
    /// </summary>
    public static IEnumerable<(string Option, string Path)> OutputsOf(LaunchOptions o)
    {
        if (o.RecordAudio != null)
        {
            yield return ("--record-audio", o.RecordAudio);
            yield return ("--record-audio", AudioRecorder.CuesPath(o.RecordAudio));
        }
        if (o.Screenshot != null) yield return ("--screenshot", o.Screenshot);
        if (o.RecordInput != null) yield return ("--record-input", o.RecordInput);
    }

    // Before the data folder is held: nothing is opened, a target that is the game's own data is refused.
    private static bool RefuseOutputs(LaunchOptions options, TextWriter error)
    {
        foreach (var (option, path) in OutputsOf(options))
            if (OutputFile.Refusal(option, path, options.DataDir) is { } refused)
            {
                error.WriteLine($"Heartstring: {refused}.");
                return true;
            }
        return false;
    }

    // Once the folder is held: each target's folder takes a file, so a bad path is a clear message and not a fault half way in.
    private static bool UnwritableOutputs(LaunchOptions options, TextWriter error)
    {
        foreach (var (option, path) in OutputsOf(options))
            if (OutputFile.Unwritable(path) is { } why)
            {
                error.WriteLine($"Heartstring: {option} cannot write '{path}': {why}");
                return true;
            }
        return false;
    }

    // A folder the game can play from holds the level index; its documents are checked as the game builds them.
    private static string? ContentFolderProblem(string folder)
    {
        if (!Directory.Exists(folder)) return $"'{folder}' is not a folder";
        if (!File.Exists(Path.Combine(folder, ContentLibrary.IndexFile))) return $"'{folder}' has no {ContentLibrary.IndexFile}; a content folder holds the level index and the documents it names";
        return null;
    }

    // Any seed will do; it is written to the log, so the run can be repeated with --seed.
    private static int PickSeed() => System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue);

    private static WindowOptions WindowOptionsFor(LaunchOptions o, Task? headStart = null) => new()
    {
        HeadStart = headStart,
        Size = o.WindowSize,
        Frames = o.Frames,
        ScreenshotPath = o.Screenshot,
        ScreenshotFolder = o.DataDir,
        TimeScale = o.TimeScale,
        Dev = o.Dev,
        RecordAudio = o.RecordAudio,
    };

    private static int Launch(LaunchOptions options, TextWriter output, TextWriter error)
    {
        if (options.Content != null && ContentFolderProblem(options.Content) is { } noContent)
        {
            error.WriteLine($"Heartstring: --content {noContent}.");
            return BadOptions;
        }
        string contentFolder = options.Content != null ? Path.GetFullPath(options.Content) : ContentPaths.Find();
        int refused = Ok;
        using var replaying = options.Replay != null ? Replaying.Prepare(options, contentFolder, error, out refused) : null;
        if (options.Replay != null)
        {
            if (replaying == null) return refused;
            options = replaying.Options;
        }
        if (options.Headless && options.Screenshot != null)
        {
            error.WriteLine("Heartstring: --screenshot needs the window; leave out --headless.");
            return BadOptions;
        }
        if (options.Headless && options.WindowSize != null)
        {
            error.WriteLine("Heartstring: --window needs the window; leave out --headless.");
            return BadOptions;
        }
        if (options.Scene != null && !GameBoot.Scenes.ContainsKey(options.Scene))
        {
            error.WriteLine($"Heartstring: there is no scene named '{options.Scene}'; known scenes: {string.Join(", ", GameBoot.Scenes.Keys)}.");
            return BadOptions;
        }
        try { Directory.CreateDirectory(options.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"Heartstring: cannot use the data folder '{options.DataDir}': {e.Message}");
            return BadOptions;
        }
        if (RefuseOutputs(options, error)) return BadOptions;
        // A second copy would write over the first one's progress, so it does not start.
        using var hold = DataFolderLock.Take(options.DataDir);
        if (hold.Result == DataFolderLock.Outcome.Busy)
        {
            error.WriteLine($"Heartstring: the game is already running with the data folder {Path.GetFullPath(options.DataDir)}.");
            return AlreadyRunning;
        }
        if (UnwritableOutputs(options, error)) return BadOptions;

        Runner? runner = null;
        InputRecording? recording = null;
        using var signals = new QuitSignals();
        try
        {
            GameStatics.Reset();
            // Disposing shuts the world down: the quitting announcement writes pending saves, then the store is flushed.
            using (runner = new Runner(new RunnerOptions { DataFolder = options.DataDir, ErrorOutput = error, RandomSeed = options.Seed ?? PickSeed() }))
            {
                signals.Attach(runner);
                if (hold.Result == DataFolderLock.Outcome.Unlockable) runner.Log.Info($"The data folder cannot be locked against a second copy: {hold.Detail}");
                // Both see the world from its first frame: the recording keeps the saved values it starts from.
                replaying?.Attach(runner);
                if (options.RecordInput != null) recording = InputRecording.Start(runner, options, contentFolder);
                int code = Ok;
                if (options.Headless)
                {
                    GameBoot.Start(runner, options);
                    RunReport.Attach(runner, options, output);
                    HeadlessHost.Run(runner, options);
                }
                else
                {
                    // The content (every level) is built on other threads while the window opens,
                    // and a throwaway world plays the first frames so the player's need not compile them.
                    Task? headStart = null;
                    if (options.Content == null && options.Scene == null) headStart = WarmUp.Start(() => GameContent.Library);
                    else if (options.Content == null) _ = Task.Run(() => GameContent.Library);
                    code = WindowHost.Run(runner, WindowOptionsFor(options, headStart), () =>
                    {
                        GameBoot.Start(runner, options);
                        RunReport.Attach(runner, options, output);
                    });
                }
                if (code == Ok && replaying != null) return replaying.Report(output, error);
                return code;
            }
        }
        catch (ContentError e)
        {
            error.WriteLine($"Heartstring: {ContentFault.Report(e)}");
            return Fault;
        }
        catch (Exception e)
        {
            error.WriteLine($"Heartstring: {e.GetType().Name}: {e.Message}");
            return Fault;
        }
        finally
        {
            // Kept whatever ended the run: a recording of a run that failed is the one to send.
            recording?.Complete(error);
        }
    }
}
