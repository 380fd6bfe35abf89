/*
 * Turns a command line into either a generating run or a checking run, and the outcome into a
 * process exit code. Main wraps Run, which parses the options, reads the curve's blocks and hands
 * over to Generate or Check. Both work on levels in parallel, get plan text from PlanMaker.Make
 * and pass it to PlanProof.Prove. Workers share only an array with one slot per level, which is
 * read once the parallel loop has ended, so files, faults and totals come out in a fixed order
 * whatever the thread count.
 */
using System.Diagnostics;
using System.Globalization;
using Heartstring.Engine;

namespace Heartstring.LevelGen;

/// <summary>
/// The level generator. Writes the plans of levels A to B from a plan seed and the blocks of
/// content/levels/CURVE.md, proving each before it is kept; a plan that fails is made again from
/// the next seed, and the run says how many it rejected and why. With --check it makes every
/// generated plan of a folder again from the seed it records, and fails when one differs by a
/// byte or no longer passes the proofs.
/// </summary>
public static class Program
{
    /// <summary>
    /// The defaults named here (8 threads, 200 attempts) are set separately at the top of Run, so
    /// change both together.
    /// </summary>
    private const string Usage =
        "usage: Heartstring.LevelGen --plan-seed N --levels A..B --out DIR [--content DIR] [--threads N]\n" +
        "       Heartstring.LevelGen --check DIR [--content DIR] [--threads N]\n" +
        "  --plan-seed N   the run's seed (a whole number; the game's own --seed is another thing)\n" +
        "  --levels A..B   the level numbers to write, as the level display shows them (33..100)\n" +
        "  --out DIR       where the plans go, as Level_NN.json\n" +
        "  --check DIR     make every generated plan in DIR again from its recorded seed, compare and prove it\n" +
        "  --content DIR   the game's content (default: the content folder of this checkout)\n" +
        "  --threads N     levels proven side by side (default: the processor count, at most 8)\n" +
        "  --attempts N    seeds tried per level before giving up (default 200)";

