using System.Globalization;
using Heartstring.Desktop;

namespace Heartstring.Bench.Start;

/// <summary>
/// Time to the first windowed frame: the game itself (the program built beside the benchmark)
/// started afresh a few times in a 450 × 800 window for a couple of frames; each run's log says
/// how long after the process started its first frame was shown. Needs a display (run it under
/// <c>xvfb-run -a -s "-screen 0 1280x1024x24"</c>). Misses when the median is above one second.
/// </summary>
public sealed class FirstFrameBench : IBench
{
    private const int Runs = 5;
    private const double TargetSeconds = 1.0;

    public string Name => "FirstFrame";

    public bool Run(TextWriter output)
    {
        var why = DisplayGuard.WhyNoDisplay();
        if (why != null)
        {
            output.WriteLine($"skipped: {why}; run under xvfb-run.");
            return true;
        }
        var seconds = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            var run = FreshStart.Run(Window.FirstFramePrefix, "--frames", "2");
            if (run.ExitCode != 0 || run.Line == null) { output.WriteLine($"run {i + 1} failed (exit {run.ExitCode}): {run.Error}"); return false; }
            int at = run.Line.IndexOf(Window.FirstFramePrefix, StringComparison.Ordinal) + Window.FirstFramePrefix.Length;
            seconds.Add(double.Parse(run.Line[at..].Trim().Split(' ')[0], CultureInfo.InvariantCulture));
        }
        var sorted = seconds.Order().ToList();
        double median = sorted[sorted.Count / 2];
        output.WriteLine($"first windowed frame: median {median:F3} s after process start over {Runs} fresh starts " +
                         $"(runs {string.Join(", ", seconds.Select(s => s.ToString("F3", CultureInfo.InvariantCulture)))}; target ≤ {TargetSeconds} s)");
        if (median > TargetSeconds) output.WriteLine($"MISSED: the first frame takes longer than {TargetSeconds} s");
        return median <= TargetSeconds;
    }
}
