/*
 * Starts the game as a child process, waits for a sign in its data folder that it is running, then
 * signals it or takes its display away, and checks the exit code, standard error and the files it
 * leaves. Runs without --frames go on until something stops them, so each wait has a time limit. A
 * test returns early, and so passes without checking, where the platform or a virtual screen it
 * needs is not available.
 */
using Heartstring.Desktop.Audio;
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Program;

/// <summary>
/// The program as a process: a signal quits it like closing the window, and a display without
/// OpenGL or a machine without a sound device each get one clear line.
/// </summary>
[Collection(nameof(WholeProcessTests))]
public class WholeProcessTests
{
    /// <summary>
    /// The usual POSIX signal numbers. They are constants because attribute arguments, as in
    /// InlineData below, must be.
    /// </summary>
    private const int SigInt = 2, SigTerm = 15;

    // Playing: the first coins have been saved.
    private static bool Started(string dir) => File.Exists(Path.Combine(dir, KeyValueStore.FileName));

    // The recording is whole: its header counts the bytes that follow, and its cue list is beside it.
    private static void AssertFinished(string wav)
    {
        // The header of this WAV file takes 44 bytes. The size at byte 4 leaves out the first 8
        // bytes of the file, and the size at byte 40 counts only the sound data. A file of 1044
        // bytes must therefore say 1036 and 1000.
        var b = File.ReadAllBytes(wav);
        Assert.True(b.Length > 44, "the recording is empty");
        Assert.Equal(b.Length - 8, BitConverter.ToInt32(b, 4));
        Assert.Equal(b.Length - 44, BitConverter.ToInt32(b, 40));
        Assert.Contains(AudioRecorder.SummaryPrefix, File.ReadAllText(AudioRecorder.CuesPath(wav)));
    }

    [Theory]
    [InlineData(SigTerm)]
    [InlineData(SigInt)]
    public void A_signal_to_a_headless_run_finishes_the_recording_saves_and_exits_0(int signal)
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = GameWorld.TempFolder();
        var wav = Path.Combine(GameWorld.TempFolder(), "run.wav");
        using var game = ChildGame.Start(null, "--headless", "--autoplay", "--data-dir", dir, "--record-audio", wav);
        // Signalling only after the first save makes sure the game is being played, not still
        // starting, when the signal comes.
        Assert.True(game.WaitUntil(() => Started(dir), 60), $"the game did not start (exit {(game.HasExited ? game.ExitCode : "none yet")}): {game.Err}");
        game.Signal(signal);
        // How quickly it quits is the Quit bench's to hold (a second); here, that it does.
        Assert.True(game.WaitForExit(10), "the game did not quit on the signal");
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {game.Err}");
        AssertFinished(wav);
    }

    [Fact]
    public void A_signal_to_a_windowed_run_keeps_the_windows_place_and_exits_0()
    {
        using var screen = VirtualScreen.Start();
        // Start gives null where no virtual screen can be had; a using declaration accepts null
        // and disposes nothing.
        if (screen == null) return;
        var dir = GameWorld.TempFolder();
        var wav = Path.Combine(GameWorld.TempFolder(), "run.wav");
        using var game = ChildGame.Start(screen.Display, "--autoplay", "--data-dir", dir, "--record-audio", wav);
        // The log does not exist at first, so its presence is checked before it is read on each
        // poll.
        Assert.True(game.WaitUntil(() => File.Exists(Path.Combine(dir, Log.FileName)) && File.ReadAllText(Path.Combine(dir, Log.FileName)).Contains("First frame shown"), 60),
            $"the window did not show a frame (exit {(game.HasExited ? game.ExitCode : "none yet")}): {game.Err}");
        game.Signal(SigTerm);
        Assert.True(game.WaitForExit(10), "the game did not quit on the signal");
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {game.Err}");
        AssertFinished(wav);
        // The window's place is kept in the same store as the save, so quitting by signal must
        // write it too.
        Assert.Contains("\"Window\"", File.ReadAllText(Path.Combine(dir, KeyValueStore.FileName)));
    }

    [Fact]
    public void A_display_that_goes_away_mid_run_is_one_line_and_exit_1_with_the_recording_finished()
    {
        // Held without using, because disposing the screen in the middle of the run is the event
        // under test.
        var screen = VirtualScreen.Start();
        if (screen == null) return;
        var dir = GameWorld.TempFolder();
        var wav = Path.Combine(GameWorld.TempFolder(), "run.wav");
        using var game = ChildGame.Start(screen.Display, "--autoplay", "--data-dir", dir, "--record-audio", wav);
        bool shown = game.WaitUntil(() => File.Exists(Path.Combine(dir, Log.FileName)) && File.ReadAllText(Path.Combine(dir, Log.FileName)).Contains("First frame shown"), 60);
        // Comes before the assertion on shown, so the screen is also released when no frame ever
        // appeared.
        screen.Dispose();
        Assert.True(shown, $"the window did not show a frame: {game.Err}");
        Assert.True(game.WaitForExit(20), "the game did not end without its display");
        Assert.True(game.ExitCode == 1, $"exit {game.ExitCode}: {game.Err}");
        // Other lines may stand on standard error here, but exactly one must report the lost
        // display.
        Assert.Single(game.Err.TrimEnd().Split('\n'), l => l.StartsWith("Heartstring: the X display went away", StringComparison.Ordinal));
        AssertFinished(wav);
    }

    [Fact]
    public void A_display_without_opengl_is_one_line_and_exit_1_not_a_crash()
    {
        using var screen = VirtualScreen.Start(openGl: false);
        if (screen == null) return;
        // The small frame count ends the run even if the window does open, so the exit code shows
        // which happened.
        using var game = ChildGame.Start(screen.Display, "--frames", "5", "--data-dir", GameWorld.TempFolder());
        Assert.True(game.WaitForExit(60), "the game did not end");
        Assert.Equal(1, game.ExitCode);
        // Standard error must hold this one line and nothing more, so a stack trace would fail the
        // test.
        var line = Assert.Single(game.Err.TrimEnd().Split('\n'));
        Assert.StartsWith("Heartstring: the window could not start: ", line);
        Assert.Contains("OpenGL", line);
    }

    [Fact]
    public void Without_a_sound_device_a_window_says_so_in_one_line_and_nothing_else()
    {
        // Only a machine without a sound card shows it.
        if (Directory.Exists("/dev/snd")) return;
        using var screen = VirtualScreen.Start();
        if (screen == null) return;
        using var game = ChildGame.Start(screen.Display, "--frames", "5", "--data-dir", GameWorld.TempFolder());
        Assert.True(game.WaitForExit(60), "the game did not end");
        // Playing without sound is not a failure: the message appears, and the run still completes
        // its five frames.
        Assert.Equal(0, game.ExitCode);
        var line = Assert.Single(game.Err.TrimEnd().Split('\n'));
        Assert.Contains("no sound device", line, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("AUDIO", game.Out);
    }
}
