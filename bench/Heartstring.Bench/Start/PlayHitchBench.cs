using System.Globalization;
using Heartstring.Desktop;

namespace Heartstring.Bench.Start;

/// <summary>
/// The frames of play a player sees first: the game itself started afresh in its 450 × 800
/// window and played by the built-in player through two levels; its log gives the slowest frame
/// shown while no loading cover was up (from the first level's uncovering on), what happened in
/// it, and how many frames took longer than a 60 Hz frame. Needs a display (run it under
/// <c>xvfb-run -a -s "-screen 0 1280x1024x24"</c>) and a quiet machine. Misses when any run has
/// a frame of play over 33 ms.
/// </summary>
public sealed class PlayHitchBench : IBench
{
    private const int Runs = 3;
    private const double TargetMs = 33.0;

    public string Name => "PlayHitch";

    public bool Run(TextWriter output)
    {
        var why = DisplayGuard.WhyNoDisplay();
        if (why != null)
        {
            output.WriteLine($"skipped: {why}; run under xvfb-run.");
            return true;
        }
        var lines = FreshStart.WatchLines(output, Runs, PlayFrameWatch.Prefix, "--window", "450x800", "--autoplay", "--quit-after-levels", "2");
        if (lines == null) return false;
        var slowest = lines.Select(l => FreshStart.NumberAfter(l, "slowest ")).ToList();
        string overLabel = $"over {PlayFrameWatch.FrameMs.ToString("F1", CultureInfo.InvariantCulture)} ms ";
        var over = lines.Select(l => FreshStart.NumberAfter(l, overLabel));
        double worst = slowest.Max();
        output.WriteLine($"slowest frame of play: median {FreshStart.Median(slowest):F1} ms, worst {worst:F1} ms over {Runs} runs (target ≤ {TargetMs} ms); " +
            $"frames over {PlayFrameWatch.FrameMs:F1} ms: median {FreshStart.Median(over):F0}");
        if (worst > TargetMs) output.WriteLine($"MISSED: a frame of play took longer than {TargetMs} ms");
        return worst <= TargetMs;
    }
}
