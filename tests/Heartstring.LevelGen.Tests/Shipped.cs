using Heartstring.Engine;

namespace Heartstring.LevelGen.Tests;

/// <summary>The checkout's content folder, its curve and its generated plans.</summary>
internal static class Shipped
{
    public static readonly string Content = ContentPaths.Find();
    public static string CurveFile => Path.Combine(Content, "levels", "CURVE.md");
    public static List<CurveBlock> Blocks() => CurveTable.Read(File.ReadAllText(CurveFile), CurveFile);

    /// <summary>Every level file that records a plan seed, by level number.</summary>
    public static SortedDictionary<int, string> Generated()
    {
        var all = new SortedDictionary<int, string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Content, "levels"), "Level_*.json"))
        {
            var text = File.ReadAllText(file);
            if (PlanMaker.RecordedSeed(text) == null) continue;
            all[int.Parse(Path.GetFileNameWithoutExtension(file)["Level_".Length..], System.Globalization.CultureInfo.InvariantCulture)] = text;
        }
        return all;
    }
}
