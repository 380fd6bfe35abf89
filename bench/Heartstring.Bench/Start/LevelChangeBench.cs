using Heartstring.Desktop;

namespace Heartstring.Bench.Start;

/// <summary>
/// The frames a player sees while a level changes: the game itself started afresh in its
/// 450 × 800 window and played by the built-in player through three levels; its log gives the
/// slowest drawn frame from the first one shown until the first level is uncovered and while
/// the loading cover shows at each level change. Needs a display (run it under
/// <c>xvfb-run -a -s "-screen 0 1280x1024x24"</c>) and a quiet machine. Misses when any run has
/// such a frame over 33 ms.
/// </summary>
public sealed class LevelChangeBench : IBench
{
    private const int Runs = 3;
    private const double TargetMs = 33.0;

    public string Name => "LevelChange";

    public bool Run(TextWriter output)
    {
        var why = DisplayGuard.WhyNoDisplay();
        if (why != null)
        {
            output.WriteLine($"skipped: {why}; run under xvfb-run.");
            return true;
        }
        var lines = FreshStart.WatchLines(output, Runs, CoverFrameWatch.Prefix, "--window", "450x800", "--autoplay", "--quit-after-levels", "3");
        if (lines == null) return false;
        var slowest = lines.Select(l => FreshStart.NumberAfter(l, "slowest ")).ToList();
        double worst = slowest.Max();
        output.WriteLine($"slowest level-change frame: median {FreshStart.Median(slowest):F1} ms, worst {worst:F1} ms over {Runs} runs (target ≤ {TargetMs} ms)");
        if (worst > TargetMs) output.WriteLine($"MISSED: a level-change frame took longer than {TargetMs} ms");
        return worst <= TargetMs;
    }
}