    public static int Main(string[] args)
    {
        // Exit code 2 means a FormatException left Run, 1 that some level failed, 0 success. Other
        // exceptions pass through, and one thrown inside a parallel loop arrives wrapped in an
        // AggregateException, so this catch does not see it.
        try { return Run(args, Console.Out, Console.Error); }
        catch (FormatException e) { Console.Error.WriteLine(e.Message); return 2; }
    }

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        int? planSeed = null, first = null, last = null;
        string? outDir = null, check = null, content = null;
        int threads = Math.Min(Environment.ProcessorCount, 8), attempts = 200;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop's own i++ then lands on the next option. The
            // value is taken as it stands, even when it starts with dashes. Calls such as
            // Whole(args[i], Value()) rely on left-to-right evaluation: args[i] is read as the
            // option name before i moves.
            string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value\n{Usage}");
            switch (args[i])
            {
                case "--plan-seed": planSeed = Whole(args[i], Value()); break;
                case "--levels":
                    {
                        var v = Value();
                        // "33..100" splits into "33" and "100"; "33" alone gives one part and is
                        // refused. "40..40" is valid and means one level.
                        var parts = v.Split("..");
                        if (parts.Length != 2) throw new FormatException($"--levels: expected A..B such as 33..100, found \"{v}\"");
                        first = Whole("--levels", parts[0]);
                        last = Whole("--levels", parts[1]);
                        if (first < 1 || last < first) throw new FormatException($"--levels: expected 1 ≤ A ≤ B, found \"{v}\"");
                        break;
                    }
                case "--out": outDir = Value(); break;
                case "--check": check = Value(); break;
                case "--content": content = Value(); break;
                case "--threads": threads = Math.Max(1, Whole(args[i], Value())); break;
                case "--attempts": attempts = Math.Max(1, Whole(args[i], Value())); break;
                case "--help" or "-h": output.WriteLine(Usage); return 0;
                default: throw new FormatException($"unknown option \"{args[i]}\"\n{Usage}");
            }
        }
        content ??= ContentPaths.Find();
        var curveFile = Path.Combine(content, "levels", "CURVE.md");
        var blocks = CurveTable.Read(File.ReadAllText(curveFile), curveFile);
        // --check wins over generating: when it is given, --plan-seed, --levels, --out and
        // --attempts have no effect.
        if (check != null) return Check(check, content, blocks, threads, output, errors);
        // last needs no test of its own, because the --levels case sets it together with first or
        // throws.
        if (planSeed == null || first == null || outDir == null) throw new FormatException($"--plan-seed, --levels and --out are all needed\n{Usage}");
        var levels = Enumerable.Range(first.Value, last!.Value - first.Value + 1).ToList();
        // Checked for the whole range before any work starts; Generate's blocks.First depends on
        // it, as it would throw on an uncovered level.
        var missing = levels.Where(l => !blocks.Any(b => b.Covers(l))).ToList();
        if (missing.Count > 0) throw new FormatException($"{curveFile}: no block of the curve covers level {string.Join(", ", missing)}");
        Directory.CreateDirectory(outDir);
        return Generate(planSeed.Value, levels, blocks, outDir, content, threads, attempts, output);
    }

    private static int Generate(int planSeed, List<int> levels, List<CurveBlock> blocks, string outDir, string content, int threads, int attempts, TextWriter output)
    {
        var watch = Stopwatch.StartNew();
        var results = new (int Seed, string? Text, List<string> Rejected)[levels.Count];
        int done = 0;
        Parallel.For(0, levels.Count, new ParallelOptions { MaxDegreeOfParallelism = threads }, k =>
        {
            int level = levels[k];
            var block = blocks.First(b => b.Covers(level));
            var rejected = new List<string>();
            // The starting seed is worked out from the run's seed and the level, not from a shared
            // counter, so thread scheduling has no say in which seeds a level tries.
            int seed = PlanMaker.FirstSeed(planSeed, level);
            string? kept = null;
            // The mask keeps the seed from going negative: after 2147483647 the sum wraps to the
            // lowest int, and the mask makes that 0. The step also runs after a continue and after
            // a plan is kept, so on leaving the loop seed is already one past the last one tried.
            for (int a = 0; a < attempts && kept == null; a++, seed = unchecked(seed + 1) & 0x7FFFFFFF)
            {
                var text = PlanMaker.Make(level, block, seed, out var reason);
                if (text == null) { rejected.Add("draw: " + reason); continue; }
                var fault = PlanProof.Prove(PlanMaker.LevelName(level), text, content);
                if (fault == null) kept = text;
                else rejected.Add(fault);
            }
            results[k] = (kept != null ? seed - 1 : -1, kept, rejected);
            // The lock keeps progress lines whole and their counts rising; they appear in order of
            // completion, not of level.
            lock (output) output.WriteLine($"[{Interlocked.Increment(ref done)}/{levels.Count}] {PlanMaker.LevelName(level)}: " +
                (kept != null ? $"kept after {rejected.Count} rejected" : $"NONE kept in {attempts} seeds"));
        });
        int failed = 0;
        for (int k = 0; k < levels.Count; k++)
        {
            var (_, text, rejected) = results[k];
            // A level with no kept plan writes nothing, so a file left there by an earlier run
            // stays as it was.
            if (text == null) { failed++; continue; }
            File.WriteAllText(Path.Combine(outDir, PlanMaker.LevelName(levels[k]) + ".json"), text);
        }
        // Groups by the text before the first colon, so "framing: x" and "framing: y" count as 2
        // framing. Every rejection must therefore contain a colon, or the slice would throw;
        // "draw: " and the prefixes from Prove supply it.
        var reasons = results.SelectMany(r => r.Rejected).GroupBy(r => r[..r.IndexOf(':')]).OrderByDescending(g => g.Count());
        int total = results.Sum(r => r.Rejected.Count);
        output.WriteLine($"{levels.Count - failed} of {levels.Count} levels written to {outDir} in {watch.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s; {total} plans rejected" +
            (total > 0 ? ": " + string.Join(", ", reasons.Select(g => $"{g.Count()} {g.Key}")) : ""));
        foreach (var g in reasons)
            output.WriteLine($"  {g.Key}, e.g. {g.First()}");
        return failed == 0 ? 0 : 1;
    }

    private static int Check(string dir, string content, List<CurveBlock> blocks, int threads, TextWriter output, TextWriter errors)
    {
        // Plans without a recorded seed are left out and not counted. If none remain, the check
        // reports 0 of 0 and succeeds.
        var files = Directory.EnumerateFiles(dir, "Level_*.json").OrderBy(f => f, StringComparer.Ordinal)
            .Select(f => (File: f, Text: File.ReadAllText(f))).Where(f => PlanMaker.RecordedSeed(f.Text) != null).ToList();
        var faults = new string?[files.Count];
        Parallel.For(0, files.Count, new ParallelOptions { MaxDegreeOfParallelism = threads }, k =>
        {
            var (file, text) = files[k];
            var name = Path.GetFileNameWithoutExtension(file);
            // NumberStyles.None takes digits only: "Level_07" gives 7, while "Level_7b" or
            // "Level_-7" becomes a fault.
            if (!int.TryParse(name["Level_".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out int level)) { faults[k] = $"{file}: not a level number"; return; }
            var block = blocks.FirstOrDefault(b => b.Covers(level));
            if (block == null) { faults[k] = $"{file}: no block of the curve covers level {level}"; return; }
            // Uses the curve as it is now, so editing a block can make plans written earlier count
            // as different.
            var again = PlanMaker.Make(level, block, PlanMaker.RecordedSeed(text)!.Value, out var reason);
            // A null result never equals the file's text, so a seed that gives no plan is caught
            // here too, with its reason.
            if (again != text) { faults[k] = $"{file}: made again from its seed it " + (again == null ? $"gives no plan ({reason})" : "differs"); return; }
            var fault = PlanProof.Prove(name, text, content);
            if (fault != null) faults[k] = $"{file}: {fault}";
        });
        foreach (var f in faults.Where(f => f != null)) errors.WriteLine(f);
        int bad = faults.Count(f => f != null);
        output.WriteLine($"{files.Count - bad} of {files.Count} generated levels in {dir} made again byte for byte and proven");
        return bad == 0 ? 0 : 1;
    }

    /// <summary>
    /// Accepts an optional leading sign and digits, without spaces or separators; a number too
    /// large for an int, such as 3000000000, is refused like any other bad text.
    /// </summary>
    private static int Whole(string option, string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : throw new FormatException($"{option}: expected a whole number, found \"{text}\"");
}
