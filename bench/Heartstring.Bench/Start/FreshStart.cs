using System.Diagnostics;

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
}
