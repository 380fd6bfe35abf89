/*
 * Holds the shipped levels to the difficulty curve, and the curve's reader to its error messages.
 * The first test reads the blocks from CURVE.md, proves that they join without gaps, then hands
 * each generated level with its one covering block to Faults. Faults recounts everything from the
 * plan's JSON instead of asking the generator, and its messages are gathered so that one run
 * reports every broken level. The other tests pass small tables straight to CurveTable.Read.
 */
using System.Text.Json;

namespace Heartstring.LevelGen.Tests;

/// <summary>Each generated level against its block's row of the curve, read from the plan as the game reads it.</summary>
public class CurveRowTests
{
    /// <summary>
    /// A generated plan opens with a // line that records its seed, which the parser's default
    /// options would refuse.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    [Fact]
    public void Every_generated_level_holds_to_its_curve_row()
    {
        var blocks = Shipped.Blocks();
        Assert.Equal(8, blocks.Count);
        // Blocks of 8 to 12 cover 33-100 end to end; every world has one, the new two at least two.
        Assert.Equal(33, blocks[0].First);
        Assert.Equal(100, blocks[^1].Last);
        for (int i = 0; i < blocks.Count; i++)
        {
            // Both ends belong to the block, hence the + 1: 33–41 is 9 levels.
            Assert.InRange(blocks[i].Last - blocks[i].First + 1, 8, 12);
            // Each block starts right after the one before, so no level falls between two blocks
            // or into both. The Single below relies on this.
            if (i > 0) Assert.Equal(blocks[i - 1].Last + 1, blocks[i].First);
        }
        // The upper bound is the number of all blocks, so only the lower one, 1 or 2, can fail.
        Assert.All(WorldThemes.All, w => Assert.InRange(blocks.Count(b => b.World == w.Name), w.Name is "canyon" or "night" ? 2 : 1, 8));

        var faults = new List<string>();
        foreach (var (level, text) in Shipped.Generated())
        {
            var row = blocks.Single(b => b.Covers(level));
            faults.AddRange(Faults(level, row, text));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Being an iterator, it parses nothing until enumerated, and the document stays open until the
    /// caller has read the last fault; AddRange does so at once.
    /// </summary>
    private static IEnumerable<string> Faults(int level, CurveBlock row, string text)
    {
        using var doc = JsonDocument.Parse(text, Lenient);
        var plan = doc.RootElement.GetProperty("plan");
        string who = $"Level {level} (row {row.First}–{row.Last})";
        if (plan.GetProperty("world").GetString() != row.World) yield return $"{who}: world {plan.GetProperty("world")}, the row says {row.World}";
        var stops = plan.GetProperty("stops").EnumerateArray().ToList();
        // The generator leaves out "bends" when there are none, so a missing property counts as
        // zero.
        int bends = plan.TryGetProperty("bends", out var b) ? b.GetArrayLength() : 0;
        int pairs = 0, decoys = 0, sameSex = 0, crates = 0, longRides = 0;
        var formations = new List<string>();
        bool decoyEverywhere = true;
        for (int i = 0; i < stops.Count; i++)
        {
            var s = stops[i];
            // "M RED BLUE WHITE" becomes the sex letter followed by three colours.
            var people = s.GetProperty("characters").EnumerateArray().Select(c => c.GetString()!.Split(' ')).ToList();
            if (!row.Characters.Holds(people.Count)) yield return $"{who} stop {i + 1}: {people.Count} characters, the row says {row.Characters}";
            // Grouping by colours without the sex letter finds the couples; a group of any size
            // but two means a stray character or two couples dressed alike.
            var couples = people.GroupBy(p => string.Join(" ", p.Skip(1))).ToList();
            foreach (var c in couples)
                if (c.Count() != 2) yield return $"{who} stop {i + 1}: {c.Count()} characters share {c.Key}; a couple's colours are theirs alone";
            pairs += people.Count / 2;
            sameSex += couples.Count(c => c.Count() == 2 && c.First()[0] == c.Last()[0]);
            int here = 0;
            // Compares each two couples of the stop once. RED BLUE WHITE and PINK BLUE WHITE
            // differ in one slot and count as a decoy; two differing slots do not. The generator
            // keeps a decoy one slot from a single couple and at least two from the rest, so this
            // count equals the decoys it placed.
            for (int x = 0; x < couples.Count; x++)
                for (int y = x + 1; y < couples.Count; y++)
                    if (couples[x].Key.Split(' ').Zip(couples[y].Key.Split(' ')).Count(z => z.First != z.Second) == 1) here++;
            decoys += here;
            // A stop with one couple has nothing to be a decoy of, so it does not count against
            // the twist.
            if (couples.Count >= 2 && here == 0) decoyEverywhere = false;
            crates += s.TryGetProperty("obstacles", out var o) ? o.GetArrayLength() : 0;
            // The plain row is the default and is not written into the plan.
            formations.Add(s.TryGetProperty("formation", out var f) ? f.GetString()! : "row");
            if (i > 0 && s.GetProperty("at").GetInt32() - stops[i - 1].GetProperty("at").GetInt32() >= CurveTable.LongRide) longRides++;
        }
        // "at" is a distance along the path from its start, so the last stop's value is the length
        // of the whole ride.
        int ride = stops[^1].GetProperty("at").GetInt32();
        // The estimate is rounded as the generator rounds it, or a half second could fall on the
        // other side of a limit. Two pairs, three stops, a ride of 360 and one bend give 9 + 4 + 3
        // + 1 + 5 = 22.
        var counts = new (string What, int Value, Allowed Row)[]
        {
            ("stops", stops.Count, row.Stops), ("decoys", decoys, row.Decoys), ("same-sex pairs", sameSex, row.SameSex),
            ("crates", crates, row.Crates), ("bends", bends, row.Bends), ("long rides", longRides, row.LongRides),
            ("estimated seconds", (int)Math.Round(PlanMaker.Estimate(pairs, stops.Count, ride, bends), MidpointRounding.AwayFromZero), row.Estimate),
        };
        foreach (var (what, value, allowed) in counts)
            if (!allowed.Holds(value)) yield return $"{who}: {value} {what}, the row says {allowed}";
        // The default arm takes the formation twists, which need only one stop that stands so;
        // decoys must be at every stop of two couples or more.
        bool twist = row.Twist switch
        {
            "crates" => crates > 0,
            "bends" => bends > 0,
            "long rides" => longRides > 0,
            "decoys" => decoyEverywhere && decoys > 0,
            _ => formations.Contains(row.Twist),
        };
        if (!twist) yield return $"{who}: the twist {row.Twist} is not in it";
    }

    /// <summary>
    /// The bad row is the table's third line, after the head and the rule, hence ":3". 4–2 has two
    /// good numbers but is refused because its end lies below its start.
    /// </summary>
    [Theory]
    [InlineData("| 33–41 | canyon | 2–x | 2 | 1 | 0 | 0 | 1 | 0 | `bends` | 20 |", ":3 [Stops]: expected a number or a range such as 2–4, found \"2–x\"")]
    [InlineData("| 33–41 | moon | 2 | 2 | 1 | 0 | 0 | 1 | 0 | `bends` | 20 |", ":3 [World]: unknown world \"moon\"")]
    [InlineData("| 33–41 | canyon | 2 | 2 | 1 | 0 | 0 | 1 | 0 | spirals | 20 |", ":3 [Twist]: begin the twist with its piece in backticks")]
    [InlineData("| 33–41 | canyon | 4–2 | 2 | 1 | 0 | 0 | 1 | 0 | `bends` | 20 |", ":3 [Stops]")]
    public void A_row_that_does_not_read_is_named_by_file_line_and_column(string row, string message)
    {
        var table = "| Levels | World | Stops | Characters per stop | Decoys | Same-sex pairs | Crates | Bends | Long rides | Twist | Estimate (s) |\n|---|---|---|---|---|---|---|---|---|---|---|\n" + row + "\n";
        var e = Assert.Throws<FormatException>(() => CurveTable.Read(table, "CURVE.md"));
        Assert.Contains("CURVE.md" + message, e.Message);
    }

    [Fact]
    public void The_hand_kept_levels_rows_are_not_blocks()
    {
        // Level 7 stands alone without a dash and is skipped as hand-kept; 8–9 is a range and
        // becomes the only block.
        var blocks = CurveTable.Read("| Levels | World | Stops | Characters per stop | Decoys | Same-sex pairs | Crates | Bends | Long rides | Twist | Estimate (s) |\n|---|---|---|---|---|---|---|---|---|---|---|\n" +
            "| 7 | meadow | 3 | 2 | 0 | 0 | 0 | 1 | 0 | `bends` | 30 |\n| 8–9 | snow | 3 | 2–4 | 0 | 0 | 0 | 1 | 0 | `bends` | 30 |\n", "CURVE.md");
        var only = Assert.Single(blocks);
        Assert.Equal((8, 9, "snow", new Allowed(2, 4)), (only.First, only.Last, only.World, only.Characters));
    }
}
