using System.Diagnostics;
using System.Globalization;

namespace Heartstring.Bench.Start;

/// <summary>
/// How long the game takes to quit on SIGTERM: the program built beside the benchmark, started
/// headless with the built-in player and a recording, is sent the signal once it has saved, and
/// the time to its exit is taken, five times. Misses when the median is over a second or a run
/// does not exit 0. Not on Windows, which has no such signal.
/// </summary>
public sealed class QuitBench : IBench
{
    private const int Runs = 5;
    private const double TargetSeconds = 1.0;

    public string Name => "Quit";

    public bool Run(TextWriter output)
    {
        if (OperatingSystem.IsWindows())
        {
            output.WriteLine("skipped: no SIGTERM on Windows.");
            return true;
        }
        var program = Path.Combine(AppContext.BaseDirectory, "Heartstring");
        var seconds = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            var data = Directory.CreateTempSubdirectory("hs-quit-").FullName;
            try
            {
                var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { "--headless", "--autoplay", "--data-dir", data, "--record-audio", Path.Combine(data, "..", Path.GetFileName(data) + ".wav") })
                    start.ArgumentList.Add(a);
                using var p = Process.Start(start)!;
                p.OutputDataReceived += (_, _) => { };
                p.ErrorDataReceived += (_, _) => { };
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                var prefs = Path.Combine(data, "prefs.json");
                var waited = Stopwatch.StartNew();
                while (!File.Exists(prefs) && !p.HasExited && waited.Elapsed.TotalSeconds < 60) Thread.Sleep(20);
                if (p.HasExited) { output.WriteLine($"run {i + 1}: the game ended before it saved (exit {p.ExitCode})"); return false; }
                var took = Stopwatch.StartNew();
                using (var kill = Process.Start("kill", new[] { "-TERM", p.Id.ToString(CultureInfo.InvariantCulture) })!) kill.WaitForExit();
                if (!p.WaitForExit(10_000)) { p.Kill(); output.WriteLine($"run {i + 1}: the game did not quit within 10 s of the signal"); return false; }
                seconds.Add(took.Elapsed.TotalSeconds);
                if (p.ExitCode != 0) { output.WriteLine($"run {i + 1}: exit {p.ExitCode} after the signal"); return false; }
            }
            finally
            {
                try { Directory.Delete(data, recursive: true); File.Delete(data + ".wav"); File.Delete(data + ".wav.cues.txt"); } catch (IOException) { }
            }
        }
        var sorted = seconds.Order().ToList();
        double median = sorted[sorted.Count / 2];
        output.WriteLine($"quit on SIGTERM: median {median:F3} s over {Runs} runs (runs {string.Join(", ", seconds.Select(s => s.ToString("F3", CultureInfo.InvariantCulture)))}; target ≤ {TargetSeconds} s)");
        if (median > TargetSeconds) output.WriteLine($"MISSED: quitting on a signal takes longer than {TargetSeconds} s");
        return median <= TargetSeconds;
    }
}
