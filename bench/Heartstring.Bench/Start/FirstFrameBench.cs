using System.Diagnostics;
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
        var program = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Heartstring.exe" : "Heartstring");
        var seconds = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            var data = Directory.CreateTempSubdirectory("hs-first-").FullName;
            try
            {
                var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { "--frames", "2", "--data-dir", data }) start.ArgumentList.Add(a);
                using var p = Process.Start(start)!;
                p.StandardOutput.ReadToEnd();
                string err = p.StandardError.ReadToEnd();
                p.WaitForExit();
                var line = File.ReadLines(Path.Combine(data, "log.txt")).FirstOrDefault(l => l.Contains(Window.FirstFramePrefix));
                if (p.ExitCode != 0 || line == null) { output.WriteLine($"run {i + 1} failed (exit {p.ExitCode}): {err.Trim()}"); return false; }
                int at = line.IndexOf(Window.FirstFramePrefix, StringComparison.Ordinal) + Window.FirstFramePrefix.Length;
                seconds.Add(double.Parse(line[at..].Trim().Split(' ')[0], CultureInfo.InvariantCulture));
            }
            finally
            {
                try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            }
        }
        var sorted = seconds.Order().ToList();
        double median = sorted[sorted.Count / 2];
        output.WriteLine($"first windowed frame: median {median:F3} s after process start over {Runs} fresh starts " +
                         $"(runs {string.Join(", ", seconds.Select(s => s.ToString("F3", CultureInfo.InvariantCulture)))}; target ≤ {TargetSeconds} s)");
        if (median > TargetSeconds) output.WriteLine($"MISSED: the first frame takes longer than {TargetSeconds} s");
        return median <= TargetSeconds;
    }
}
