using Heartstring.Engine;

namespace Heartstring.Desktop.CommandLine;

/// <summary>Runs the world without a window: fixed 1/60 s frames, as fast as the machine goes.</summary>
public static class HeadlessHost
{
    public static void Run(Runner runner, LaunchOptions options)
    {
        for (long frame = 0; options.Frames is not int n || frame < n; frame++)
        {
            if (runner.IsQuitRequested) break;
            runner.Step(LaunchOptions.HeadlessFrameTime);
        }
    }
}
