using System.Diagnostics;
using System.Globalization;

namespace Heartstring.Bench.Start;

/// <summary>
/// The game itself (the program built beside the benchmark) started afresh in its window on a
/// new data folder: its exit code, standard error, and the lines of its log that hold a text.
/// </summary>
internal static class FreshStart
{
    public readonly record struct Result(int ExitCode, string Error, string? Line);

    /// <summary>Runs the program with <paramref name="args"/> and returns the last log line containing <paramref name="marker"/>.</summary>
    public static Result Run(string marker, params string[] args)
    {
        var program = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Heartstring.exe" : "Heartstring");
        var data = Directory.CreateTempSubdirectory("hs-start-").FullName;
        try
        {
            var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) start.ArgumentList.Add(a);
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(data);
            using var p = Process.Start(start)!;
            p.StandardOutput.ReadToEnd();
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            var log = Path.Combine(data, "log.txt");
            var line = File.Exists(log) ? File.ReadLines(log).LastOrDefault(l => l.Contains(marker, StringComparison.Ordinal)) : null;
            return new Result(p.ExitCode, err.Trim(), line);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
    /// <summary>
    /// Runs the program <paramref name="runs"/> times and returns, from each run, the log line
    /// from <paramref name="prefix"/> on, each also written to <paramref name="output"/>; null
    /// (and the reason written) when a run fails or logs no such line.
    /// </summary>
    public static List<string>? WatchLines(TextWriter output, int runs, string prefix, params string[] args)
    {
        var lines = new List<string>();
        for (int i = 0; i < runs; i++)
        {
            var run = Run(prefix, args);
            if (run.ExitCode != 0 || run.Line == null) { output.WriteLine($"run {i + 1} failed (exit {run.ExitCode}): {run.Error}"); return null; }
            var line = run.Line[run.Line.IndexOf(prefix, StringComparison.Ordinal)..];
            output.WriteLine($"run {i + 1}: {line}");
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>The number that follows <paramref name="label"/> in a watch's log line.</summary>
    public static double NumberAfter(string line, string label)
    {
        int at = line.IndexOf(label, StringComparison.Ordinal) + label.Length;
        return double.Parse(line[at..].Split(' ', ',', ')')[0], CultureInfo.InvariantCulture);
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
