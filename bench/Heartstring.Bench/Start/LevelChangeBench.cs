using System.Diagnostics;
using System.Globalization;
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
        var program = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Heartstring.exe" : "Heartstring");
        var slowest = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            var data = Directory.CreateTempSubdirectory("hs-change-").FullName;
            try
            {
                var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { "--window", "450x800", "--autoplay", "--quit-after-levels", "3", "--data-dir", data }) start.ArgumentList.Add(a);
                using var p = Process.Start(start)!;
                p.StandardOutput.ReadToEnd();
                string err = p.StandardError.ReadToEnd();
                p.WaitForExit();
                var line = File.ReadLines(Path.Combine(data, "log.txt")).LastOrDefault(l => l.Contains(CoverFrameWatch.Prefix));
                if (p.ExitCode != 0 || line == null) { output.WriteLine($"run {i + 1} failed (exit {p.ExitCode}): {err.Trim()}"); return false; }
                output.WriteLine($"run {i + 1}: {line[line.IndexOf(CoverFrameWatch.Prefix, StringComparison.Ordinal)..]}");
                int at = line.IndexOf("slowest ", StringComparison.Ordinal) + "slowest ".Length;
                slowest.Add(double.Parse(line[at..].Split(' ')[0], CultureInfo.InvariantCulture));
            }
            finally
            {
                try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            }
        }
        double worst = slowest.Max();
        var sorted = slowest.Order().ToList();
        output.WriteLine($"slowest level-change frame: median {sorted[sorted.Count / 2]:F1} ms, worst {worst:F1} ms over {Runs} runs (target ≤ {TargetMs} ms)");
        if (worst > TargetMs) output.WriteLine($"MISSED: a level-change frame took longer than {TargetMs} ms");
        return worst <= TargetMs;
    }
}
