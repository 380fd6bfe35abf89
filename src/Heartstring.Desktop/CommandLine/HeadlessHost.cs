using Heartstring.Desktop.Audio;
using Heartstring.Engine;

namespace Heartstring.Desktop.CommandLine;

/// <summary>
/// Runs the world without a window: fixed 1/60 s frames, as fast as the machine goes. With
/// --record-audio the sound of each frame goes to the file as it is played.
/// </summary>
public static class HeadlessHost
{
    public static void Run(Runner runner, LaunchOptions options)
    {
        // The music is made before it is needed, so a recording is the same every run.
        using var sound = options.RecordAudio != null ? new GameSound(runner, atOnce: true) : null;
        using var recorder = sound != null ? new AudioRecorder(runner, sound, options.RecordAudio!) : null;
        for (long frame = 0; options.Frames is not int n || frame < n; frame++)
        {
            if (runner.IsQuitRequested) break;
            runner.Step(LaunchOptions.HeadlessFrameTime);
            sound?.Advance(runner.Clock.UnscaledDeltaTime);
        }
    }
}
