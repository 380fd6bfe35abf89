using System.Globalization;
using System.Text;
using Heartstring.Engine;

/// <summary>
/// The map's records: the best stars won on each shipped level, kept in prefs.json under their
/// own key beside the save document (which keeps its exact shape), as the stars of level 1, 2, …
/// separated by commas. Anything in the stored text that is not a star count from 0 to 3 reads
/// as no record for that level; a record is written at once (a win is rare, a crash must not
/// lose it). A level won again without beating its record costs nothing.
/// </summary>
public static class MapRecords
{
    public const string StoreKey = "Map";

    // The records as this world last read or wrote them, so a level's end compares against them
    // without reading the store again: only this class writes its key while the game runs.
    private sealed class Known
    {
        public int[] Stars = Array.Empty<int>();
    }

    /// <summary>The best stars of levels 0 to <paramref name="count"/> − 1 (0 where none was won).</summary>
    public static int[] Read(Runner runner, int count)
    {
        var stars = Parse(runner, count);
        runner.Instances.GetOrAdd(() => new Known()).Stars = (int[])stars.Clone();
        return stars;
    }

    private static int[] Parse(Runner runner, int count)
    {
        var stars = new int[Math.Max(0, count)];
        var text = runner.Store.GetString(StoreKey, "");
        int level = 0;
        foreach (var part in text.Split(','))
        {
            if (level >= stars.Length) break;
            if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int s) && s is >= 0 and <= LevelScore.MaxStars) stars[level] = s;
            level++;
        }
        return stars;
    }

    /// <summary>Keeps <paramref name="stars"/> for shipped level <paramref name="level"/> when they beat its record; returns whether they did.</summary>
    public static bool Record(Runner runner, int level, int stars, int count)
    {
        if (level < 0 || level >= count) return false;
        var known = runner.Instances.GetOrAdd(() => new Known());
        if (known.Stars.Length != count) known.Stars = Parse(runner, count);
        var all = known.Stars;
        stars = Math.Clamp(stars, 0, LevelScore.MaxStars);
        if (stars <= all[level]) return false;
        all[level] = stars;
        // Only as far as the last level with a record.
        int last = Array.FindLastIndex(all, s => s > 0);
        var text = new StringBuilder();
        for (int i = 0; i <= last; i++)
        {
            if (i > 0) text.Append(',');
            text.Append(all[i].ToString(CultureInfo.InvariantCulture));
        }
        runner.Store.SetString(StoreKey, text.ToString());
        runner.Store.Flush();
        return true;
    }

    /// <summary>A level counts as won when the saved index is past it (every level is, once the index has wrapped) or it has a record.</summary>
    public static bool IsWon(int level, int savedIndex, int[] records) =>
        savedIndex > level || (level >= 0 && level < records.Length && records[level] > 0);
}
