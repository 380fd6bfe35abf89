using System.Globalization;

namespace Heartstring.LevelGen;

/// <summary>A whole-number range from the curve, "3" or "2–5" (an en dash or a hyphen).</summary>
public readonly record struct Allowed(int Min, int Max)
{
    public bool Holds(int v) => v >= Min && v <= Max;

    public override string ToString() => Min == Max ? Min.ToString(CultureInfo.InvariantCulture) : $"{Min}–{Max}";

    public static bool TryParse(string text, out Allowed span)
    {
        span = default;
        var parts = text.Trim().Split('–', '-');
        if (parts.Length is < 1 or > 2) return false;
        if (!int.TryParse(parts[0].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int min)) return false;
        int max = min;
        if (parts.Length == 2 && !int.TryParse(parts[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out max)) return false;
        if (max < min) return false;
        span = new Allowed(min, max);
        return true;
    }
}

/// <summary>
/// One block of generated levels, a row of content/levels/CURVE.md: the levels it covers, their
/// world, and per level the stops, the characters on each stop, the decoy couples (one slot off
/// another couple of their stop), same-sex couples, crates, bends and long rides it has, and the
/// block's twist and the estimated play time in seconds.
/// </summary>
public sealed record CurveBlock(
    int First, int Last, string World,
    Allowed Stops, Allowed Characters, Allowed Decoys, Allowed SameSex, Allowed Crates, Allowed Bends, Allowed LongRides,
    string Twist, Allowed Estimate, int Line)
{
    public bool Covers(int level) => level >= First && level <= Last;
}

/// <summary>Reads the blocks of generated levels from the curve's table; the rows of single hand-kept levels are left to the people who keep them.</summary>
public static class CurveTable
{
    /// <summary>The twists a block may name, each one piece of a level: a formation, crates, bends, long rides or decoys.</summary>
    public static readonly string[] Twists = { "rows", "arc", "groups", "crates", "bends", "long rides", "decoys" };

    /// <summary>A ride from one stand to the next at least this long counts as a long ride.</summary>
    public const int LongRide = 250;

    private static readonly string[] Columns =
        { "Levels", "World", "Stops", "Characters per stop", "Decoys", "Same-sex pairs", "Crates", "Bends", "Long rides", "Twist", "Estimate (s)" };

    /// <summary>The blocks of <paramref name="markdown"/>; throws <see cref="FormatException"/> naming the file, line, column and cell of a row that does not read.</summary>
    public static List<CurveBlock> Read(string markdown, string file)
    {
        var blocks = new List<CurveBlock>();
        var lines = markdown.Split('\n');
        int[]? at = null;
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (!line.StartsWith('|')) { at = null; continue; }
            var cells = line.Trim('|').Split('|').Select(c => c.Trim()).ToArray();
            if (at == null)
            {
                // A table whose head names every column of a block holds blocks.
                if (Columns.All(c => Array.IndexOf(cells, c) >= 0)) at = Columns.Select(c => Array.IndexOf(cells, c)).ToArray();
                continue;
            }
            if (cells.All(c => c.Trim('-', ':').Length == 0)) continue;
            string Cell(int column) => at[column] < cells.Length ? cells[at[column]] : "";
            Allowed Range(int column)
            {
                if (Allowed.TryParse(Cell(column), out var s)) return s;
                throw new FormatException($"{file}:{i + 1} [{Columns[column]}]: expected a number or a range such as 2–4, found \"{Cell(column)}\"");
            }
            var levels = Range(0);
            if (levels.Min == levels.Max && !Cell(0).Contains('–') && !Cell(0).Contains('-')) continue; // a hand-kept level's own row
            var world = Cell(1);
            if (WorldThemes.Find(world) == null)
                throw new FormatException($"{file}:{i + 1} [World]: unknown world \"{world}\"; expected one of {string.Join(", ", WorldThemes.All.Select(t => t.Name))}");
            var twist = TwistOf(Cell(9));
            if (twist == null)
                throw new FormatException($"{file}:{i + 1} [Twist]: begin the twist with its piece in backticks, one of {string.Join(", ", Twists.Select(t => $"`{t}`"))}; found \"{Cell(9)}\"");
            blocks.Add(new CurveBlock(levels.Min, levels.Max, world, Range(2), Range(3), Range(4), Range(5), Range(6), Range(7), Range(8), twist, Range(10), i + 1));
        }
        return blocks;
    }

    private static string? TwistOf(string cell)
    {
        if (!cell.StartsWith('`')) return null;
        int end = cell.IndexOf('`', 1);
        if (end < 0) return null;
        var key = cell[1..end];
        return Array.IndexOf(Twists, key) >= 0 ? key : null;
    }
}
