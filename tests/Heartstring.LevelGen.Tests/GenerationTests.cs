/*
 * Checks that a seed settles every byte of a level plan, and that the command-line tool keeps this
 * promise for whole files. PlanMaker.Make is run again from the seeds recorded in the shipped
 * levels, then under several cultures, and its texts are compared as strings. Program.Run is then
 * called in process with writers in place of the console, once for its output and once for its
 * refusals.
 */
using System.Globalization;

namespace Heartstring.LevelGen.Tests;

public class GenerationTests
{
    [Fact]
    public void Levels_33_to_100_are_made_again_byte_for_byte_from_the_seeds_they_record()
    {
        var blocks = Shipped.Blocks();
        var generated = Shipped.Generated();
        // 33 to 100 is 68 levels. The keys come sorted, so a missing level fails here, as does a
        // seed recorded in a level outside the range.
        Assert.Equal(Enumerable.Range(33, 68), generated.Keys);
        var faults = new List<string>();
        foreach (var (level, text) in generated)
        {
            // Generated keeps only texts with a recorded seed, so the seed is never null here.
            var again = PlanMaker.Make(level, blocks.Single(b => b.Covers(level)), PlanMaker.RecordedSeed(text)!.Value, out var reason);
            if (again != text) faults.Add($"Level {level}: " + (again == null ? $"no plan ({reason})" : $"differs from line {FirstDifference(text, again)}"));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void A_seed_gives_the_same_bytes_whatever_the_culture_and_another_seed_another_plan()
    {
        var block = Shipped.Blocks().Last();
        // Put back in the finally block, so that a failure does not leave a foreign culture to
        // whatever runs next.
        var before = CultureInfo.CurrentCulture;
        var texts = new List<string?>();
        try
        {
            foreach (var culture in new[] { "", "de-DE", "ar-SA", "tr-TR", "fa-IR" })
            {
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
                // Seeds that give no plan are stored as null as well, which keeps every culture's
                // run exactly 20 entries long.
                for (int seed = 40; seed < 60; seed++) texts.Add(PlanMaker.Make(block.Last, block, seed, out _));
            }
        }
        finally { CultureInfo.CurrentCulture = before; }
        // Entry 47 is the third culture's seed 47 and is compared with entry 7, the same seed
        // under the first culture. A null must match a null, so rejections may not depend on
        // culture either.
        for (int i = 20; i < texts.Count; i++) Assert.Equal(texts[i % 20], texts[i]);
        var made = texts.Take(20).Where(t => t != null).ToList();
        Assert.True(made.Count >= 2, "too few of 20 seeds give a plan to compare");
        Assert.Equal(made.Count, made.Distinct().Count());
    }

    [Fact]
    public void The_tool_run_twice_with_one_seed_writes_identical_proven_files_and_says_what_it_rejected()
    {
        var runs = new List<Dictionary<string, string>>();
        string? report = null;
        for (int run = 0; run < 2; run++)
        {
            // Each run gets an empty folder of its own, so the second cannot pick up files of the
            // first.
            var dir = Directory.CreateTempSubdirectory("levelgen-").FullName;
            try
            {
                var output = new StringWriter();
                // Three threads for three levels: the files must not depend on which thread
                // finishes first.
                Assert.Equal(0, Program.Run(new[] { "--plan-seed", "77", "--levels", "92..94", "--out", dir, "--threads", "3" }, output, new StringWriter()));
                report = output.ToString();
                // Keyed by bare file name, because the two folders have different paths.
                runs.Add(Directory.EnumerateFiles(dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllText));
            }
            finally { Directory.Delete(dir, recursive: true); }
        }
        // Directory listings come in no promised order, so the names are sorted before comparing.
        Assert.Equal(new[] { "Level_92.json", "Level_93.json", "Level_94.json" }, runs[0].Keys.Order());
        Assert.Equal(runs[0], runs[1]);
        Assert.Matches(@"3 of 3 levels written to .* \d+ plans rejected", report);
    }

    /// <summary>
    /// The range needs two dots, so "34-33" fails on its form, while "34..33" reads but runs
    /// backwards. Levels 1 and 2 are well formed but lie outside the curve's blocks.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--levels", "33..34", "--out", "x" }, "--plan-seed, --levels and --out")]
    [InlineData(new[] { "--plan-seed", "1", "--levels", "34-33", "--out", "x" }, "expected A..B")]
    [InlineData(new[] { "--plan-seed", "1", "--levels", "34..33", "--out", "x" }, "1 ≤ A ≤ B")]
    [InlineData(new[] { "--plan-seed", "one" }, "expected a whole number, found \"one\"")]
    [InlineData(new[] { "--plan-seed", "1", "--levels", "1..2", "--out", "x" }, "no block of the curve covers level 1, 2")]
    [InlineData(new[] { "--frobnicate" }, "unknown option \"--frobnicate\"")]
    public void Bad_options_say_what_is_wrong(string[] args, string message)
    {
        var e = Assert.Throws<FormatException>(() => Program.Run(args, new StringWriter(), new StringWriter()));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Gives the line number counted from 1. When one text is only longer, it is the line after the
    /// shorter one's end: two lines against the same two and a third give 3.
    /// </summary>
    private static int FirstDifference(string a, string b)
    {
        var la = a.Split('\n');
        var lb = b.Split('\n');
        for (int i = 0; i < Math.Min(la.Length, lb.Length); i++) if (la[i] != lb[i]) return i + 1;
        return Math.Min(la.Length, lb.Length) + 1;
    }
}
