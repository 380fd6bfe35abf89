using System.Diagnostics;
using System.Globalization;

namespace Heartstring.Bench.Autoplay;

/// <summary>
/// The whole game played headless by the built-in player, every shipped level once, each run in
/// a fresh process so it starts cold (just-in-time compilation and all). Reports the median
/// realtime factor (simulated seconds per wall second, from process start to the last win) over
/// a few runs, and, from one more process that plays every level twice, the bytes allocated per
/// play frame in the second pass (level loads counted apart). Targets: at least 100× real time,
/// no play frame of the second pass allocating, and no level load frame longer than 16 ms.
/// </summary>
public sealed class AutoplayBench : IBench
{
    private const int ColdRuns = 3;
    public const double TargetFactor = 100;
    /// <summary>No load frame may take longer than one frame at 60 Hz, so the window shows no hitch.</summary>
    public const double TargetLoadFrameMs = 16;

    public string Name => "Autoplay";

    public bool Run(TextWriter output)
    {
        var factors = new List<double>();
        var warmFactors = new List<double>();
        string? levels = null;
        for (int i = 0; i < ColdRuns; i++)
        {
            var cold = RunChild(AutoplayChild.ColdMode);
            if (cold == null) { output.WriteLine("the cold run failed"); return false; }
            factors.Add(cold.Number("factor"));
            warmFactors.Add(cold.Number("steppedFactor"));
            levels = cold.Text("levels") + " levels, " + cold.Text("frames") + " frames";
        }
        factors.Sort();
        warmFactors.Sort();
        double factor = factors[factors.Count / 2];
        output.WriteLine($"cold full autoplay ({levels}): median {factor:F1}× real time over {ColdRuns} fresh processes " +
                         $"(runs {string.Join(", ", factors.Select(f => f.ToString("F1", CultureInfo.InvariantCulture)))}); " +
                         $"{warmFactors[warmFactors.Count / 2]:F1}× counting only the frames, start-up apart (target ≥ {TargetFactor}×)");

        var warm = RunChild(AutoplayChild.BytesMode);
        if (warm == null) { output.WriteLine("the two-pass run failed"); return false; }
        double playBytes = warm.Number("playBytes"), playFrames = warm.Number("playFrames");
        double allocating = warm.Number("allocatingFrames");
        output.WriteLine($"second pass: {playBytes / playFrames:F1} B per play frame over {playFrames:F0} play frames, " +
                         $"{allocating:F0} frames allocating ({100 * allocating / playFrames:F1} %), largest {warm.Number("largestFrame"):F0} B (target 0)");
        output.WriteLine(CollectionLine(warm));
        output.WriteLine($"level loads: {warm.Number("loads"):F0}, median {warm.Number("loadFrames"):F0} frames and {warm.Number("loadBytes") / 1024:F0} kB each, " +
                         $"slowest load frame {warm.Number("slowestLoadMs"):F1} ms (target ≤ {TargetLoadFrameMs} ms)");
        output.WriteLine($"levels allocating most in play: {warm.Text("worst")}");
        output.WriteLine($"types sampled in play frames on the frame's thread (about one sample per 100 kB): {warm.Text("types")}");

        bool slowLoad = warm.Number("slowestLoadMs") > TargetLoadFrameMs;
        var missed = new List<string>();
        if (factor < TargetFactor) missed.Add($"cold autoplay below {TargetFactor}× real time");
        if (allocating > 0) missed.Add("play frames allocate");
        if (slowLoad) missed.Add($"a level load frame took over {TargetLoadFrameMs} ms");
        if (missed.Count > 0) output.WriteLine("MISSED: " + string.Join("; ", missed));
        return missed.Count == 0;
    }

    // Frames left out of the figures above because a pause of the collector met them and their
    // count moved by no more than such a pause can add (see CollectionWatch), each named.
    internal static string CollectionLine(ChildReport report)
    {
        var line = $"left out: {report.Number("collectionFrames"):F0} play frames whose count moved by at most {CollectionWatch.MostDrift} B " +
                   $"({report.Number("collectionBytes"):F0} B in all) across a pause of the collector (a pause met {report.Number("metFrames"):F0} play frames in all)";
        for (int i = 0; report.Has("leftOut" + i); i++) line += "\n  " + report.Text("leftOut" + i);
        return line;
    }

    internal static ChildReport? RunChild(string mode)
    {
        var path = Environment.ProcessPath!;
        var start = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(path) == "dotnet") start.ArgumentList.Add(typeof(Program).Assembly.Location);
        start.ArgumentList.Add(AutoplayChild.Flag);
        start.ArgumentList.Add(mode);
        using var child = Process.Start(start)!;
        var stderr = child.StandardError.ReadToEndAsync();
        string stdout = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        if (child.ExitCode != 0)
        {
            Console.Error.WriteLine(stdout + stderr.Result);
            return null;
        }
        return ChildReport.Parse(stdout);
    }

    internal sealed class ChildReport
    {
        private readonly Dictionary<string, string> _values = new();

        public static ChildReport Parse(string text)
        {
            var r = new ChildReport();
            foreach (var line in text.Split('\n'))
            {
                int eq = line.IndexOf('=');
                if (line.StartsWith(AutoplayChild.Prefix, StringComparison.Ordinal) && eq > 0)
                    r._values[line[AutoplayChild.Prefix.Length..eq]] = line[(eq + 1)..].Trim();
            }
            return r;
        }

        public bool Has(string key) => _values.ContainsKey(key);

        public string Text(string key) => _values.TryGetValue(key, out var v) ? v : "?";

        public double Number(string key) => double.Parse(Text(key), CultureInfo.InvariantCulture);
    }
}
